namespace Vesk;

/// <summary>
/// The ads controller, reduced to its start-up: the ads controller work completes it with the mediation
/// service, the capping rules and the adverts themselves.
/// </summary>
public sealed class Ads : Singleton<Ads>
{
    bool initialized;

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool Initialized => initialized;

    /// <summary>Starts the ad service on the first call; later calls do nothing.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
    }
}
