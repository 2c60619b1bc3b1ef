using System.Reflection;

namespace Vesk;

/// <summary>The attribution tokens, fixed when the game is built (see the game project file); each has a default.</summary>
public static class AttributionTokens
{
    /// <summary>The app's token: 12 lowercase letters and digits.</summary>
    public static readonly string AppToken = Read("Bloomline.AttributionAppToken", "tq2mhx7bnw4s");

    /// <summary>A rewarded video opened.</summary>
    public static readonly string RewardedVideoShown = Read("Bloomline.AttributionRewardedShown", "q3hbt8");

    /// <summary>A watched rewarded video (or its substitute) was closed.</summary>
    public static readonly string RewardedVideoWatched = Read("Bloomline.AttributionRewardedWatched", "mzk4pu");

    /// <summary>An interstitial came on screen.</summary>
    public static readonly string InterstitialShown = Read("Bloomline.AttributionInterstitialShown", "rj5dy9");

    static string Read(string key, string fallback)
    {
        foreach (var a in typeof(AttributionTokens).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrEmpty(a.Value)) return a.Value;
        return fallback;
    }
}
