using Bloomline.Engine;

namespace Vesk;

/// <summary>The reachability the game asks; the engine platform's unless a host installs another.</summary>
public static class Reachability
{
    public static INetworkReachability Current
    {
        get => Installed<INetworkReachability>.In(World.Current) ??= new EngineNetworkReachability();
        set => Installed<INetworkReachability>.In(World.Current) = value;
    }
}
