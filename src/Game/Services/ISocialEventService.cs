namespace Vesk;

/// <summary>The social platform's app-event service.</summary>
public interface ISocialEventService
{
    /// <summary>Starts the service; it reports itself initialised when ready, possibly later.</summary>
    void Init();

    /// <summary>True once the service can take events; may be read from any thread.</summary>
    bool IsInitialized { get; }

    /// <summary>Logs an app event with an optional value to sum and optional parameters.</summary>
    void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null);
}
