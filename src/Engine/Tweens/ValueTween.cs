/*
 * Reads, interpolates and writes a value through delegates, so one class serves numbers, vectors,
 * colours and rotations. The base Tween decides when to call in: the first OnStart or Apply
 * captures the start, and Apply then writes the eased mix of both ends. AdvanceCycle shifts the
 * two ends and ResetToStart restores the captured pair.
 */
namespace Bloomline.Engine;

/// <summary>A tween of one value between a start read when it begins and an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    readonly Func<T, T, T>? _add;
    readonly Func<T, T, T>? _subtract;
    readonly bool _relative;
    readonly bool _fixedStart;
    T _from;
    T _to;
    T _firstFrom;
    T _firstTo;
    T _change;
    bool _haveStart;

    internal ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp,
        EngineObject? target, bool relative = false, Func<T, T, T>? add = null, Func<T, T, T>? subtract = null,
        bool fixedStart = false, T from = default!)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        _add = add;
        _subtract = subtract;
        _relative = relative;
        _fixedStart = fixedStart;
        _to = to;
        _from = from;
        _firstFrom = from;
        _firstTo = to;
        _change = to;
        Duration = duration;
        Target = target;
    }

    protected override void OnStart() => CaptureStart();

    void CaptureStart()
    {
        // A second capture would add the start to a relative end that is already absolute.
        if (_haveStart) return;
        _haveStart = true;
        if (!_fixedStart) _from = _getter();
        // Relative from 10 by 5 gives change 5 and end 15; absolute from 10 to 15 gives the same
        // change.
        if (_relative && _add is not null) { _change = _to; _to = _add(_from, _to); }
        else if (_subtract is not null) _change = _subtract(_to, _from);
        _firstFrom = _from;
        _firstTo = _to;
    }

    protected override void Apply(float p)
    {
        // Kill with complete, or Restart, can get here before OnStart has run.
        CaptureStart();
        _setter(_lerp(_from, _to, Eased(p)));
    }

    protected override void AdvanceCycle()
    {
        // Without an adder, as for colours and quaternions, incremental loops repeat the same
        // range.
        if (_add is null) return;
        _from = _to;
        _to = _add(_to, _change);
    }

    protected override void ResetToStart()
    {
        if (!_haveStart) return;
        _from = _firstFrom;
        _to = _firstTo;
    }
}

/// <summary>A tween that only waits, then calls back (a delayed call).</summary>
public sealed class DelayTween : Tween
{
    /// <summary>
    /// The wait is the Duration, so completion of the single default cycle is the call.
    /// </summary>
    internal DelayTween(float delay) { Duration = delay; }
    protected override void Apply(float p) { }
}
