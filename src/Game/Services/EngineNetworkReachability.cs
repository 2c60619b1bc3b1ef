using Bloomline.Engine;

namespace Vesk;

/// <summary>Reachability as the engine's platform reports it.</summary>
public sealed class EngineNetworkReachability : INetworkReachability
{
    public bool IsReachable => Application.InternetReachability != NetworkReachability.NotReachable;
}
