using System.Collections;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The game's single door to the ad mediation service: keeps one interstitial loaded, applies the capping
/// rules, runs the rewarded-video flow for hints and reports every step to analytics and attribution. All
/// times are the platform's real time since start.
/// </summary>
public sealed class Ads : Singleton<Ads>
{
    /// <summary>Start-up of the mediation service.</summary>
    public enum State
    {
        NotInitialized = 0,
        Initializing = 1,
        Initialized = 2,
    }

    /// <summary>Toast shown when the platform reports no network.</summary>
    public const string NoInternetMessage = "No internet connection. Try again";

    /// <summary>Toast shown when no video can be had.</summary>
    public const string NoVideoMessage = "No video available at the moment. Try again later";

    /// <summary>Toast shown after a video failed to show.</summary>
    public const string VideoFailedMessage = "Video failed to show. Please retry";

    const string Place = "place";

    /// <summary>Wait before the first interstitial request after initialisation.</summary>
    public float interstitialLoadDelayTime = 3f;
    /// <summary>Load attempts per interstitial request.</summary>
    public int maxInterstitialAttempts = 3;
    /// <summary>Failed attempts of the current request.</summary>
    public int nInterstitialAttempts;
    /// <summary>An interstitial has been shown since the app started.</summary>
    public bool interstitialShown;
    /// <summary>Show the interstitial as soon as the current request is ready.</summary>
    public bool showingInterstitial;
    /// <summary>An interstitial request is under way.</summary>
    public bool requestingInterstitial;
    /// <summary>The interstitial now on screen stands in for a rewarded video.</summary>
    public bool interstitialAsRewardedVideo;
    /// <summary>Time of the last interstitial shown, or of initialisation.</summary>
    public float lastInterstitialShowTime;
    /// <summary>Time at which the last watched rewarded video was closed.</summary>
    public float lastRewardedVideoShowTime;
    /// <summary>The profile's play count at the last interstitial, or at initialisation.</summary>
    public int nPlaysUntilLastAd;
    /// <summary>Outcome of the current interstitial request.</summary>
    public InterstitialState interstitialState = InterstitialState.NotReady;
    /// <summary>Start-up of the mediation service.</summary>
    public State state = State.NotInitialized;
    /// <summary>Callback of the rewarded video in progress; set means one is in progress.</summary>
    public Action<RewardedVideoState>? rewardedVideoCallback;
    /// <summary>Outcome of the rewarded video in progress.</summary>
    public RewardedVideoState rewardedVideoState = RewardedVideoState.Closed;
    /// <summary>Place of the last rewarded-video request.</summary>
    public string? rewardedVideoTriggerPlace;
    /// <summary>Place of the last interstitial request that passed the capping rules.</summary>
    public string? interstitialTriggerPlace;
    /// <summary>Placement of the last banner load.</summary>
    public string? bannerTriggerPlace;
    /// <summary>Called when the interstitial being shown has appeared or has failed.</summary>
    public Action? onIntersitialRequestProcessed;

    IAdNetwork? network;

    static float Now => Time.RealtimeSinceStartup;

    IAdNetwork Network => network ?? AdNetwork.Current;

    /// <summary>Interstitials may be shown at all; the gameplay controller sets it on every replay.</summary>
    public bool InterstitialAllowed { get; set; } = true;

    /// <summary>True once the mediation service has been started.</summary>
    public bool Initialized => state == State.Initialized;

    /// <summary>The service is started and has a rewarded video available.</summary>
    public bool RewardedVideoReady => state == State.Initialized && Network.IsRewardedVideoAvailable;

    /// <summary>The service is started and no interstitial is being shown or requested.</summary>
    public bool InterstitialValid => state == State.Initialized && !showingInterstitial && !requestingInterstitial;

    /// <summary>The capping rules: may an interstitial be shown now.</summary>
    public bool CanShowInterstitial
    {
        get
        {
            var config = Config.Instance;
            if (config is null) return false;
            if (Profile.Instance?.Vip == true || state != State.Initialized || showingInterstitial || requestingInterstitial) return false;
            float now = Now;
            if (now - lastRewardedVideoShowTime < config.InterstitialRewardedVideoCappingTime) return false;
            if (PlayCount - nPlaysUntilLastAd >= config.GamesForInterstitial) return true;
            float capping = interstitialShown ? config.InterstitialCappingTime : config.FirstInterstitialCappingTime;
            return !(now - lastInterstitialShowTime < capping);
        }
    }

    // The loading shield belongs to the scene manager of the first scene; none is made just for it.
    static SceneManager? Scenes => SceneManager.Initialized ? SceneManager.Instance : null;

    static int PlayCount => Profile.Instance?.PlayCount ?? 0;

