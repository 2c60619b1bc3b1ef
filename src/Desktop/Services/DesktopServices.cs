using Bloomline.Engine;
using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>Installs the desktop's outside services (ads, analytics, configuration) into a world before it runs.</summary>
public static class DesktopServices
{
    /// <summary>Called by the app once the world exists and before the first scene loads.</summary>
    public static void Install(World world, CommandLine cl)
    {
        RemoteConfig.Service = new FileRemoteConfigService(world.Options.DataPath, cl.Get("--remote-config"), cl.Has("--offline"));
        var bridge = new DesktopAndroidBridge { ApiLevel = cl.GetInt("--android-api", 26) };
        AndroidBridge.Current = bridge;

        var dataPath = world.Options.DataPath;
        var analytics = new AnalyticsFolder(dataPath);
        PrimaryAnalytics.Service = new DesktopPrimaryAnalytics(analytics, DependencyCheckStatus(cl.Get("--analytics-check")),
            TimeSpan.FromMilliseconds(cl.GetInt("--analytics-check-delay", 0)));
        SocialEvents.Service = new DesktopSocialEvents(analytics);
        DesignEvents.Service = new DesktopDesignEvents(analytics);
        AttributionPlatform.Service = new DesktopAttribution(analytics, dataPath);
        var network = new DesktopAdNetwork(AdsSettings.Load(dataPath, cl.Get("--ads")), dataPath, offline: cl.Has("--offline"));
        AdNetwork.Current = network;
        Reachability.Current = new DesktopNetworkReachability(cl.Has("--offline"));
        ToastPresenter.Attach(bridge);
        if (cl.Get("--ads-showcase") is string showcase) AdsShowcase.Schedule(world, showcase, network);
    }

    /// <summary>The status the dependency check reports: "ok" (the default) or "fail" (the command line allows no other).</summary>
    static DependencyStatus DependencyCheckStatus(string? value) =>
        value == "fail" ? DependencyStatus.Other : DependencyStatus.Available;
}
