/*
 * Holds the tweens that register themselves on construction and advances them together, dropping
 * inactive ones after the pass.
 */
namespace Bloomline.Engine;

/// <summary>Steps the world's tweens once a frame.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> _tweens = new();

    internal TweenRunner(World world) { }

    public int Count => _tweens.Count;

    internal void Add(Tween t) => _tweens.Add(t);

    /// <summary>Kills every tween on a target (value frozen, callbacks dropped).</summary>
    public int KillAll(EngineObject target, bool complete = false)
    {
        int n = 0;
        // Kill only deactivates a tween, so its entry stays in the list until a later Step removes
        // it.
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Target == target && _tweens[i].IsActive) { _tweens[i].Kill(complete); n++; }
        return n;
    }

    internal void Step(float scaled, float unscaled)
    {
        // Fixing the count here makes tweens added by callbacks wait until the next Step.
        int count = _tweens.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
            if (!_tweens[i].Step(scaled, unscaled)) any = true;
        if (any) _tweens.RemoveAll(static t => !t.IsActive);
    }
}
