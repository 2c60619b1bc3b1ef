using Bloomline.Engine;

namespace Vesk;

/// <summary>The ad mediation service the game uses; one with nothing to show unless a host installs another.</summary>
public static class AdNetwork
{
    static IAdNetwork? _current;

    static AdNetwork() => World.OnReset(() => _current = null);

    /// <summary>The installed service; set it before <see cref="Ads.Init"/> runs.</summary>
    public static IAdNetwork Current
    {
        get => _current ??= new NullAdNetwork();
        set => _current = value;
    }
}
