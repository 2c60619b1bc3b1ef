/*
 * Simulates an ad service by rolling dice against the settings and reporting the outcome through
 * events. A load sets a timer on the overlay, whose callback rolls the fill rate and raises a
 * ready or failed event; a show uses up the loaded advert, rolls the failure rate and builds an
 * AdPanel. Panel callbacks and show results go through the overlay's queue, so handlers run after
 * the causing call has returned and in the order posted. Interstitials and rewarded videos share
 * the single Panel slot, and a show is refused while it is taken. The game loads interstitials and
 * banners itself, whereas rewarded videos reload on their own once Init has run.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>
/// The ad mediation service on a desktop: shows a house advert in the game window, on a canvas above
/// everything. Fill rate, load time, show failures and countdowns come from <see cref="AdsSettings"/>. Every
/// event is delivered on the main thread in a frame after the call that caused it.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork
{
    /// <summary>The placement the rewarded video reports.</summary>
    public const string DefaultPlacement = "DefaultRewardedVideo";

    /// <summary>
    /// Wait after a failed rewarded load before the next one starts. The load time comes on top:
    /// with a load time of 1 second, attempts end 6 seconds apart.
    /// </summary>
    const float RewardedRetrySeconds = 5f;

    readonly AdsSettings _settings;
    readonly string _dataFolder;
    readonly Random _random;
    AdOverlay? _overlay;
    string? _advertiserId;
    /// <summary>
    /// _rewardedLoading is true only while a load timer runs, not during the wait before a retry.
    /// _bannerShown records what the game last asked for, even when no banner exists yet.
    /// </summary>
    bool _initialized, _interstitialReady, _rewardedReady, _rewardedLoading, _paused, _bannerShown;
    GameObject? _banner;
    /// <summary>
    /// Number of the current banner request. It goes up on each load and each destroy, which is how
    /// a timer already running learns that its request is out of date.
    /// </summary>
    int _bannerGeneration;

    /// <param name="offline">No network: no advert ever loads, so each answers "not ready".</param>
    public DesktopAdNetwork(AdsSettings settings, string dataFolder, Random? random = null, bool offline = false)
    {
        Offline = offline;
        _settings = settings;
        _dataFolder = dataFolder;
        _random = random ?? new Random();
    }

    /// <summary>Whether the network is cut off (<c>--offline</c>).</summary>
    public bool Offline { get; }

    /// <summary>The settings in force.</summary>
    public AdsSettings Settings => _settings;

    /// <summary>The full-screen advert on screen, or null.</summary>
    public AdPanel? Panel { get; private set; }

    /// <summary>The banner strip when one is loaded, or null.</summary>
    public GameObject? Banner => _banner.IsAlive() ? _banner : null;

    /// <summary>The id the game gave as user id.</summary>
    public string? UserId { get; private set; }

    /// <summary>
    /// Made on first use and made again if the object was destroyed. Timers and queued events
    /// belong to one overlay instance, so a new one starts with none.
    /// </summary>
    AdOverlay Overlay
    {
        get
        {
            if (!_overlay.IsAlive()) _overlay = AdOverlay.Create("DesktopAdNetwork", AdOverlay.SortingOrder);
            return _overlay!;
        }
    }

    public string AdvertiserId => _advertiserId ??= InstallationId.Get(_dataFolder);

    public void SetUserId(string userId) => UserId = userId;

    public void Init(string appKey)
    {
        // Only the first call counts; without this check a second one would log again and ask for
        // another rewarded load.
        if (_initialized) return;
        _initialized = true;
        Log.Info($"Desktop ad network started (key {Mask(appKey)}).");
        LoadRewardedVideo();
    }

    // The key is not secret, but there is no reason to print it whole.
    static string Mask(string key) => key.Length <= 2 ? "**" : key[..2] + new string('*', key.Length - 2);

    /// <summary>
    /// A chance of 1 or more always succeeds and 0 or less never does, in both cases without
    /// drawing a number, so those settings don't advance a seeded Random. In between, 0.25 succeeds
    /// when the draw from [0, 1) is below 0.25, about one time in four.
    /// </summary>
    bool Roll(double chance) => chance >= 1 || (chance > 0 && _random.NextDouble() < chance);

    // ---- interstitial -------------------------------------------------------------------

    public bool IsInterstitialReady => _interstitialReady;

    /// <summary>
    /// Doesn't check for a load under way or an advert already loaded: each call sets its own timer
    /// and gets its own ready or failed event.
    /// </summary>
    public void LoadInterstitial() =>
        Overlay.After((float)_settings.Interstitial.LoadTime, _onInterstitialLoadTime ??= OnInterstitialLoadTime);

    // Made once, as the game asks again after each failed load.
    Action? _onInterstitialLoadTime;
    static readonly AdError NoNetwork = new(520, "No network");

    void OnInterstitialLoadTime()
    {
        if (Offline) InterstitialLoadFailed?.Invoke(NoNetwork);
        else if (Roll(_settings.Interstitial.FillRate))
        {
            // Set before the event, so a handler may call ShowInterstitial straight from
            // InterstitialReady.
            _interstitialReady = true;
            InterstitialReady?.Invoke();
        }
        else InterstitialLoadFailed?.Invoke(new AdError(509, "No interstitial to show right now (fill rate)"));
    }

    public void ShowInterstitial()
    {
        var overlay = Overlay;
        if (!_interstitialReady || Panel.IsAlive())
        {
            // Even a refusal is posted, so the caller never gets its failure event from inside its
            // own call.
            overlay.Post(() => InterstitialShowFailed?.Invoke(new AdError(520, Panel.IsAlive() ? "An advert is already showing" : "No interstitial loaded")));
            return;
        }
        // The advert is spent before the failure roll, so a failed show uses it up too and the
        // game has to load another.
        _interstitialReady = false;
        if (Roll(_settings.Interstitial.ShowFailureRate))
        {
            overlay.Post(() => InterstitialShowFailed?.Invoke(new AdError(520, "The interstitial failed to show (show failure rate)")));
            return;
        }
        // The end of an interstitial's countdown only unlocks the close button, hence the empty
        // onFinished. On closing, Panel is cleared before InterstitialClosed is raised, so a
        // handler that shows the next advert isn't refused because of the old one.
        Panel = AdPanel.Build(overlay.CanvasTransform, AdKind.Interstitial, (float)_settings.Interstitial.Duration, () => _paused,
            onFinished: () => { },
            onClosed: () => overlay.Post(() => { Panel = null; InterstitialClosed?.Invoke(); }),
            onClicked: () => overlay.Post(() => InterstitialClicked?.Invoke()));
        overlay.Post(() =>
        {
            InterstitialOpened?.Invoke();
            InterstitialShowSucceeded?.Invoke();
        });
    }

    // ---- rewarded video -----------------------------------------------------------------

    public bool IsRewardedVideoAvailable => _rewardedReady;

    void LoadRewardedVideo()
    {
        // Keeps at most one load timer running and never replaces a video that is ready, so the
        // several places that call this needn't check first.
        if (_rewardedLoading || _rewardedReady) return;
        _rewardedLoading = true;
        Overlay.After((float)_settings.RewardedVideo.LoadTime, _onRewardedLoadTime ??= OnRewardedLoadTime);
    }

    // Offline the video never loads and is asked for again every few seconds for as long as the game runs:
    // the callbacks are made once so that loop makes no garbage.
    Action? _onRewardedLoadTime, _loadRewardedVideo;

    void OnRewardedLoadTime()
    {
        // Must be cleared before the retry is set, or the guard in LoadRewardedVideo would turn
        // every later attempt away and the loop would end after one failure.
        _rewardedLoading = false;
        if (!Offline && Roll(_settings.RewardedVideo.FillRate))
        {
            _rewardedReady = true;
            RewardedVideoAvailabilityChanged?.Invoke(true);
        }
        else Overlay.After(RewardedRetrySeconds, _loadRewardedVideo ??= LoadRewardedVideo);
    }

    public void ShowRewardedVideo()
    {
        var overlay = Overlay;
        if (!_rewardedReady || Panel.IsAlive())
        {
            overlay.Post(() => RewardedVideoShowFailed?.Invoke(new AdError(520, Panel.IsAlive() ? "An advert is already showing" : "No rewarded video available")));
            return;
        }
        // Cleared at once, so a second call in the same frame is refused, while the event telling
        // the game follows through the queue.
        _rewardedReady = false;
        overlay.Post(() => RewardedVideoAvailabilityChanged?.Invoke(false));
        if (Roll(_settings.RewardedVideo.ShowFailureRate))
        {
            overlay.Post(() => RewardedVideoShowFailed?.Invoke(new AdError(520, "The rewarded video failed to show (show failure rate)")));
            // No panel will open, so no close will start the next load; it has to start here.
            // After a successful show it waits for onClosed.
            LoadRewardedVideo();
            return;
        }
        // onFinished posts the reward as soon as the countdown ends, ahead of any close, so
        // RewardedVideoRewarded comes before RewardedVideoClosed. A video closed early posts only
        // the close, and the game must take a close without a reward as none earned.
        Panel = AdPanel.Build(overlay.CanvasTransform, AdKind.RewardedVideo, (float)_settings.RewardedVideo.Duration, () => _paused,
            onFinished: () => overlay.Post(() =>
            {
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke(DefaultPlacement);
            }),
            onClosed: () => overlay.Post(() =>
            {
                Panel = null;
                RewardedVideoClosed?.Invoke();
                LoadRewardedVideo();
            }),
            onClicked: () => overlay.Post(() => RewardedVideoClicked?.Invoke(DefaultPlacement)));
        overlay.Post(() =>
        {
            RewardedVideoOpened?.Invoke();
            RewardedVideoStarted?.Invoke();
        });
    }

    // ---- banner -------------------------------------------------------------------------

    public void LoadBanner(BannerSize size, BannerPosition position, string? placement)
    {
        DestroyBanner();
        // DestroyBanner has already raised the number once, so a first load goes from 0 to 1 to 2
        // and its timer remembers 2. A later load or destroy moves the field on, and the old timer
        // no longer matches.
        int generation = ++_bannerGeneration;
        _bannerShown = true;
        var s = _settings.Banner;
        Overlay.After((float)s.LoadTime, () =>
        {
            // A replaced or destroyed request ends silently, with neither a loaded nor a failed
            // event.
            if (generation != _bannerGeneration) return;
            if (Offline || !Roll(s.FillRate))
            {
                BannerLoadFailed?.Invoke(new AdError(Offline ? 520 : 606, Offline ? "No network" : "No banner available at the moment"));
                return;
            }
            _banner = BuildBanner(position);
            // HideBanner may have been called while the load was running; the banner is then built
            // inactive, still reports BannerLoaded, and appears on DisplayBanner.
            _banner.SetActive(_bannerShown);
            BannerLoaded?.Invoke();
        });
    }

    public void DisplayBanner()
    {
        // Recorded even when there is no banner yet, so the choice applies once a running load
        // completes.
        _bannerShown = true;
        if (Banner is { } b) b.SetActive(true);
    }

    public void HideBanner()
    {
        _bannerShown = false;
        if (Banner is { } b) b.SetActive(false);
    }

    public void DestroyBanner()
    {
        // Raised even when no banner exists, since this call must also cancel a load still waiting
        // on its timer.
        _bannerGeneration++;
        if (Banner is { } b) EngineObject.Destroy(b);
        _banner = null;
    }

    GameObject BuildBanner(BannerPosition position)
    {
        var overlay = Overlay;
        var strip = GameObject.CreateUI("Banner", overlay.CanvasTransform);
        // 1 stands for the top edge and 0 for the bottom. The same value is passed for both the
        // screen edge and the strip's own edge, so the strip lies against the border without
        // hanging over it.
        float y = position == BannerPosition.Top ? 1f : 0f;
        strip.RectTransform!.Place(new Vector2(0.5f, y), Vector2.Zero, new Vector2(1080, 160), new Vector2(0.5f, y));
        var face = strip.AddComponent<Image>();
        face.Color = HouseAdvert.Grass;
        var button = strip.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(() => overlay.Post(() => BannerClicked?.Invoke()));
        HouseAdvert.Blob(strip.Transform, "Flower", new Vector2(-440, 0), new Vector2(90, 90), new Color(0.95f, 0.35f, 0.55f, 1f));
        HouseAdvert.Blob(strip.Transform, "Heart", new Vector2(-440, 0), new Vector2(32, 32), new Color(1f, 0.95f, 0.7f, 1f));
        HouseAdvert.Label(strip.Transform, "Text", "Bloomline — grow your garden!", new Vector2(20, 0), new Vector2(780, 120), 50, Color.White, bold: true, shadow: true);
        var tag = HouseAdvert.Label(strip.Transform, "AdTag", "Ad", new Vector2(480, 45), new Vector2(80, 50), 30, new Color(0.1f, 0.25f, 0.12f, 1f), bold: true);
        tag.RaycastTarget = false;
        return strip;
    }

    /// <summary>
    /// An open panel reads this field every frame through the delegate it was given, so its
    /// countdown stops and resumes with the app. Load timers don't look at it.
    /// </summary>
    public void OnApplicationPause(bool paused) => _paused = paused;

    /// <summary>
    /// A rewarded video watched to the end raises availability false, opened, started, ended,
    /// rewarded and closed, in that order.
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
#pragma warning disable CS0067 // a desktop banner opens no screen and leaves no app
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067
}
