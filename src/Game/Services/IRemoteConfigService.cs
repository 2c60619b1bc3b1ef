namespace Vesk;

/// <summary>
/// A remote configuration service: defaults, fetched values and the values in force. Every completion is
/// reported exactly once, on a worker thread, whatever the outcome.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Registers defaults (boxed text, float, double, bool or integer), in the caller's order.</summary>
    void SetDefaults(IReadOnlyList<KeyValuePair<string, object>> defaults, Action<RemoteConfigOutcome> completed);

    /// <summary>Fetches remote values and makes them the active ones.</summary>
    void FetchAndActivate(Action<RemoteConfigOutcome> completed);

    /// <summary>The active value of a key: the last activated remote value, else the default, else empty.</summary>
    RemoteConfigValue GetValue(string key);
}
