using Bloomline.Engine;

namespace Vesk;

/// <summary>The remote configuration service the game uses; without one installed, an offline service.</summary>
public static class RemoteConfig
{
    /// <summary>The installed service (hosts set it before the game starts its configuration).</summary>
    public static IRemoteConfigService Service
    {
        get => Installed<IRemoteConfigService>.In(World.Current) ??= new OfflineRemoteConfigService();
        set => Installed<IRemoteConfigService>.In(World.Current) = value;
    }

    /// <summary>Reports a completion on a worker thread, as the services promise their callers.</summary>
    public static void CompleteOnWorker(Action<RemoteConfigOutcome>? completed, RemoteConfigOutcome outcome)
    {
        if (completed is null) return;
        ThreadPool.QueueUserWorkItem(static s => s.completed(s.outcome), (completed, outcome), preferLocal: false);
    }
}
