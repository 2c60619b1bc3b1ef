using Bloomline.Engine;

namespace Vesk;

/// <summary>The Android bridge the game uses; a desktop stand-in unless a host installs another.</summary>
public static class AndroidBridge
{
    /// <summary>The engine's Android player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.bloomline.engine.PlayerActivity";

    public static IAndroidBridge Current
    {
        get => Installed<IAndroidBridge>.In(World.Current) ??= new DesktopAndroidBridge();
        set => Installed<IAndroidBridge>.In(World.Current) = value;
    }
}
