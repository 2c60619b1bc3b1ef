using System.Diagnostics;
using Bloomline.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Runs a world in a Raylib window: reads input, steps the world (which draws through the renderer),
/// keeps the engine's screen size, frame rate and pause state in line with the window, and raises app
/// quitting when the window closes. Raylib allows one window per process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly DesktopPlatformServices _platform;
    int _appliedFps = int.MinValue;
    bool _everFocused;
    bool _closed;
    long _lastTicks;
    // Handed to the window once the start's first frames are out (the splash's and the first level's, the start's
    // busiest), since sending it to the display takes milliseconds and nothing on the screen shows it.
    Task<Image?>? _icon;
    const int IconFrame = 4;

    WindowHost(World world, RaylibRenderer renderer, DesktopPlatformServices platform)
    {
        World = world;
        Renderer = renderer;
        _platform = platform;
    }

    public World World { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; } = new();
    public int FrameCount { get; private set; }

    /// <summary>Longest step of game time one frame may take, so a stalled window does not jump the game.</summary>
    public const float MaxGameStep = 0.1f;

    /// <summary>Fixed seconds per frame instead of the measured time (tests, --frames runs stay reproducible).</summary>
    public float? FixedStep { get; set; }

    /// <summary>With a fixed step: each frame first waits, up to this real time, for the world's pending work.</summary>
    public TimeSpan? HoldForWork { get; set; }

    /// <summary>
    /// Paced to real time: how long the first frame waits for the world's pending work before it runs. The
    /// start-up's service check answers a moment after it is asked, and an answer that comes just after the first
    /// frame's update costs the start a whole frame; half a frame at the game's rate is the most it waits.
    /// </summary>
    public TimeSpan FirstFrameHold { get; set; } = TimeSpan.FromSeconds(0.5 / 60);

    /// <summary>
    /// Opens the window and a fresh world in it; null with a reason when there is no display or the window
    /// cannot be made (the native library is not touched when no display is set).
    /// </summary>
    public static WindowHost? Open(WindowOptions options, out string error)
    {
        if (!DisplayCheck.HasDisplay(out error)) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // The kept fonts are read and checked on a worker while the window opens; only their upload waits for it.
        var fonts = options.DataPath.Length > 0 ? new FontCache(FontCache.FolderIn(options.DataPath)) : null;
        fonts?.Preload(FontSet.Codepoints);
        // Asked ahead only when no answer is remembered: the first text would wait for it. A remembered answer is
        // checked in the background once text is drawn, as it always was.
        var search = fonts?.Found(bold: false) is null ? FontSet.SearchAhead() : null;
        var sound = options.Audio ? RaylibAudioDevice.OpenAhead() : null;
        var icon = Task.Run(() => ReadIcon(options.AssetsPath));
        StartupTrace.Mark("window: before InitWindow");
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        StartupTrace.Mark("window: open");
        if (!Raylib.IsWindowReady())
        {
            RaylibAudioDevice.Abandon(sound);
            if (TakeIcon(icon) is { } unused) Raylib.UnloadImage(unused);
            error = "the window could not be opened (no usable OpenGL display)";
            return null;
        }
        if (options.Fullscreen) EnterFullscreen();
        Raylib.SetWindowMinSize(160, 160);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var platform = new DesktopPlatformServices();
        var renderer = new RaylibRenderer();
        if (fonts is not null) renderer.Ui.Fonts.Cache = fonts;
        renderer.Ui.Fonts.Adopt(search);
        platform.CaptureHandler = renderer.RequestScreenshot;
        var audio = options.Audio ? RaylibAudioDevice.Create(sound) : new RecordingAudioDevice();
        WaitFor(options.Prepared);
        var world = World.Create(new WorldOptions
        {
            DataPath = options.DataPath,
            AssetsPath = options.AssetsPath,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Audio = audio,
            Platform = platform,
            Arguments = options.Arguments,
        });
        world.Renderer = renderer;
        world.Clock.MaximumDeltaTime = MaxGameStep;
        var host = new WindowHost(world, renderer, platform) { _icon = icon };
        host.Input.StartSampler();
        StartupTrace.Mark("window: world created");
        return host;
    }

    static void WaitFor(Task? prepared)
    {
        if (prepared is null) return;
        try { prepared.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("Start-up work on a worker failed (" + LogText.Excerpt(e.Message, 160) + "); the main thread does it");
        }
    }

    /// <summary>
    /// The window's icon, from the resources, decoded on a worker while the window opens (decoding is pure work
    /// of the image library); null without a readable file, and the system's default stays.
    /// </summary>
    static Image? ReadIcon(string assetsPath)
    {
        var path = Path.Combine(assetsPath, "Icon", "bloomline.png");
        if (!File.Exists(path)) return null;
        var image = Raylib.LoadImage(path);
        if (image.Width > 0) return image;
        Raylib.UnloadImage(image);
        return null;
    }

    void SetIcon()
    {
        if (_icon is null) return;
        var image = TakeIcon(_icon);
        _icon = null;
        if (image is not { } decoded) return;
        Raylib.SetWindowIcon(decoded);
        Raylib.UnloadImage(decoded);
    }

    // The decoded icon once the worker is done; a worker that failed leaves the default icon.
    static Image? TakeIcon(Task<Image?> icon)
    {
        try { return icon.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("The window's icon could not be read (" + LogText.Excerpt(e.Message, 160) + "); the system's default stays");
            return null;
        }
    }

    // Full screen at the monitor's own size: asked at the window's size, a display that cannot switch modes
    // (a virtual one, most desktops) keeps the old drawing size in a corner of the screen.
    static void EnterFullscreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        if (w > 0 && h > 0) Raylib.SetWindowSize(w, h);
        Raylib.ToggleFullscreen();
    }

    /// <summary>The platform services the world uses.</summary>
    public DesktopPlatformServices Platform => _platform;

    /// <summary>Ends the run like closing the window when it answers true (a stop signal).</summary>
    public Func<bool>? StopWhen { get; set; }

    /// <summary>Whether the user closed the window, the game asked to quit or <see cref="StopWhen"/> says so.</summary>
    public bool ShouldStop => _closed || World.QuitRequested || StopWhen?.Invoke() == true || Raylib.WindowShouldClose();

    /// <summary>Runs one frame: input, world step with drawing, optional screenshot, buffer swap, audio.</summary>
    public void Frame(string? screenshotPath = null)
    {
        // The frame's share of time counts from here, as the rate's wait after the swap does.
        Renderer.FrameStarted = Stopwatch.GetTimestamp();
        var world = World;
        if (FrameCount == IconFrame) SetIcon();
        int fps = world.TargetFrameRate > 0 ? world.TargetFrameRate : 0;
        if (fps != _appliedFps) { Raylib.SetTargetFPS(fps); _appliedFps = fps; }

        bool focused = Raylib.IsWindowFocused();
        // A window that never had focus (a virtual display without a window manager) is not paused.
        if (focused) _everFocused = true;
        if (_everFocused) world.SetPaused(!focused);

        world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Input.Poll(world.Input, world.Screen.Height);
        if (Input.ScreenshotKey)
            world.Platform.CaptureScreenshot(Path.Combine(world.Options.DataPath, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        if (screenshotPath is not null) Renderer.RequestScreenshot(screenshotPath);

        if (FixedStep is not null && HoldForWork is { } limit) world.PendingWork.Hold(limit);
        else if (FrameCount == 0 && FirstFrameHold > TimeSpan.Zero) world.PendingWork.WaitIdle(FirstFrameHold, out _);
        long now = Stopwatch.GetTimestamp();
        float dt = FixedStep ?? (_lastTicks == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(_lastTicks, now).TotalSeconds);
        _lastTicks = now;
        // A stall is not clamped here: the clock's real time keeps real time (the ads' capping counts it), while its
        // game steps are limited to MaxGameStep.
        dt = Math.Max(dt, 0f);

        Raylib.BeginDrawing();
        world.Step(dt);
        Raylib.EndDrawing();
        world.Audio.Update();
        if (FrameCount < 4 && StartupTrace.Enabled) StartupTrace.Mark($"frame {FrameCount}: presented");
        FrameCount++;
    }

    /// <summary>Runs until the window closes, the game quits, or <paramref name="maxFrames"/> frames ran.</summary>
    public void Run(int maxFrames = -1, string? screenshotPath = null)
    {
        while (!ShouldStop && (maxFrames < 0 || FrameCount < maxFrames))
        {
            bool last = maxFrames > 0 && FrameCount == maxFrames - 1;
            Frame(last ? screenshotPath : null);
        }
    }

    /// <summary>Raises app quitting and closes the window and the audio device.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        World.Quit();
        Input.Dispose();
        if (_icon is not null && TakeIcon(_icon) is { } unused) Raylib.UnloadImage(unused);
        _icon = null;
        // Fonts rasterised in this run are kept for the next only once their files are whole.
        Renderer.Ui.Fonts.Cache?.WaitForWrites();
        if (World.Audio is IDisposable d) d.Dispose();
        Raylib.CloseWindow();
    }
}
