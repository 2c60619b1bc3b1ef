/*
 * Keeps registered defaults as text and answers reads from them alone. Completions go through
 * RemoteConfig.CompleteOnWorker, so callers get them on a pool thread as with any other service,
 * and one lock guards the table.
 */
namespace Vesk;

/// <summary>A remote configuration with no source: defaults only, and every fetch fails at once.</summary>
public sealed class OfflineRemoteConfigService : IRemoteConfigService
{
    readonly object _gate = new();
    readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);

    public void SetDefaults(IReadOnlyList<KeyValuePair<string, object>> defaults, Action<RemoteConfigOutcome> completed)
    {
        lock (_gate)
            foreach (var (key, value) in defaults) _defaults[key] = RemoteConfigValue.ToText(value);
        // Queued after the lock is released, so a callback that reads values finds the new
        // defaults in place.
        RemoteConfig.CompleteOnWorker(completed, RemoteConfigOutcome.Succeeded);
    }

    public void FetchAndActivate(Action<RemoteConfigOutcome> completed) =>
        RemoteConfig.CompleteOnWorker(completed, RemoteConfigOutcome.Failed);

    public RemoteConfigValue GetValue(string key)
    {
        // The source tells a key with no default from one whose default is the empty text.
        lock (_gate)
            return _defaults.TryGetValue(key, out var v)
                ? new RemoteConfigValue(v, RemoteConfigValueSource.Default)
                : new RemoteConfigValue("", RemoteConfigValueSource.Static);
    }
}
