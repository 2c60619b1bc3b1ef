/*
 * Stands in for the remote configuration service in tests that decide when an operation completes
 * and with what outcome. SetDefaults and FetchAndActivate only record the call and keep its
 * callback; CompleteDefaults and CompleteFetch later run that callback on a new thread and wait
 * for it to return. An operation must therefore have been started before it is completed.
 */
using Vesk;

namespace Bloomline.Tests.Data;

/// <summary>A remote configuration whose completions the test reports, each on a thread of its own.</summary>
sealed class ManualRemoteConfigService : IRemoteConfigService
{
    /// <summary>
    /// Not held while a callback runs: the callback may call GetValue from its own thread, and
    /// would deadlock against the Join otherwise.
    /// </summary>
    readonly object _gate = new();
    readonly Dictionary<string, string> _defaults = new();
    readonly Dictionary<string, string> _active = new();
    /// <summary>
    /// Only the latest callback of each kind is kept.
    /// </summary>
    Action<RemoteConfigOutcome>? _defaultsDone, _fetchDone;

    public List<IReadOnlyList<KeyValuePair<string, object>>> DefaultCalls { get; } = new();
    public int FetchCalls { get; private set; }

    /// <summary>Values the next successful fetch activates.</summary>
    public Dictionary<string, string> Remote { get; } = new();

    public void SetDefaults(IReadOnlyList<KeyValuePair<string, object>> defaults, Action<RemoteConfigOutcome> completed)
    {
        lock (_gate)
        {
            DefaultCalls.Add(defaults);
            foreach (var (k, v) in defaults) _defaults[k] = RemoteConfigValue.ToText(v);
            _defaultsDone = completed;
        }
    }

    public void FetchAndActivate(Action<RemoteConfigOutcome> completed)
    {
        lock (_gate)
        {
            FetchCalls++;
            _fetchDone = completed;
        }
    }

    public RemoteConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var r)) return new RemoteConfigValue(r, RemoteConfigValueSource.Remote);
            if (_defaults.TryGetValue(key, out var d)) return new RemoteConfigValue(d, RemoteConfigValueSource.Default);
            return new RemoteConfigValue("", RemoteConfigValueSource.Static);
        }
    }

    public void CompleteDefaults(RemoteConfigOutcome outcome = RemoteConfigOutcome.Succeeded) => OnOtherThread(() => _defaultsDone!(outcome));

    public void CompleteFetch(RemoteConfigOutcome outcome = RemoteConfigOutcome.Succeeded)
    {
        // Values are activated before the callback runs, so it already sees them. A failed outcome
        // leaves the active ones unchanged.
        if (outcome == RemoteConfigOutcome.Succeeded)
            lock (_gate) foreach (var (k, v) in Remote) _active[k] = v;
        OnOtherThread(() => _fetchDone!(outcome));
    }

    static void OnOtherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }
}
