using System.Reflection;

namespace Vesk;

/// <summary>Values fixed when the game is built (see the game project file); each has a default.</summary>
static class BuildSettings
{
    /// <summary>Pass phrase of the save-file cipher.</summary>
    public static readonly string Passphrase = Read("Bloomline.Passphrase", "Vorp8265");

    /// <summary>Application key of the ad mediation service used until the remote configuration sends one.</summary>
    public static readonly string AdNetworkKey = Read("Bloomline.AdNetworkKey", "b2c7d04a");

    static string Read(string key, string fallback)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrEmpty(a.Value)) return a.Value;
        return fallback;
    }
}
