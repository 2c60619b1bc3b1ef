namespace Bloomline.Engine;

/// <summary>
/// Work running on other threads whose completion the game waits for (a service's check or fetch). A host that
/// must give the same result on every machine holds the next frame until this work is done, so frames never
/// run ahead of it however loaded the machine is; a host paced to real time gives it at most a moment before its
/// first frame, so that work about to finish is seen by that frame.
/// </summary>
public sealed class PendingWork
{
    readonly object _gate = new();
    readonly List<Entry> _entries = new();
    bool _interrupted;

    /// <summary>Pieces of work not yet finished.</summary>
    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>Marks the start of a piece of work; disposing the token marks its end (from any thread, once).</summary>
    public IDisposable Begin(string what)
    {
        var entry = new Entry(this, what);
        lock (_gate) _entries.Add(entry);
        return entry;
    }

    /// <summary>Counts a task as pending work until it completes.</summary>
    public void Track(Task task, string what)
    {
        var token = Begin(what);
        task.ContinueWith(static (_, s) => ((IDisposable)s!).Dispose(), token, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Blocks until no work is pending; false, with what is still running, when <paramref name="timeout"/> of
    /// real time passes first.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout, out string? stillRunning)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while (_entries.Count > 0)
            {
                var left = timeout - System.Diagnostics.Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero || _interrupted)
                {
                    stillRunning = string.Join(", ", _entries.Select(e => e.What).Distinct());
                    return false;
                }
                Monitor.Wait(_gate, left);
            }
        }
        stillRunning = null;
        return true;
    }

    /// <summary>
    /// Ends every wait at once and for good, as if its time were up (from any thread): the app is stopping and
    /// must not sit out the rest of a long wait first.
    /// </summary>
    public void Interrupt()
    {
        lock (_gate)
        {
            _interrupted = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until no work is pending; throws when that takes longer than <paramref name="limit"/> of real time.</summary>
    public void Hold(TimeSpan limit)
    {
        if (WaitIdle(limit, out var running)) return;
        bool interrupted;
        lock (_gate) interrupted = _interrupted;
        throw new PendingWorkTimeoutException(interrupted
            ? $"{running} was still running when the run was stopped"
            : $"{running} did not finish within {limit.TotalSeconds:0} s of real time");
    }

    void End(Entry entry)
    {
        lock (_gate)
        {
            if (_entries.Remove(entry)) Monitor.PulseAll(_gate);
        }
    }

    sealed class Entry(PendingWork owner, string what) : IDisposable
    {
        public string What => what;
        public void Dispose() => owner.End(this);
    }
}

/// <summary>Work on another thread that a frame-held host waited for in vain.</summary>
public sealed class PendingWorkTimeoutException(string message) : Exception(message);
