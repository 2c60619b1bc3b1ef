using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Tunable ad timings and switches with built-in defaults that the remote configuration may override. The
/// values are copied on the main thread after the defaults are registered and again after the fetch; each copy
/// announces <see cref="EventType.ConfigsLoaded"/> and hands over to the ads controller.
/// </summary>
public sealed class Config : Singleton<Config>
{
    /// <summary>Progress of the remote configuration.</summary>
    public enum State
    {
        None = 0,
        Initializing = 1,
        Initialized = 2,
        Fetched = 3,
    }

    /// <summary>Default application key of the ad mediation service (a build setting).</summary>
    public static readonly string IS_DEFAULT_ID = BuildSettings.AdNetworkKey;

    const string AdNetworkKeyKey = "quorvex_id";
    const string InterstitialCappingTimeKey = "interstitial_capping_time";
    const string InterstitialRewardedVideoCappingTimeKey = "interstitial_reward_capping_time";
    const string FirstInterstitialCappingTimeKey = "first_interstitial_capping_time";
    const string InterstitialAsRewadedVideoKey = "interstitial_as_rewarded_video";
    const string GamesForInterstitialKey = "games_for_interstitial";
    const string GamesForRatingKey = "games_for_rating";
    const string CheatEnabledKey = "cheat_enabled";

    volatile State state = State.None;
    IRemoteConfigService? service;

    // The frame update's on switch. The service's completions arrive on its own threads; they only set the
    // state and this flag, and the copy itself runs in a later frame on the main thread.
    int frameUpdate = 1;

    /// <summary>Application key of the ad mediation service.</summary>
    public string AdNetworkKey { get; set; } = IS_DEFAULT_ID;

    /// <summary>Least seconds between two interstitials.</summary>
    public float InterstitialCappingTime { get; set; } = 45f;

    /// <summary>Least seconds from the end of a rewarded video to the next interstitial.</summary>
    public float InterstitialRewardedVideoCappingTime { get; set; } = 45f;

    /// <summary>Least seconds before the first interstitial.</summary>
    public float FirstInterstitialCappingTime { get; set; } = 30f;

    /// <summary>An interstitial may stand in for a missing rewarded video.</summary>
    public bool InterstitialAsRewadedVideo { get; set; }

    /// <summary>Plays after which an interstitial is due regardless of time.</summary>
    public int GamesForInterstitial { get; set; } = 10;

    /// <summary>Plays before the rating request.</summary>
    public int GamesForRating { get; set; } = 20;

    /// <summary>Designer cheats are allowed.</summary>
    public bool CheatEnabled { get; set; } = true;

    /// <summary>Where the remote configuration stands.</summary>
    public State CurrentState => state;

    /// <summary>The player is in the tutorial: levels 1 and lower.</summary>
    public bool Tutorial => (Profile.Instance?.Level ?? 0) < 2;

    /// <summary>Registers the defaults and fetches remote values; only the first call does anything.</summary>
    public void Init()
    {
        if (state != State.None) return;
        state = State.Initializing;
        var defaults = new List<KeyValuePair<string, object>>
        {
            new(AdNetworkKeyKey, IS_DEFAULT_ID),
            new(InterstitialCappingTimeKey, InterstitialCappingTime),
            new(InterstitialRewardedVideoCappingTimeKey, InterstitialRewardedVideoCappingTime),
            new(FirstInterstitialCappingTimeKey, FirstInterstitialCappingTime),
            new(InterstitialAsRewadedVideoKey, InterstitialAsRewadedVideo),
            new(GamesForInterstitialKey, GamesForInterstitial),
            new(GamesForRatingKey, GamesForRating),
            new(CheatEnabledKey, CheatEnabled),
        };
        var service = this.service = RemoteConfig.Service;
        // A held host waits for both completions; the fetch is counted before the defaults' end is.
        var work = World.PendingWork;
        var registering = work.Begin("the remote configuration's defaults");
        service.SetDefaults(defaults, _ =>
        {
            state = State.Initialized;
            Volatile.Write(ref frameUpdate, 1);
            var fetching = work.Begin("the remote configuration's fetch");
            registering.Dispose();
            service.FetchAndActivate(_ =>
            {
                state = State.Fetched;
                Volatile.Write(ref frameUpdate, 1);
                fetching.Dispose();
            });
        });
    }

    protected override void Update()
    {
        // Switched off before the state is read, so a completion arriving meanwhile is seen next frame.
        if (Interlocked.Exchange(ref frameUpdate, 0) == 0) return;
        if (state is State.Initialized or State.Fetched) LoadConfigs();
        else Volatile.Write(ref frameUpdate, 1);
    }

    void LoadConfigs()
    {
        var service = this.service ?? RemoteConfig.Service;
        AdNetworkKey = service.GetValue(AdNetworkKeyKey).StringValue;
        InterstitialCappingTime = (float)service.GetValue(InterstitialCappingTimeKey).DoubleValue;
        InterstitialRewardedVideoCappingTime = (float)service.GetValue(InterstitialRewardedVideoCappingTimeKey).DoubleValue;
        FirstInterstitialCappingTime = (float)service.GetValue(FirstInterstitialCappingTimeKey).DoubleValue;
        InterstitialAsRewadedVideo = service.GetValue(InterstitialAsRewadedVideoKey).BooleanValue;
        GamesForInterstitial = (int)service.GetValue(GamesForInterstitialKey).LongValue;
        GamesForRating = (int)service.GetValue(GamesForRatingKey).LongValue;
        CheatEnabled = service.GetValue(CheatEnabledKey).BooleanValue;
        EventManager.Instance?.Annouce(EventType.ConfigsLoaded);
        Ads.Instance?.Init();
    }
}
