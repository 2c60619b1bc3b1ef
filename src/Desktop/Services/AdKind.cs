namespace Bloomline.Desktop.Services;

/// <summary>The full-screen adverts the desktop ad network shows.</summary>
public enum AdKind
{
    Interstitial,
    RewardedVideo,
}
