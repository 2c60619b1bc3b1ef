using Bloomline.Engine;

namespace Vesk;

/// <summary>The design-event service the game uses; one that keeps nothing unless a host installs another.</summary>
public static class DesignEvents
{
    static IDesignEventService? _service;

    static DesignEvents() => World.OnReset(() => _service = null);

    /// <summary>The installed service.</summary>
    public static IDesignEventService Service
    {
        get => _service ??= new NullDesignEventService();
        set => _service = value;
    }
}
