namespace Bloomline.Engine;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles go forth and back.</summary>
    Yoyo,
    /// <summary>Each cycle continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// A value animated over time. Created through the tween extensions or <see cref="Tweens"/>; stepped by the
/// world after the timed routines. Kill freezes the value where it stands and drops the completion callback.
/// </summary>
public abstract class Tween
{
    float _elapsed;
    int _completedLoops;
    bool _started;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>Runs on real (unscaled) time when true.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>The object the tween animates; when it is destroyed the tween dies quietly.</summary>
    public EngineObject? Target { get; protected set; }

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Seconds elapsed in the current cycle, delay excluded.</summary>
    public float Elapsed => MathF.Max(0, _elapsed - Delay);

    Action? _onComplete;
    Action? _onUpdate;

    protected Tween() => World.Current.Tweens.Add(this);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    /// <summary>Number of cycles; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    public Tween SetTarget(EngineObject? target) { Target = target; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() { if (IsActive) IsPlaying = true; }

    /// <summary>Stops the tween. The value stays where it stands unless <paramref name="complete"/>, which jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Apply(EndProgress());
            IsComplete = true;
            IsActive = false;
            _onComplete?.Invoke();
            return;
        }
        IsActive = false;
    }

    /// <summary>Goes back to the start value and plays again from the beginning, delay included.</summary>
    public void Restart()
    {
        if (!IsActive) { IsActive = true; World.Current.Tweens.Add(this); }
        _elapsed = 0;
        _completedLoops = 0;
        IsComplete = false;
        IsPlaying = true;
        ResetToStart();
        Apply(0f);
    }

    float EndProgress() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;

    /// <summary>Advances by a frame; returns false once the tween is finished.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (Target is not null && !Target.IsAlive()) { IsActive = false; return false; }
        if (!IsPlaying) return true;
        _elapsed += IsUnscaled ? unscaledDelta : scaledDelta;
        if (_elapsed < Delay) return true;
        if (!_started) { _started = true; OnStart(); }
        float t = Duration <= 0 ? 1f : (_elapsed - Delay) / Duration;
        while (t >= 1f)
        {
            _completedLoops++;
            if (Loops > 0 && _completedLoops >= Loops)
            {
                Apply(LoopType == LoopType.Yoyo && _completedLoops % 2 == 0 ? 0f : 1f);
                _onUpdate?.Invoke();
                IsComplete = true;
                IsActive = false;
                _onComplete?.Invoke();
                return false;
            }
            if (LoopType == LoopType.Incremental) AdvanceCycle();
            if (Duration <= 0) { t = 0; break; }
            _elapsed -= Duration;
            t -= 1f;
        }
        float p = LoopType == LoopType.Yoyo && _completedLoops % 2 == 1 ? 1f - t : t;
        Apply(p);
        _onUpdate?.Invoke();
        return true;
    }

    /// <summary>Eased progress of a raw fraction.</summary>
    protected float Eased(float p) => Easing.Evaluate(Ease, p);

    /// <summary>Sets the animated value for a cycle fraction p in 0–1.</summary>
    protected abstract void Apply(float p);

    /// <summary>Reads the start value when the tween first runs (after its delay).</summary>
    protected virtual void OnStart() { }

    /// <summary>Moves start and end one cycle on, for incremental loops.</summary>
    protected virtual void AdvanceCycle() { }

    /// <summary>Returns to the values of the first cycle, for Restart.</summary>
    protected virtual void ResetToStart() { }
}
