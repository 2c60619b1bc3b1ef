namespace Bloomline.Engine;

/// <summary>The current world's clock, for game code.</summary>
public static class Time
{
    static Clock C => World.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float SmoothDeltaTime => C.SmoothDeltaTime;
    /// <summary>Game time of this frame in seconds (scaled).</summary>
    public static float Now => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static float RealtimeSinceStartup => C.RealtimeSinceStartup;
    public static float TimeSinceLevelLoad => C.TimeSinceLevelLoad;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}
