namespace Vesk;

/// <summary>
/// The ad mediation service: interstitials, rewarded videos and a banner. Its events are raised on the main
/// thread, never from inside the call that caused them.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The advertiser id of the device; empty when unknown.</summary>
    string AdvertiserId { get; }

    void SetUserId(string userId);

    /// <summary>Starts the service with the application key.</summary>
    void Init(string appKey);

    void LoadInterstitial();
    bool IsInterstitialReady { get; }

    /// <summary>Shows the loaded interstitial; throws when it cannot even start.</summary>
    void ShowInterstitial();

    bool IsRewardedVideoAvailable { get; }

    /// <summary>Shows a rewarded video; throws when it cannot even start.</summary>
    void ShowRewardedVideo();

    void LoadBanner(BannerSize size, BannerPosition position, string? placement);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    /// <summary>The app was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);

    event Action<AdError>? RewardedVideoShowFailed;
    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    /// <summary>The reward was earned, with the placement.</summary>
    event Action<string?>? RewardedVideoRewarded;
    event Action<string?>? RewardedVideoClicked;
    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;
    event Action? InterstitialShowSucceeded;
    event Action<AdError>? InterstitialShowFailed;
    event Action? InterstitialClicked;

    event Action? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;
    event Action? BannerClicked;
    event Action? BannerScreenPresented;
    event Action? BannerScreenDismissed;
    event Action? BannerLeftApplication;
}
