using Bloomline.Engine;

namespace Vesk;

/// <summary>The reachability the game asks; the engine platform's unless a host installs another.</summary>
public static class Reachability
{
    static INetworkReachability? _current;

    static Reachability() => World.OnReset(() => _current = null);

    public static INetworkReachability Current
    {
        get => _current ??= new EngineNetworkReachability();
        set => _current = value;
    }
}
