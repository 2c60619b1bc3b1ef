using Bloomline.Engine;

namespace Vesk;

/// <summary>The Android bridge the game uses; a desktop stand-in unless a host installs another.</summary>
public static class AndroidBridge
{
    /// <summary>The engine's Android player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.bloomline.engine.PlayerActivity";

    static IAndroidBridge? _current;

    static AndroidBridge() => World.OnReset(() => _current = null);

    public static IAndroidBridge Current
    {
        get => _current ??= new DesktopAndroidBridge();
        set => _current = value;
    }
}
