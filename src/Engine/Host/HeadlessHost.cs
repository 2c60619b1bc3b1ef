using System.Numerics;

namespace Bloomline.Engine;

/// <summary>
/// Runs a world without a window: a fixed-step clock, scripted pointer and key input, and an audio device
/// that records what would have played. Tests and the game's headless mode use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(WorldOptions? options = null, float step = 1f / 60f)
    {
        options ??= new WorldOptions();
        Audio = options.Audio as RecordingAudioDevice ?? new RecordingAudioDevice();
        Platform = options.Platform as NullPlatformServices ?? new NullPlatformServices();
        World = World.Create(new WorldOptions
        {
            DataPath = options.DataPath,
            AssetsPath = options.AssetsPath,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Audio = options.Audio ?? Audio,
            Platform = options.Platform ?? Platform,
            Arguments = options.Arguments,
        });
        Step = step;
    }

    public World World { get; }
    public RecordingAudioDevice Audio { get; }
    public NullPlatformServices Platform { get; }

    /// <summary>Seconds per frame.</summary>
    public float Step { get; set; }

    /// <summary>Called before each frame, after the scripted input is set (replays, autoplay).</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }

    /// <summary>
    /// When set, each frame first waits for the world's pending work on other threads, so the run's frames never
    /// get ahead of it; waiting longer than this real time throws <see cref="PendingWorkTimeoutException"/>.
    /// Null (the default): frames do not wait, as tests that script such work themselves need.
    /// </summary>
    public TimeSpan? HoldForWork { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        if (HoldForWork is { } limit) World.PendingWork.Hold(limit);
        BeforeFrame?.Invoke(this);
        World.Step(Step);
        World.Audio.Update();
    }

    /// <summary>Runs n frames.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames for a number of seconds of the fixed clock.</summary>
    public void RunSeconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    /// <summary>Runs frames until a condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (World.QuitRequested) return condition();
            Frame();
        }
        return condition();
    }

    // ---- scripted input ------------------------------------------------------------------

    /// <summary>Presses the primary pointer (left button) at a screen point for the next frame.</summary>
    public void PointerDown(Vector2 screen) => World.Input.SetMouse(screen, 0, true);

    /// <summary>Moves the held or free pointer.</summary>
    public void PointerMove(Vector2 screen) => World.Input.SetMousePosition(screen);

    public void PointerUp() => World.Input.SetMouseButton(0, false);

    /// <summary>Adds a position the pointer passes through before the next frame (several per frame: a fast stroke).</summary>
    public void PointerPath(Vector2 screen, bool held) => World.Input.AddPointerSample(screen, held);

    /// <summary>A full click: down one frame, up the next.</summary>
    public void Click(Vector2 screen)
    {
        PointerMove(screen);
        Frame();
        PointerDown(screen);
        Frame();
        PointerUp();
        Frame();
    }

    /// <summary>Clicks the centre of a UI element.</summary>
    public void Click(RectTransform element)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        element.GetScreenCorners(c);
        Click((c[0] + c[2]) * 0.5f);
    }

    public void PressKey(KeyCode key)
    {
        World.Input.PressKey(key);
        World.Input.ReleaseKey(key);
    }

    /// <summary>Ends the run: raises app quitting.</summary>
    public void Quit() => World.Quit();
}
