/*
 * Runs iterator methods as coroutines on a stack of enumerators, so a yielded enumerator runs to
 * its end before its parent goes on. Start runs a routine at once up to its first unmet wait; Step
 * later tests that wait against the world's clock, a condition or another coroutine, and calls
 * Advance when it is over. Stopping only sets IsDone, and entries leave the list at the end of
 * Step.
 */
using System.Collections;

namespace Bloomline.Engine;

/// <summary>Steps every timed routine once a frame, after the frame updates.</summary>
public sealed class RoutineRunner
{
    readonly World _world;
    readonly List<Coroutine> _running = new();
    /// <summary>
    /// Absorbs rounding in summed frame times: a clock at 0.7999999999999999 counts as having
    /// reached 0.8.
    /// </summary>
    const double Epsilon = 1e-9;

    internal RoutineRunner(World world) { _world = world; }

    /// <summary>
    /// Includes finished routines until the next Step drops them.
    /// </summary>
    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{owner.GameObject.Name}' is inactive!");
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.IsDone = true;
    }

    /// <summary>
    /// Only flags are set, so a routine may call this while Step is walking the list.
    /// </summary>
    internal void StopAll(Component owner)
    {
        foreach (var co in _running) if (co.Owner == owner) co.IsDone = true;
    }

    internal void StopAllOnObject(GameObject go)
    {
        foreach (var co in _running)
            if (co.Owner.GameObject == go) co.IsDone = true;
    }

    internal void Step()
    {
        // Routines started during this pass are appended beyond the count and have already run to
        // their first wait, so they are first stepped in the next pass.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            // An inactive owner ends the routine rather than pausing it; reactivating the object
            // does not resume it.
            if (co.Owner.IsGoing || !co.Owner.GameObject.ActiveInHierarchy) { co.IsDone = true; continue; }
            if (IsWaiting(co)) continue;
            Advance(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    bool IsWaiting(Coroutine co)
    {
        var clock = _world.Clock;
        switch (co.Waiting)
        {
            case null:
                return clock.FrameCount < co.ResumeFrame;
            case WaitForSeconds:
                return clock.TimeAsDouble + Epsilon < co.ResumeAt;
            case WaitForSecondsRealtime:
                return clock.RealtimeSinceStartupAsDouble + Epsilon < co.ResumeAt;
            case WaitUntil w:
                return !w.Condition();
            case WaitWhile w:
                return w.Condition();
            // If the other routine sits earlier in the list and ends in this pass, the waiter goes
            // on in the same pass, otherwise in the next.
            case Coroutine other:
                return !other.IsDone;
            default:
                return clock.FrameCount < co.ResumeFrame;
        }
    }

    void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (co.Stack.Count == 0) { co.IsDone = true; return; }
            var top = co.Stack.Peek();
            bool moved;
            moved = top.MoveNext();
            // The routine may have stopped itself inside MoveNext; what it yielded is then
            // ignored.
            if (co.IsDone) return;
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.IsDone = true; return; }
                continue;
            }
            var y = top.Current;
            var clock = _world.Clock;
            switch (y)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    // Even a wait of zero seconds leaves Advance, so the routine goes on at the
                    // next Step at the earliest.
                    co.Waiting = w; co.ResumeAt = clock.TimeAsDouble + w.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.Waiting = r; co.ResumeAt = clock.RealtimeSinceStartupAsDouble + r.Seconds;
                    break;
                case WaitUntil u:
                    co.Waiting = u;
                    // A condition that already holds costs no frame: the loop moves straight on.
                    if (u.Condition()) continue;
                    break;
                case WaitWhile wh:
                    co.Waiting = wh;
                    if (!wh.Condition()) continue;
                    break;
                case Coroutine other:
                    co.Waiting = other;
                    if (other.IsDone) continue;
                    break;
                default:
                    // Null and unrecognised values wait one frame: yielded in frame 10, the
                    // routine resumes in frame 11, even if Step still runs in frame 10.
                    co.Waiting = null; co.ResumeFrame = clock.FrameCount + 1;
                    break;
            }
            return;
        }
    }
}
