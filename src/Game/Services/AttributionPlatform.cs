using Bloomline.Engine;

namespace Vesk;

/// <summary>The attribution service the game uses; one that keeps nothing unless a host installs another.</summary>
public static class AttributionPlatform
{
    /// <summary>The installed service.</summary>
    public static IAttributionService Service
    {
        get => Installed<IAttributionService>.In(World.Current) ??= new NullAttributionService();
        set => Installed<IAttributionService>.In(World.Current) = value;
    }
}
