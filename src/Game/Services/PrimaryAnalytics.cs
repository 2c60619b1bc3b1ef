using Bloomline.Engine;

namespace Vesk;

/// <summary>The primary analytics service the game uses; one that keeps nothing unless a host installs another.</summary>
public static class PrimaryAnalytics
{
    static IPrimaryAnalyticsService? _service;

    static PrimaryAnalytics() => World.OnReset(() => _service = null);

    /// <summary>The installed service.</summary>
    public static IPrimaryAnalyticsService Service
    {
        get => _service ??= new NullPrimaryAnalyticsService();
        set => _service = value;
    }
}
