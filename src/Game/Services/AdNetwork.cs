using Bloomline.Engine;

namespace Vesk;

/// <summary>The ad mediation service the game uses; one with nothing to show unless a host installs another.</summary>
public static class AdNetwork
{
    /// <summary>The installed service; set it before <see cref="Ads.Init"/> runs.</summary>
    public static IAdNetwork Current
    {
        get => Installed<IAdNetwork>.In(World.Current) ??= new NullAdNetwork();
        set => Installed<IAdNetwork>.In(World.Current) = value;
    }
}
