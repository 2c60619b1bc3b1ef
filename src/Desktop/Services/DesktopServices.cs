using Bloomline.Engine;
using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>Installs the desktop's outside services (ads, analytics, configuration) into a world before it runs.</summary>
public static class DesktopServices
{
    /// <summary>Called by the app once the world exists and before the first scene loads.</summary>
    public static void Install(World world, CommandLine cl)
    {
        // Filled in by the services work; the window backend needs nothing here.
        RemoteConfig.Service = new FileRemoteConfigService(world.Options.DataPath, cl.Get("--remote-config"), cl.Has("--offline"));
        AndroidBridge.Current = new DesktopAndroidBridge { ApiLevel = cl.GetInt("--android-api", 26) };
    }
}
