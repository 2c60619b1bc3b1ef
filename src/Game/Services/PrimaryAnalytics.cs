using Bloomline.Engine;

namespace Vesk;

/// <summary>The primary analytics service the game uses; one that keeps nothing unless a host installs another.</summary>
public static class PrimaryAnalytics
{
    /// <summary>The installed service.</summary>
    public static IPrimaryAnalyticsService Service
    {
        get => Installed<IPrimaryAnalyticsService>.In(World.Current) ??= new NullPrimaryAnalyticsService();
        set => Installed<IPrimaryAnalyticsService>.In(World.Current) = value;
    }
}
