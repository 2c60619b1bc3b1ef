namespace Vesk;

/// <summary>A social app-event service that keeps nothing; initialised as soon as it is started.</summary>
public sealed class NullSocialEventService : ISocialEventService
{
    volatile bool _initialized;

    public bool IsInitialized => _initialized;
    public void Init() => _initialized = true;
    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null) { }
}
