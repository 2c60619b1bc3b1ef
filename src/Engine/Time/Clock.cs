namespace Bloomline.Engine;

/// <summary>The world's clock; the host advances it once per frame.</summary>
public sealed class Clock
{
    double _time, _unscaledTime, _realtime, _levelLoadMark = double.NaN;
    float _timeScale = 1f;

    /// <summary>Game time of this frame in seconds (scaled).</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;

    /// <summary>Real seconds since the world started, whatever the time scale.</summary>
    public float RealtimeSinceStartup => (float)_realtime;
    public double RealtimeSinceStartupAsDouble => _realtime;

    /// <summary>Scaled duration of the last frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frame duration smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Longest game step a single frame may take, so a stall does not jump the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Seconds of game time since the first scene loaded (0 before).</summary>
    public float TimeSinceLevelLoad => double.IsNaN(_levelLoadMark) ? 0f : (float)(_time - _levelLoadMark);

    internal void MarkLevelLoaded()
    {
        if (double.IsNaN(_levelLoadMark)) _levelLoadMark = _time;
    }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        FrameCount++;
        _realtime += realDelta;
        float unscaled = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        _unscaledTime += unscaled;
        DeltaTime = unscaled * _timeScale;
        _time += DeltaTime;
        SmoothDeltaTime = SmoothDeltaTime == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
    }
}
