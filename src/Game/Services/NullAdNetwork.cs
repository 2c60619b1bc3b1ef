/*
 * Accepts set-up, loading and banner calls and does nothing with them. Both readiness properties
 * stay false, so a caller that checks them first never reaches the two show methods, which throw.
 * The class holds no state, and its methods can be called in any order.
 */
namespace Vesk;

/// <summary>An ad network with nothing to show: loads never complete and no video is ever available.</summary>
public sealed class NullAdNetwork : IAdNetwork
{
    public string AdvertiserId => "";
    public void SetUserId(string userId) { }
    public void Init(string appKey) { }
    /// <summary>
    /// Returns with no InterstitialReady or InterstitialLoadFailed to follow, so a caller must not
    /// block on either.
    /// </summary>
    public void LoadInterstitial() { }
    public bool IsInterstitialReady => false;
    /// <summary>
    /// Throws instead of returning quietly: a call here means the readiness check was skipped, and
    /// no closed or failed event would come to let the caller go on.
    /// </summary>
    public void ShowInterstitial() => throw new InvalidOperationException("No interstitial loaded");
    public bool IsRewardedVideoAvailable => false;
    public void ShowRewardedVideo() => throw new InvalidOperationException("No rewarded video available");
    public void LoadBanner(BannerSize size, BannerPosition position, string? placement) { }
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void DestroyBanner() { }
    public void OnApplicationPause(bool paused) { }

#pragma warning disable CS0067 // nothing to report
    /// <summary>
    /// Handlers can be added and removed as usual, but nothing in the class invokes them.
    /// </summary>
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string?>? RewardedVideoRewarded;
    public event Action<string?>? RewardedVideoClicked;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067
}
