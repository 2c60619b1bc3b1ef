using Bloomline.Engine;

namespace Vesk;

/// <summary>The attribution service the game uses; one that keeps nothing unless a host installs another.</summary>
public static class AttributionPlatform
{
    static IAttributionService? _service;

    static AttributionPlatform() => World.OnReset(() => _service = null);

    /// <summary>The installed service.</summary>
    public static IAttributionService Service
    {
        get => _service ??= new NullAttributionService();
        set => _service = value;
    }
}