    /// <summary>Starts the mediation service once, after the first copy of the remote configuration; later calls do nothing.</summary>
    public void Init()
    {
        if (state != State.NotInitialized) return;
        state = State.Initializing;
        nPlaysUntilLastAd = PlayCount;
        lastInterstitialShowTime = Now;
        network = AdNetwork.Current;
        Bind(network, true);
        InitSDK();
        nPlaysUntilLastAd = PlayCount;
        lastInterstitialShowTime = Now;
    }

    void InitSDK()
    {
        var service = Network;
        try
        {
            var id = service.AdvertiserId;
            if (!string.IsNullOrEmpty(id))
            {
                service.SetUserId(id);
                Attribution.SetUserId(id);
            }
            service.Init(Config.Instance?.AdNetworkKey ?? Config.IS_DEFAULT_ID);
        }
        catch (Exception e)
        {
            Log.Warning("Ad service could not start: " + e.Message);
        }
        if (interstitialLoadDelayTime > 0) StartCoroutine(DelayedFirstLoad());
        else LoadInterstitial(false);
        state = State.Initialized;
    }

    IEnumerator DelayedFirstLoad()
    {
        yield return new WaitForSecondsRealtime(interstitialLoadDelayTime);
        LoadInterstitial(false);
    }

    /// <summary>Starts a new interstitial request (every call in this game passes false).</summary>
    public void LoadInterstitial(bool showImediately)
    {
        interstitialState = InterstitialState.NotReady;
        nInterstitialAttempts = 0;
        showingInterstitial = showImediately;
        requestingInterstitial = true;
        RequestLoad();
    }

    void RequestLoad()
    {
        try { Network.LoadInterstitial(); }
        catch (Exception e) { Log.Warning("Interstitial load could not start: " + e.Message); }
    }

