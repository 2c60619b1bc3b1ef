using Vesk;

namespace Bloomline.Tests.Services;

/// <summary>
/// An ad network whose answers the test scripts: load outcomes come from a queue and, like a real service,
/// reach the controller only when the test delivers them, never from inside the call.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    readonly Queue<Action> _pending = new();

    /// <summary>Outcomes of the next interstitial loads (true fills); when empty, loads fill.</summary>
    public Queue<bool> LoadOutcomes { get; } = new();

    /// <summary>Every call made, in order ("init:KEY", "load", "show-fs", "show-rw", "user:ID", "banner:PLACE", …).</summary>
    public List<string> Calls { get; } = new();

    public int Loads => Calls.Count(c => c == "load");

    public string AdvertiserId { get; set; } = "ad-id-1";
    public bool IsInterstitialReady { get; set; }
    public bool IsRewardedVideoAvailable { get; set; }

    public void SetUserId(string userId) => Calls.Add("user:" + userId);
    public void Init(string appKey) => Calls.Add("init:" + appKey);

    public void LoadInterstitial()
    {
        Calls.Add("load");
        bool fill = LoadOutcomes.Count == 0 || LoadOutcomes.Dequeue();
        _pending.Enqueue(() =>
        {
            if (fill) { IsInterstitialReady = true; InterstitialReady?.Invoke(); }
            else InterstitialLoadFailed?.Invoke(new AdError(509, "No fill"));
        });
    }

    public void ShowInterstitial()
    {
        Calls.Add("show-fs");
        IsInterstitialReady = false;
    }

    public void ShowRewardedVideo() => Calls.Add("show-rw");

    public void LoadBanner(BannerSize size, BannerPosition position, string? placement) => Calls.Add($"banner:{size}:{position}:{placement}");
    public void DisplayBanner() => Calls.Add("banner-display");
    public void HideBanner() => Calls.Add("banner-hide");
    public void DestroyBanner() => Calls.Add("banner-destroy");
    public void OnApplicationPause(bool paused) => Calls.Add("pause:" + paused);

    /// <summary>Delivers the pending load outcomes, and any that they cause, as the service's events.</summary>
    public void Deliver()
    {
        while (_pending.TryDequeue(out var a)) a();
    }

    // ---- what the advert does once on screen --------------------------------------------

    /// <summary>The interstitial comes on screen.</summary>
    public void InterstitialAppears() { InterstitialOpens(); InterstitialIsShown(); }

    public void InterstitialOpens() => InterstitialOpened?.Invoke();
    public void InterstitialIsShown() => InterstitialShowSucceeded?.Invoke();

    public void InterstitialFailsToShow() => InterstitialShowFailed?.Invoke(new AdError(520, "Show failed"));
    public void InterstitialIsClosed() => InterstitialClosed?.Invoke();
    public void InterstitialIsClicked() => InterstitialClicked?.Invoke();

    public void VideoOpens() { RewardedVideoOpened?.Invoke(); RewardedVideoStarted?.Invoke(); }
    public void VideoPlaysToTheEnd(string placement) { RewardedVideoEnded?.Invoke(); RewardedVideoRewarded?.Invoke(placement); }
    public void VideoIsClosed() => RewardedVideoClosed?.Invoke();
    public void VideoFailsToShow() => RewardedVideoShowFailed?.Invoke(new AdError(520, "Show failed"));

    public void BannerFails(string description) => BannerLoadFailed?.Invoke(new AdError(606, description));
    public void BannerIsClicked() => BannerClicked?.Invoke();

    public bool HasHandlers => InterstitialReady is not null && RewardedVideoClosed is not null && BannerClicked is not null;

    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string?>? RewardedVideoRewarded;
#pragma warning disable CS0067 // the controller ignores these
    public event Action<string?>? RewardedVideoClicked;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? BannerLoaded;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
}
