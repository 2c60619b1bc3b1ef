/*
 * Turns the argument list into one run and its exit code. Main parses and checks the line first,
 * so a mistyped flag ends the process before a folder is resolved or a window opened. It then
 * answers the short requests itself, or hands over to the windowed or the headless path. Both
 * paths go through the same steps: build a host, create the RunOutcome, connect the stop signals,
 * start the game or demo, run frames, shut the host down, and only then ask the outcome for the
 * exit code.
 */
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
        StartupTrace.Mark("main");
        CommandLine cl;
        int frames, width, height;
        try
        {
            cl = new CommandLine(args);
            // Help is answered before the combination checks, so no other flag on the line can
            // turn it into an error.
            if (cl.Has("--help")) { PrintHelp(); return ExitCodes.Done; }
            CheckCombinations(cl);
            // -1 means --frames was not given. The flag accepts only 1 and up, so a typed value
            // cannot be mistaken for it, and the run methods test frames > 0.
            frames = cl.GetInt("--frames", -1);
            width = cl.GetInt("--width", 540);
            height = cl.GetInt("--height", 960);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("Bloomline: " + e.Message);
            return ExitCodes.Usage;
        }
        // Unlike --help, this comes after all the checks: --version next to an unknown flag still
        // prints the error and returns Usage.
        if (cl.Has("--version")) { Console.WriteLine("Bloomline " + Version); return ExitCodes.Done; }

        var dataPath = DataFolder.Resolve("Bloomline", cl.Get("--data-dir"));
        var assets = AssetsLocator.Find();
        if (cl.Get("--audio-test") is string clip) return AudioCheck.Run(dataPath, assets, clip);
        if (cl.Has("--bench")) return Benchmark.Run(cl, dataPath, assets);
        // Disposed when Main returns, so the signals stay caught through the run and the outcome's
        // last report.
        using var signals = StopSignals.Catch();
        return cl.Has("--headless")
            ? RunHeadless(cl, dataPath, assets, width, height, frames)
            : RunWindow(cl, dataPath, assets, width, height, frames);
    }

    static int RunWindow(CommandLine cl, string dataPath, string assets, int width, int height, int frames)
    {
        StartupWork.ProfileCode(dataPath);
        var host = WindowHost.Open(new WindowOptions
        {
            Width = width,
            Height = height,
            Fullscreen = cl.Has("--fullscreen"),
            DataPath = dataPath,
            AssetsPath = assets,
            Arguments = cl.Raw,
            Prepared = StartupWork.Begin(assets, dataPath),
        }, out var error);
        if (host is null)
        {
            Console.Error.WriteLine($"Bloomline: cannot open a window: {error}; run with --headless to play without one.");
            return ExitCodes.Usage;
        }
        // Must exist before the game starts: its construction sets the start time that the
        // --screenshot file's write time is compared with.
        var outcome = new RunOutcome(cl);
        using (host)
        {
            host.Renderer.KeepingOff = cl.Has("--redraw-all");
            // A counted run advances by fixed steps, so --frames 600 covers 10 seconds of game
            // time however fast the machine draws. Only such a windowed run gets the hold limit.
            if (frames > 0)
            {
                host.FixedStep = 1f / 60f;
                host.HoldForWork = HoldLimit;
            }
            host.StopWhen = () => StopSignals.Requested;
            StopSignals.Arrived = host.World.PendingWork.Interrupt;
            // Autoplay and replays drive the window's pointer instead of the mouse (window pixels, origin top-left).
            if (!StartGame(host.World, cl, (p, held) => host.Input.Simulate(new System.Numerics.Vector2(p.X, host.World.Screen.Height - p.Y), held)))
                return ExitCodes.Usage;
            // Held work that times out ends the run but not the process: it becomes one entry in
            // the outcome, which then yields NotDone unless a refused file takes precedence.
            try { host.Run(frames, cl.Get("--screenshot")); }
            catch (PendingWorkTimeoutException e) { outcome.NotDone("the run stopped: " + e.Message); }
        }
        // Called outside the using block because Finish expects a world that has quit; it also
        // looks for the screenshot on disk.
        return outcome.Finish();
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
            // Set whether or not --frames was given, unlike in the windowed run.
            HoldForWork = HoldLimit,
        };
        var outcome = new RunOutcome(cl);
        StopSignals.Arrived = headless.World.PendingWork.Interrupt;
        // No pointer callback is passed, so autoplay and replays set the world's input directly.
        if (!StartGame(headless.World, cl)) return ExitCodes.Usage;
        try { RunHeadlessFrames(headless, frames); }
        catch (PendingWorkTimeoutException e) { outcome.NotDone("the run stopped: " + e.Message); }
        // Quit is explicit here, where the windowed path relies on disposal, and has to come
        // before Finish.
        headless.Quit();
        return outcome.Finish();
    }

    // Without --frames the run goes on until the game quits or a stop signal arrives.
    static void RunHeadlessFrames(HeadlessHost headless, int frames)
    {
        // A refused level or replay file also ends the run here, since GameEntry asks the world to
        // quit.
        bool Stop() => headless.World.QuitRequested || StopSignals.Requested;
        if (frames > 0) headless.RunUntil(Stop, frames);
        else
        {
            // Paced to real time, so a headless run behaves like a windowed one.
            var next = System.Diagnostics.Stopwatch.GetTimestamp();
            while (!Stop())
            {
                headless.Frame();
                // The deadline moves on from the previous deadline, not from the current time, so
                // lateness does not add up. With a step of 1/60 s and a 10 MHz counter it moves
                // 166,666 ticks. After a 40 ms frame the wait is negative, and frames follow
                // without sleeping until the deadline is ahead again.
                next += (long)(System.Diagnostics.Stopwatch.Frequency * headless.Step);
                var wait = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
    }

    // What each flag takes is checked as the line is read; here, the flags that only work together, and the demo's arguments.
    static void CheckCombinations(CommandLine cl)
    {
        if (cl.Has("--screenshot"))
        {
            if (cl.Has("--headless")) throw new CommandLineException("--screenshot needs a window; it does not go with --headless");
            if (!cl.Has("--frames") && !cl.Has("--autoplay"))
                throw new CommandLineException("--screenshot takes the last picture of a run of --frames N or --autoplay N; give one of them");
        }
        if (cl.Demo is null) return;
        // The parser only made sure that some name follows --demo; whether such a demo exists is
        // decided here, before any host is built.
        var demo = Vesk.Demos.DemoCatalog.Find(cl.Demo)
            ?? throw new CommandLineException($"--demo takes a demo name: {string.Join(", ", Vesk.Demos.DemoCatalog.All.Select(d => d.Name))}, not '{CommandLine.Excerpt(cl.Demo)}'");
        // Rethrown as the type Main catches, so a bad demo argument ends like a bad flag: one line
        // and Usage.
        try { demo.CheckArguments(cl.DemoArgs); }
        catch (ArgumentException e) { throw new CommandLineException(e.Message); }
    }

    /// <summary>Installs the services, then starts the chosen demo or the game.</summary>
    static bool StartGame(World world, CommandLine cl, Action<System.Numerics.Vector2, bool>? pointer = null)
    {
        Services.DesktopServices.Install(world, cl);
        // True even when GameEntry refused a file. That case travels through GameEntry.ExitCode,
        // which Finish returns ahead of everything else; false is kept for a demo that could not
        // be built.
        if (cl.Demo is null) { GameEntry.Start(world, cl, pointer); return true; }
        try
        {
            // The lookup cannot give null here, because CheckCombinations has already found the
            // same name.
            Vesk.Demos.DemoCatalog.Find(cl.Demo)!.Build(world, cl.DemoArgs);
            return true;
        }
        catch (ArgumentException e)
        {
            // A level named by resource can only be looked up once the world exists.
            Console.Error.WriteLine("Bloomline: " + e.Message);
            return false;
        }
    }

    /// <summary>The product version set in the build (Directory.Build.props).</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion.Split('+')[0] ?? "unknown";

    static void PrintHelp()
    {
        var o = Console.Out;
        o.WriteLine("Bloomline [flags] [--demo NAME [demo arguments]]");
        foreach (var f in CommandLine.Flags)
        {
            var left = f.Value is null ? f.Name : $"{f.Name} {f.Value}";
            // Padding to 26 fits the longest entry, "--analytics-check-delay MS", exactly; a
            // longer one would push its help text out of the column. A flag with empty help, such
            // as --height, is printed without padding.
            o.WriteLine(f.Help.Length == 0 ? $"  {left}" : $"  {left,-26} {f.Help}");
        }
        o.WriteLine($"  {"--demo NAME [args]",-26} run a demo scene instead of the game; the app's flags go before --demo");
        o.WriteLine("demos and the arguments they take:");
        foreach (var d in Vesk.Demos.DemoCatalog.All) o.WriteLine($"  {d.Name,-10} {d.Usage}");
        o.WriteLine("exit codes:");
        o.WriteLine($"  {ExitCodes.Done}  the run did what it was asked");
        o.WriteLine($"  {ExitCodes.FileRefused}  a file named on the command line (--level-file, --replay) was refused");
        o.WriteLine($"  {ExitCodes.Usage}  the command line was not understood, or there is no display for a window");
        o.WriteLine($"  {ExitCodes.NoAudio}  --audio-test found no sound device");
        o.WriteLine($"  {ExitCodes.NotDone}  the run ended without doing all it was asked (autoplay, replay, screenshot, board dump)");
    }
}