    /// <summary>Shows an interstitial if the capping rules allow; <paramref name="onFinished"/> runs once it is on screen or could not be shown.</summary>
    public bool ShowInterstitial(Action onFinished, string place)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        if (!CanShowInterstitial)
        {
            onFinished();
            return false;
        }
        interstitialTriggerPlace = place;
        Analytics.LogEvent("ad_fs_requested", Place, place);
        if (Network.IsInterstitialReady)
        {
            showingInterstitial = false;
            ShowReadyInterstitial(onFinished);
            return true;
        }
        var name = interstitialState switch
        {
            InterstitialState.Available => "ad_fs_ready",
            InterstitialState.LoadFailed => "ad_fs_load_failed",
            _ => "ad_fs_not_ready",
        };
        Analytics.LogEvent(name, Place, place);
        LoadInterstitial(false);
        onFinished();
        return false;
    }

    void ShowReadyInterstitial(Action? onFinished)
    {
        if (!InterstitialAllowed)
        {
            onFinished?.Invoke();
            return;
        }
        onIntersitialRequestProcessed = onFinished;
        showingInterstitial = false;
        try
        {
            Network.ShowInterstitial();
        }
        catch (Exception e)
        {
            Log.Warning("Interstitial could not be shown: " + e.Message);
            onIntersitialRequestProcessed = null;
            onFinished?.Invoke();
        }
    }

    // Called once: the interstitial has appeared or has failed.
    void InterstitialRequestProcessed()
    {
        var done = onIntersitialRequestProcessed;
        onIntersitialRequestProcessed = null;
        done?.Invoke();
    }

    void RetryInterstitial()
    {
        if (interstitialAsRewardedVideo)
        {
            OnRewardedVideoFailed();
            interstitialAsRewardedVideo = false;
            Analytics.LogEvent("fs_as_rw_failed");
            return;
        }
        nInterstitialAttempts++;
        if (nInterstitialAttempts < maxInterstitialAttempts)
        {
            RequestLoad();
            return;
        }
        showingInterstitial = false;
        requestingInterstitial = false;
    }

    /// <summary>Starts the rewarded-video flow; <paramref name="callback"/> is called exactly once with the outcome.</summary>
    public void ShowRewardedVideo(string place, Action<RewardedVideoState> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        rewardedVideoTriggerPlace = place;
        Analytics.LogEvent("ad_rw_clicked", Place, place);
        if (rewardedVideoCallback is not null)
        {
            callback(RewardedVideoState.Closed);
            return;
        }
        var service = Network;
        bool substitute = Config.Instance?.InterstitialAsRewadedVideo == true && InterstitialValid && service.IsInterstitialReady;
        if (RewardedVideoReady || substitute)
        {
            rewardedVideoState = RewardedVideoState.Closed;
            rewardedVideoCallback = callback;
            Scenes?.ShowLoading(true, 0.7f, null);
            try
            {
                if (service.IsRewardedVideoAvailable)
                {
                    service.ShowRewardedVideo();
                }
                else
                {
                    onIntersitialRequestProcessed = null;
                    interstitialAsRewardedVideo = true;
                    service.ShowInterstitial();
                }
            }
            catch (Exception e)
            {
                Log.Warning("Rewarded video could not be shown: " + e.Message);
                interstitialAsRewardedVideo = false;
                OnRewardedVideoFailed();
            }
            return;
        }
        Analytics.LogEvent("ad_rw_not_available", Place, place);
        callback(RewardedVideoState.NotReady);
        ShowRewardedVideoFailMessage();
    }

    void OnRewardedVideoFailed()
    {
        ShowRewardedVideoFailMessage();
        Scenes?.HideLoading();
        var callback = rewardedVideoCallback;
        rewardedVideoCallback = null;
        callback?.Invoke(RewardedVideoState.Failed);
        ShowMessage(VideoFailedMessage);
    }

    void ShowRewardedVideoFailMessage() =>
        ShowMessage(Reachability.Current.IsReachable ? NoVideoMessage : NoInternetMessage);

    /// <summary>Shows a short Android toast through the bridge; a failed bridge call shows nothing.</summary>
    public static void ShowMessage(string msg)
    {
        try
        {
            var bridge = AndroidBridge.Current;
            using var player = bridge.OpenClass(AndroidBridge.PlayerClass);
            using var activity = player.GetStatic<IAndroidObject>("currentActivity");
            using var toastClass = bridge.OpenClass("android.widget.Toast");
            int length = toastClass.GetStatic<int>("LENGTH_SHORT");
            using var toast = toastClass.CallStatic<IAndroidObject>("makeText", activity, msg, length);
            toast.Call("show");
        }
        catch (Exception e)
        {
            Log.Warning("Toast not shown: " + e.Message);
        }
    }

    // ---- banner ---------------------------------------------------------------------------

    /// <summary>Loads a standard banner at the bottom of the screen for a placement.</summary>
    public void LoadBanner(string placement)
    {
        bannerTriggerPlace = placement;
        Network.LoadBanner(BannerSize.Banner, BannerPosition.Bottom, placement);
    }

    /// <summary>Loads a standard banner at the bottom of the screen.</summary>
    public void LoadBanner() => Network.LoadBanner(BannerSize.Banner, BannerPosition.Bottom, null);

    public void DisplayBanner() => Network.DisplayBanner();
    public void HideBanner() => Network.HideBanner();
    public void DestroyBanner() => Network.DestroyBanner();

    // ---- lifecycle ------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused) => Network.OnApplicationPause(paused);

    protected override void OnDestroy()
    {
        if (network is not null) Bind(network, false);
        base.OnDestroy();
    }

    void Bind(IAdNetwork n, bool on)
    {
        if (on)
        {
            n.RewardedVideoShowFailed += OnRewardedVideoShowFailed;
            n.RewardedVideoOpened += OnRewardedVideoOpened;
            n.RewardedVideoClosed += OnRewardedVideoClosed;
            n.RewardedVideoStarted += OnRewardedVideoStarted;
            n.RewardedVideoEnded += OnRewardedVideoEnded;
            n.RewardedVideoRewarded += OnRewardedVideoRewarded;
            n.RewardedVideoClicked += OnRewardedVideoClicked;
            n.RewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
            n.InterstitialReady += OnInterstitialReady;
            n.InterstitialLoadFailed += OnInterstitialLoadFailed;
            n.InterstitialOpened += OnInterstitialOpened;
            n.InterstitialClosed += OnInterstitialClosed;
            n.InterstitialShowSucceeded += OnInterstitialShowSucceeded;
            n.InterstitialShowFailed += OnInterstitialShowFailed;
            n.InterstitialClicked += OnInterstitialClicked;
            n.BannerLoaded += OnBannerLoaded;
            n.BannerLoadFailed += OnBannerLoadFailed;
            n.BannerClicked += OnBannerClicked;
            n.BannerScreenPresented += OnBannerScreenPresented;
            n.BannerScreenDismissed += OnBannerScreenDismissed;
            n.BannerLeftApplication += OnBannerLeftApplication;
        }
        else
        {
            n.RewardedVideoShowFailed -= OnRewardedVideoShowFailed;
            n.RewardedVideoOpened -= OnRewardedVideoOpened;
            n.RewardedVideoClosed -= OnRewardedVideoClosed;
            n.RewardedVideoStarted -= OnRewardedVideoStarted;
            n.RewardedVideoEnded -= OnRewardedVideoEnded;
            n.RewardedVideoRewarded -= OnRewardedVideoRewarded;
            n.RewardedVideoClicked -= OnRewardedVideoClicked;
            n.RewardedVideoAvailabilityChanged -= OnRewardedVideoAvailabilityChanged;
            n.InterstitialReady -= OnInterstitialReady;
            n.InterstitialLoadFailed -= OnInterstitialLoadFailed;
            n.InterstitialOpened -= OnInterstitialOpened;
            n.InterstitialClosed -= OnInterstitialClosed;
            n.InterstitialShowSucceeded -= OnInterstitialShowSucceeded;
            n.InterstitialShowFailed -= OnInterstitialShowFailed;
            n.InterstitialClicked -= OnInterstitialClicked;
            n.BannerLoaded -= OnBannerLoaded;
            n.BannerLoadFailed -= OnBannerLoadFailed;
            n.BannerClicked -= OnBannerClicked;
            n.BannerScreenPresented -= OnBannerScreenPresented;
            n.BannerScreenDismissed -= OnBannerScreenDismissed;
            n.BannerLeftApplication -= OnBannerLeftApplication;
        }
    }

    // ---- rewarded-video events ----------------------------------------------------------

    void OnRewardedVideoOpened()
    {
        Analytics.LogEvent("ad_rw_shown", Place, rewardedVideoTriggerPlace ?? "");
        Attribution.TrackEvent(AttributionTokens.RewardedVideoShown);
        Scenes?.HideLoading();
        SoundManager.Instance?.PauseAllAudio();
    }

    void OnRewardedVideoEnded() => rewardedVideoState = RewardedVideoState.Watched;
    void OnRewardedVideoRewarded(string? placement) => rewardedVideoState = RewardedVideoState.Watched;
    void OnRewardedVideoStarted() { }
    void OnRewardedVideoClicked(string? placement) { }
    void OnRewardedVideoAvailabilityChanged(bool available) { }

    void OnRewardedVideoClosed()
    {
        var place = rewardedVideoTriggerPlace ?? "";
        if (rewardedVideoState == RewardedVideoState.Watched)
        {
            lastRewardedVideoShowTime = Now;
            Analytics.LogEvent(interstitialAsRewardedVideo ? "fs_as_rw_watched" : "ad_rw_watched", Place, place);
            Attribution.TrackEvent(AttributionTokens.RewardedVideoWatched, "placement", place);
        }
        Scenes?.HideLoading();
        // Cleared before the call, so a caller that asks for a new video from its callback is not refused.
        var callback = rewardedVideoCallback;
        rewardedVideoCallback = null;
        callback?.Invoke(rewardedVideoState);
        SoundManager.Instance?.ResumeAllAudio();
    }

    void OnRewardedVideoShowFailed(AdError error)
    {
        Analytics.LogEvent("ad_rw_show_failed", Place, rewardedVideoTriggerPlace ?? "");
        OnRewardedVideoFailed();
    }

    // ---- interstitial events ------------------------------------------------------------

    void OnInterstitialReady()
    {
        interstitialState = InterstitialState.Available;
        requestingInterstitial = false;
        if (showingInterstitial) ShowReadyInterstitial(onIntersitialRequestProcessed);
    }

    void OnInterstitialLoadFailed(AdError error)
    {
        interstitialState = InterstitialState.LoadFailed;
        RetryInterstitial();
    }

    void OnInterstitialOpened() => SoundManager.Instance?.PauseAllAudio();

    void OnInterstitialShowSucceeded()
    {
        if (interstitialAsRewardedVideo)
        {
            Analytics.LogEvent("fs_as_rw_shown", Place, rewardedVideoTriggerPlace ?? "");
            return;
        }
        nPlaysUntilLastAd = PlayCount;
        Analytics.LogEvent("ad_fs_shown", Place, interstitialTriggerPlace ?? "");
        Attribution.TrackEvent(AttributionTokens.InterstitialShown);
        lastInterstitialShowTime = Now;
        interstitialShown = true;
        InterstitialRequestProcessed();
    }

    void OnInterstitialShowFailed(AdError error)
    {
        Analytics.LogEvent("ad_fs_show_failed");
        RetryInterstitial();
        InterstitialRequestProcessed();
    }

    void OnInterstitialClicked()
    {
        if (!interstitialAsRewardedVideo) Analytics.LogEvent("ad_fs_clicked", Place, interstitialTriggerPlace ?? "");
    }

    void OnInterstitialClosed()
    {
        if (interstitialAsRewardedVideo)
        {
            lastRewardedVideoShowTime = Now;
            rewardedVideoState = RewardedVideoState.Watched;
            OnRewardedVideoClosed();
            interstitialAsRewardedVideo = false;
        }
        LoadInterstitial(false);
        SoundManager.Instance?.ResumeAllAudio();
    }

    // ---- banner events ------------------------------------------------------------------

    void OnBannerLoaded() { }
    void OnBannerLoadFailed(AdError error) => ShowMessage(error.Description);
    void OnBannerClicked() => Analytics.LogEvent("ad_bn_clicked");
    void OnBannerScreenPresented() { }
    void OnBannerScreenDismissed() { }
    void OnBannerLeftApplication() { }
}
