using Bloomline.Desktop.Backend;
using Bloomline.Engine;

namespace Bloomline.Desktop;

/// <summary>The desktop app's entry point and composition root.</summary>
public static class Program
{
    /// <summary>
    /// Real time a run held to fixed steps waits for work on other threads before it fails: generous, since only
    /// a service that hangs should ever reach it.
    /// </summary>
    public static readonly TimeSpan HoldLimit = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        CommandLine cl;
        int frames, width, height;
        try
        {
            cl = new CommandLine(args);
            frames = cl.GetInt("--frames", -1);
            width = cl.GetInt("--width", 540);
            height = cl.GetInt("--height", 960);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("Bloomline: " + e.Message);
            return 2;
        }
        if (cl.Has("--help")) { PrintHelp(); return 0; }
        if (cl.Has("--version")) { Console.WriteLine("Bloomline " + Version); return 0; }
        if (width < 1 || height < 1) { Console.Error.WriteLine("Bloomline: --width and --height must be positive"); return 2; }
        if (cl.Has("--screenshot") && frames <= 0) { Console.Error.WriteLine("Bloomline: --screenshot needs --frames N"); return 2; }
        if (cl.Demo is not null && Vesk.Demos.DemoCatalog.Find(cl.Demo) is null)
        {
            var names = string.Join(", ", Vesk.Demos.DemoCatalog.All.Select(d => d.Name));
            Console.Error.WriteLine($"Bloomline: unknown demo '{cl.Demo}'; demos: {(names.Length == 0 ? "(none)" : names)}");
            return 2;
        }

        var dataPath = DataFolder.Resolve("Bloomline", cl.Get("--data-dir"));
        var assets = AssetsLocator.Find();
        if (cl.Get("--audio-test") is string clip) return AudioCheck.Run(dataPath, assets, clip);
        if (cl.Has("--bench")) return Benchmark.Run(cl, dataPath, assets);
        return cl.Has("--headless")
            ? RunHeadless(cl, dataPath, assets, width, height, frames)
            : RunWindow(cl, dataPath, assets, width, height, frames);
    }

    static int RunWindow(CommandLine cl, string dataPath, string assets, int width, int height, int frames)
    {
        var host = WindowHost.Open(new WindowOptions
        {
            Width = width,
            Height = height,
            Fullscreen = cl.Has("--fullscreen"),
            DataPath = dataPath,
            AssetsPath = assets,
            Arguments = cl.Raw,
        }, out var error);
        if (host is null)
        {
            Console.Error.WriteLine($"Bloomline: cannot open a window: {error}; run with --headless to play without one.");
            return 2;
        }
        using (host)
        {
            if (frames > 0)
            {
                host.FixedStep = 1f / 60f;
                host.HoldForWork = HoldLimit;
            }
            // Autoplay and replays drive the window's pointer instead of the mouse (window pixels, origin top-left).
            StartGame(host.World, cl, (p, held) => host.Input.Simulate(new System.Numerics.Vector2(p.X, host.World.Screen.Height - p.Y), held));
            try { host.Run(frames, cl.Get("--screenshot")); }
            catch (PendingWorkTimeoutException e) { return Stalled(e); }
        }
        return GameEntry.ExitCode;
    }

    static int RunHeadless(CommandLine cl, string dataPath, string assets, int width, int height, int frames)
    {
        var platform = new DesktopPlatformServices();
        var headless = new HeadlessHost(new WorldOptions
        {
            DataPath = dataPath,
            AssetsPath = assets,
            ScreenWidth = width,
            ScreenHeight = height,
            Platform = platform,
            Arguments = cl.Raw,
        })
        {
            HoldForWork = HoldLimit,
        };
        if (cl.Has("--screenshot")) Log.Warning("--screenshot needs a window; no picture is taken with --headless");
        StartGame(headless.World, cl);
        try
        {
            RunHeadlessFrames(headless, frames);
        }
        catch (PendingWorkTimeoutException e)
        {
            headless.Quit();
            return Stalled(e);
        }
        headless.Quit();
        return GameEntry.ExitCode;
    }

    // A run that could not keep its frames in step with the work it waits for has not done what it was asked.
    static int Stalled(PendingWorkTimeoutException e)
    {
        Console.Error.WriteLine("Bloomline: the run stopped: " + e.Message);
        return ExitCodes.NotDone;
    }

    static void RunHeadlessFrames(HeadlessHost headless, int frames)
    {
        if (frames > 0) headless.RunUntil(() => headless.World.QuitRequested, frames);
        else
        {
            // Paced to real time, so a headless run behaves like a windowed one.
            var next = System.Diagnostics.Stopwatch.GetTimestamp();
            while (!headless.World.QuitRequested)
            {
                headless.Frame();
                next += (long)(System.Diagnostics.Stopwatch.Frequency * headless.Step);
                var wait = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
    }

    /// <summary>Installs the services, then starts the chosen demo or the game.</summary>
    static void StartGame(World world, CommandLine cl, Action<System.Numerics.Vector2, bool>? pointer = null)
    {
        Services.DesktopServices.Install(world, cl);
        if (cl.Demo is not null) Vesk.Demos.DemoCatalog.Find(cl.Demo)!.Build(world, cl.DemoArgs);
        else GameEntry.Start(world, cl, pointer);
    }

    /// <summary>The product version set in the build (Directory.Build.props).</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion.Split('+')[0] ?? "unknown";

    static void PrintHelp()
    {
        Console.WriteLine("""
            Bloomline [flags]
              --width N --height N   window size (default 540 × 960)
              --fullscreen           start full screen
              --headless             run without a window
              --frames N             run N frames, then quit
              --screenshot FILE      with --frames: save the last frame as PNG
              --data-dir DIR         data folder (also BLOOMLINE_DATA_DIR)
              --level N              start at level N
              --level-file FILE      play a level file in place of the list's levels
              --autoplay N           win N levels through the pointer, then end the run
              --designer             show the level drop-down
              --record FILE          write the pointer input of the run
              --replay FILE          play a pointer recording back instead of the mouse
              --dump-board FILE      write the board as JSON when the run ends
              --demo NAME [args]     run a demo scene
              --bench                drawing benchmark (--bench-frames N)
              --audio-test CLIP      play a clip through the sound card and quit
              --preview-all          save Preview/Level_NNN.png for every level from the current one
              --menu NAME            open settings, rate, exit, levels or designer at start
              --remote-config SRC    remote configuration file or http(s) address
              --ads FILE             desktop ad network settings (default ads.json)
              --offline              behave as if there were no network
              --analytics-check R    ok or fail: outcome of the analytics start-up check
              --android-api N        API level the Android bridge stand-in reports (default 26)
              --version              print the version and quit
            demos: framework, board LEVELFILE, shadows
            """);
    }
}
