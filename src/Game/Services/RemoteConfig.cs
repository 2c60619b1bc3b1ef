using Bloomline.Engine;

namespace Vesk;

/// <summary>The remote configuration service the game uses; without one installed, an offline service.</summary>
public static class RemoteConfig
{
    static IRemoteConfigService? _service;

    static RemoteConfig() => World.OnReset(() => _service = null);

    /// <summary>The installed service (hosts set it before the game starts its configuration).</summary>
    public static IRemoteConfigService Service
    {
        get => _service ??= new OfflineRemoteConfigService();
        set => _service = value;
    }

    /// <summary>Reports a completion on a worker thread, as the services promise their callers.</summary>
    public static void CompleteOnWorker(Action<RemoteConfigOutcome>? completed, RemoteConfigOutcome outcome)
    {
        if (completed is null) return;
        ThreadPool.QueueUserWorkItem(static s => s.completed(s.outcome), (completed, outcome), preferLocal: false);
    }
}
