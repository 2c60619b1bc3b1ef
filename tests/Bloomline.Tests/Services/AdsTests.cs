/*
 * Plays the ad network's part against the Ads controller and checks what it asks of the network,
 * logs, shows as toasts and answers to its caller. The constructor puts recording doubles in place
 * of the network, analytics and attribution services. Most tests then call StartAds, move the
 * clock with RunTo, ask for an advert and raise the network's events by hand in the order a real
 * advert would. Times are seconds on the real-time clock from the start of the fixture's world, so
 * a test can only go forward, and the capping rules are checked just before and just after their
 * limits.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Services;

/// <summary>The ads controller against a scripted ad network on the fixed 1/60 s clock.</summary>
public sealed class AdsTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly ScriptedAdNetwork _net = new();
    readonly RecordingPrimaryService _primary = new();
    readonly RecordingAttributionService _attribution = new();
    readonly List<string> _toasts = new();

    public AdsTests()
    {
        // These are static slots, so the doubles go in here, after the field initialisers have
        // built the fixture and before a test calls Ads.Init. Attribution gets its service before
        // its own Init below.
        AdNetwork.Current = _net;
        PrimaryAnalytics.Service = _primary;
        AttributionPlatform.Service = _attribution;
        GameManager.AnalyticsReady = true;
        ((DesktopAndroidBridge)AndroidBridge.Current).ToastRequested += (text, _) => _toasts.Add(text);
        Attribution.Instance!.Init();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The property shares its type's name, which C# allows: Ads.state reads the current instance,
    /// while Ads.State and Ads.NoVideoMessage still name members of the type. The instance is
    /// looked up at each use and not held.
    /// </summary>
    static Ads Ads => Ads.Instance!;
    static Config Config => Config.Instance!;

    /// <summary>Runs frames until the real-time clock reads at least <paramref name="seconds"/>.</summary>
    void RunTo(float seconds)
    {
        // The clock cannot go back, so a target already passed would run no frame and let a test
        // check the wrong moment; this fails instead.
        Assert.True(Time.RealtimeSinceStartup <= seconds, "the clock is already past " + seconds);
        _fx.Host.RunUntil(() => Time.RealtimeSinceStartup >= seconds);
        // Load results wait in the scripted network until they are delivered, so a request made
        // during these frames has its answer only from here on.
        _net.Deliver();
    }

    /// <summary>Initialises the controller at <paramref name="at"/> and lets the first request fill.</summary>
    void StartAds(float at = 0)
    {
        if (at > 0) RunTo(at);
        Ads.Init();
        // The first request leaves only after the load delay, so this stops 0.1 s past it. A test
        // that starts at 0 therefore goes on from about 3.1 s, and one that starts at 20 from
        // about 23.1 s.
        RunTo(at + Ads.interstitialLoadDelayTime + 0.1f);
        Assert.True(_net.IsInterstitialReady);
    }

    /// <summary>Asks for an interstitial and, when one is shown, lets it appear and close.</summary>
    bool Interstitial(string place = "next")
    {
        // Counts the callback to hold one rule on both paths: it runs exactly once. A refused
        // request must have run it before ShowInterstitial returns; a shown one must not have run
        // it yet by then. Tests where true comes back with no advert on screen, or where the show
        // fails, call Ads directly, since this helper would fail on them.
        int finished = 0;
        bool shown = Ads.ShowInterstitial(() => finished++, place);
        if (shown)
        {
            Assert.Equal(0, finished);
            _net.InterstitialAppears();
            _net.InterstitialIsClosed();
            _net.Deliver();
        }
        Assert.Equal(1, finished);
        return shown;
    }

    RewardedVideoState? WatchVideo(bool toTheEnd = true, string place = "hint_click")
    {
        RewardedVideoState? outcome = null;
        _net.IsRewardedVideoAvailable = true;
        Ads.ShowRewardedVideo(place, s => outcome = s);
        // With a video available the answer has to wait for the network's events. The result is
        // Watched when the video plays to its end before closing, and Closed when it only closes.
        Assert.Null(outcome);
        _net.VideoOpens();
        if (toTheEnd) _net.VideoPlaysToTheEnd(place);
        _net.VideoIsClosed();
        return outcome;
    }

    [Fact]
    public void Init_hands_over_the_ids_and_key_and_asks_for_the_first_interstitial_after_three_seconds()
    {
        // The second Init must add nothing: the list below holds a single user call and a single
        // init call.
        Ads.Init();
        Ads.Init();
        Assert.Equal(["user:ad-id-1", "init:" + Config.AdNetworkKey], _net.Calls);
        Assert.Equal(["ad-id-1"], _primary.UserIds.Where(id => id == "ad-id-1"));
        Assert.Equal(Ads.State.Initialized, Ads.state);
        Assert.True(_net.HasHandlers);

        // 2.9 and 3.1 lie on either side of the three-second delay, so both a request sent too
        // early and a missing one fail.
        RunTo(2.9f);
        Assert.Equal(0, _net.Loads);
        RunTo(3.1f);
        Assert.Equal(1, _net.Loads);
        Assert.Equal(InterstitialState.Available, Ads.interstitialState);
        Assert.False(Ads.requestingInterstitial);
    }

    [Fact]
    public void Before_Init_nothing_is_shown_and_the_caller_still_gets_its_answer()
    {
        Assert.False(Interstitial());
        RewardedVideoState? outcome = null;
        // A video is on offer here, so NotReady can only come from the missing Init.
        _net.IsRewardedVideoAvailable = true;
        Ads.ShowRewardedVideo("hint_click", s => outcome = s);
        Assert.Equal(RewardedVideoState.NotReady, outcome);
        Assert.DoesNotContain("show-rw", _net.Calls);
    }

    [Fact]
    public void No_interstitial_in_the_first_45_seconds_since_the_time_since_the_last_video_counts_from_zero()
    {
        StartAds();
        // Init ran at 0, so its 30 s wait is long over at 44.5 s; what still refuses is the 45 s
        // since the last rewarded video, whose time starts at 0. A request refused by time does
        // not even log ad_fs_requested.
        RunTo(44.5f);
        Assert.False(Interstitial());
        Assert.DoesNotContain("ad_fs_requested", _primary.Names);
        RunTo(45.1f);
        Assert.True(Interstitial());
        Assert.Equal([("ad_fs_requested", "next"), ("ad_fs_shown", "next")], _primary.WithPlace.Where(e => e.Item1.StartsWith("ad_fs")));
        Assert.Equal(["rj5dy9"], _attribution.Lines);
    }

    [Fact]
    public void The_first_interstitial_waits_30_s_from_Init_and_later_ones_45_s_from_the_last()
    {
        // Starting at 20 separates the two rules: Init plus 30 s gives 50 s, which is later than
        // the 45 s counted from zero, so the refusal at 49.8 s comes from the wait after Init.
        StartAds(at: 20);
        RunTo(49.8f);
        Assert.False(Interstitial());
        RunTo(50.2f);
        Assert.True(Interstitial("replay"));
        float shownAt = Ads.lastInterstitialShowTime;
        // RunTo stops on the first frame at or past its target, up to 1/60 s late, so the time is
        // checked as a range and the next limits are counted from the value the controller
        // recorded.
        Assert.InRange(shownAt, 50.2f, 50.3f);
        Assert.True(Ads.interstitialShown);

        RunTo(shownAt + 44.8f);
        Assert.False(Interstitial());
        RunTo(shownAt + 45.1f);
        Assert.True(Interstitial());
        Assert.Equal(2, _primary.Names.Count(n => n == "ad_fs_shown"));
    }

    [Fact]
    public void A_watched_rewarded_video_holds_interstitials_back_for_45_seconds_a_skipped_one_does_not()
    {
        StartAds();
        RunTo(60);
        // The interstitial right after this one passes, which shows that closing a video early
        // does not restart the 45 s.
        Assert.Equal(RewardedVideoState.Closed, WatchVideo(toTheEnd: false));
        Assert.True(Interstitial());

        RunTo(110);
        Assert.Equal(RewardedVideoState.Watched, WatchVideo());
        float closedAt = Ads.lastRewardedVideoShowTime;
        Assert.InRange(closedAt, 110f, 110.1f);
        // The last interstitial was at about 60 s, some 95 s before this point, so only the video
        // watched at 110 s can be holding this one back.
        RunTo(closedAt + 44.8f);
        Assert.False(Interstitial());
        RunTo(closedAt + 45.1f);
        Assert.True(Interstitial());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-2, true)]
    [InlineData(1, false)]
    public void GamesForInterstitial_of_zero_or_less_lifts_the_time_capping(int games, bool secondShown)
    {
        Config.GamesForInterstitial = games;
        StartAds();
        RunTo(46);
        Assert.True(Interstitial());
        // One second after the last interstitial the 45 s rule would refuse. Zero or less lets it
        // through; with 1 it is refused, as no play has been counted since.
        RunTo(47);
        Assert.Equal(secondShown, Interstitial());
    }

    [Fact]
    public void The_play_count_rule_counts_plays_since_the_last_interstitial()
    {
        Config.GamesForInterstitial = 2;
        StartAds();
        RunTo(46);
        Assert.True(Interstitial());
        // Two plays meet the limit of 2, so the request at 47 s passes though only a second has
        // gone by. It also restarts the count, which is why the one at 48 s, with no new play, is
        // refused.
        Profile.Instance!.PlayCount += 2;
        RunTo(47);
        Assert.True(Interstitial());
        RunTo(48);
        Assert.False(Interstitial());
    }

    [Fact]
    public void A_VIP_player_never_gets_an_interstitial_but_rewarded_videos_still_work()
    {
        Profile.Instance!.Vip = true;
        // Lifts the time capping, and 100 s is past the waits as well, so the VIP flag is the only
        // rule left to refuse.
        Config.GamesForInterstitial = 0;
        StartAds();
        RunTo(100);
        Assert.False(Interstitial());
        Assert.DoesNotContain("show-fs", _net.Calls);
        Assert.Equal(RewardedVideoState.Watched, WatchVideo());
        Assert.Contains(("ad_rw_watched", "hint_click"), _primary.WithPlace);
    }

    [Fact]
    public void A_watched_video_logs_tracks_and_calls_back_once()
    {
        StartAds();
        var outcomes = new List<RewardedVideoState>();
        _net.IsRewardedVideoAvailable = true;
        Ads.ShowRewardedVideo("hint_click", outcomes.Add);
        _net.VideoOpens();
        _net.VideoPlaysToTheEnd("hint_click");
        _net.VideoIsClosed();

        Assert.Equal([RewardedVideoState.Watched], outcomes);
        Assert.Equal([("ad_rw_clicked", "hint_click"), ("ad_rw_shown", "hint_click"), ("ad_rw_watched", "hint_click")], _primary.WithPlace);
        Assert.Equal(["q3hbt8", "mzk4pu placement=hint_click"], _attribution.Lines);
        Assert.Null(Ads.rewardedVideoCallback);
    }

    [Fact]
    public void A_second_hint_press_while_a_video_opens_answers_Closed_and_leaves_the_first_running()
    {
        StartAds();
        var first = new List<RewardedVideoState>();
        var second = new List<RewardedVideoState>();
        _net.IsRewardedVideoAvailable = true;
        Ads.ShowRewardedVideo("hint_click", first.Add);
        Ads.ShowRewardedVideo("hint_click", second.Add);
        Assert.Equal([RewardedVideoState.Closed], second);
        Assert.Empty(first);
        // The second press never reaches the network, yet both presses are logged as ad_rw_clicked
        // at the end, so the click is counted even when it is turned away.
        Assert.Equal(1, _net.Calls.Count(c => c == "show-rw"));

        _net.VideoOpens();
        _net.VideoPlaysToTheEnd("hint_click");
        _net.VideoIsClosed();
        Assert.Equal([RewardedVideoState.Watched], first);
        Assert.Equal([RewardedVideoState.Closed], second);
        Assert.Equal(2, _primary.Names.Count(n => n == "ad_rw_clicked"));
    }

    [Theory]
    [InlineData(false, Ads.NoInternetMessage)]
    [InlineData(true, Ads.NoVideoMessage)]
    public void With_no_video_the_caller_gets_NotReady_and_the_toast_tells_no_network_from_no_video(bool online, string toast)
    {
        // No video is made available in either case; only the reachability differs, and with it
        // the toast. The answer and the logged events stay the same.
        if (!online) _fx.Host.Platform.Reachability = NetworkReachability.NotReachable;
        StartAds();
        RewardedVideoState? outcome = null;
        Ads.ShowRewardedVideo("hint_click", s => outcome = s);

        Assert.Equal(RewardedVideoState.NotReady, outcome);
        Assert.Equal([("ad_rw_clicked", "hint_click"), ("ad_rw_not_available", "hint_click")], _primary.WithPlace);
        Assert.Equal([toast], _toasts);
        Assert.Null(Ads.rewardedVideoCallback);
    }

    [Fact]
    public void A_video_that_fails_to_show_calls_back_Failed_with_both_toasts_in_order()
    {
        StartAds();
        RewardedVideoState? outcome = null;
        _net.IsRewardedVideoAvailable = true;
        Ads.ShowRewardedVideo("hint_click", s => outcome = s);
        _net.VideoFailsToShow();

        Assert.Equal(RewardedVideoState.Failed, outcome);
        // One failure gives two toasts, and the list comparison fixes their order as well as their
        // text.
        Assert.Equal([Ads.NoVideoMessage, Ads.VideoFailedMessage], _toasts);
        Assert.Contains(("ad_rw_show_failed", "hint_click"), _primary.WithPlace);
        Assert.Null(Ads.rewardedVideoCallback);
        Assert.Empty(_attribution.Lines);
    }

    [Fact]
    public void The_substitute_interstitial_stands_in_for_a_missing_video_and_calls_back_Watched()
    {
        Config.InterstitialAsRewadedVideo = true;
        StartAds();
        RewardedVideoState? outcome = null;
        Ads.ShowRewardedVideo("hint_click", s => outcome = s);
        Assert.Contains("show-fs", _net.Calls);
        Assert.True(Ads.interstitialAsRewardedVideo);

        _net.InterstitialAppears();
        _net.InterstitialIsClicked();
        // A click on the substitute is no answer yet; the caller hears Watched only when it
        // closes.
        Assert.Null(outcome);
        _net.InterstitialIsClosed();

        Assert.Equal(RewardedVideoState.Watched, outcome);
        Assert.False(Ads.interstitialAsRewardedVideo);
        Assert.Equal([("ad_rw_clicked", "hint_click"), ("fs_as_rw_shown", "hint_click"), ("fs_as_rw_watched", "hint_click")], _primary.WithPlace);
        Assert.Equal(["mzk4pu placement=hint_click"], _attribution.Lines);
        // A substitute does not count as an interstitial shown. It does use up the loaded one, so
        // closing it asks for another: one load from StartAds and one now.
        Assert.False(Ads.interstitialShown);
        Assert.Equal(2, _net.Loads);
    }

    [Fact]
    public void Without_the_switch_no_interstitial_stands_in()
    {
        StartAds();
        RewardedVideoState? outcome = null;
        Ads.ShowRewardedVideo("hint_click", s => outcome = s);
        Assert.Equal(RewardedVideoState.NotReady, outcome);
        Assert.DoesNotContain("show-fs", _net.Calls);
    }

    [Fact]
    public void A_substitute_that_fails_to_show_calls_back_Failed_and_logs_it()
    {
        Config.InterstitialAsRewadedVideo = true;
        StartAds();
        RewardedVideoState? outcome = null;
        Ads.ShowRewardedVideo("hint_click", s => outcome = s);
        _net.InterstitialFailsToShow();

        Assert.Equal(RewardedVideoState.Failed, outcome);
        Assert.Equal(["ad_rw_clicked", "ad_fs_show_failed", "fs_as_rw_failed"], _primary.Names);
        Assert.Equal([Ads.NoVideoMessage, Ads.VideoFailedMessage], _toasts);
        Assert.False(Ads.interstitialAsRewardedVideo);
    }

    [Fact]
    public void Three_failed_loads_stop_the_requests_and_the_next_passing_request_starts_again()
    {
        // One outcome for each load: three refusals, then a fill for the fourth request.
        foreach (var fill in new[] { false, false, false, true }) _net.LoadOutcomes.Enqueue(fill);
        Ads.Init();
        RunTo(3.1f);
        RunTo(10);
        Assert.Equal(3, _net.Loads);
        Assert.Equal(InterstitialState.LoadFailed, Ads.interstitialState);
        Assert.False(Ads.requestingInterstitial);

        RunTo(45.1f);
        // This request passes the time rules but finds nothing loaded, so it is refused and sends
        // the fourth load. The helper delivers nothing after a refusal, hence the Deliver below
        // before the state is checked.
        Assert.False(Interstitial());
        Assert.Equal([("ad_fs_requested", "next"), ("ad_fs_load_failed", "next")], _primary.WithPlace);
        Assert.Equal(4, _net.Loads);
        _net.Deliver();
        Assert.Equal(InterstitialState.Available, Ads.interstitialState);
        Assert.True(Interstitial());
    }

    [Fact]
    public void A_request_that_finds_nothing_ready_logs_why_by_the_state_of_the_request()
    {
        Ads.Init();
        RunTo(3.1f);
        // The network takes back the advert that was loaded at 3 s, so the request passes the time
        // rules and then finds nothing to show.
        _net.IsInterstitialReady = false;
        RunTo(45.1f);
        Assert.False(Interstitial());
        Assert.Contains(("ad_fs_ready", "next"), _primary.WithPlace);

        // Set by hand to make the controller hold that no request is under way; the same press
        // then logs ad_fs_not_ready.
        Ads.requestingInterstitial = false;
        Assert.False(Interstitial());
        Assert.Contains(("ad_fs_not_ready", "next"), _primary.WithPlace);
    }

    [Fact]
    public void OnFinished_runs_when_the_advert_comes_on_screen_not_when_it_closes()
    {
        StartAds();
        RunTo(46);
        int finished = 0;
        Assert.True(Ads.ShowInterstitial(() => finished++, "next"));
        // Opening and being shown are separate network events, and only the second runs the
        // callback. The close that follows must not run it again, but does ask for the next load.
        _net.InterstitialOpens();
        Assert.Equal(0, finished);
        _net.InterstitialIsShown();
        Assert.Equal(1, finished);
        _net.InterstitialIsClosed();
        Assert.Equal(1, finished);
        Assert.Equal(2, _net.Loads);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_still_finishes_once_and_counts_as_an_attempt()
    {
        StartAds();
        RunTo(46);
        int finished = 0;
        // True means the request passed and the network was asked to show, not that an advert
        // appeared, so the failure must still run the callback or the caller would wait for ever.
        Assert.True(Ads.ShowInterstitial(() => finished++, "next"));
        _net.InterstitialFailsToShow();
        Assert.Equal(1, finished);
        Assert.Equal(1, Ads.nInterstitialAttempts);
        Assert.Equal(2, _net.Loads);
        Assert.Contains("ad_fs_show_failed", _primary.Names);
        Assert.DoesNotContain("ad_fs_shown", _primary.Names);
    }

    [Fact]
    public void When_interstitials_are_not_allowed_the_ready_one_is_kept_and_onFinished_runs()
    {
        StartAds();
        RunTo(46);
        Ads.InterstitialAllowed = false;
        int finished = 0;
        // Here too the answer is true with no advert: the callback runs at once and show-fs never
        // reaches the network.
        Assert.True(Ads.ShowInterstitial(() => finished++, "next"));
        Assert.Equal(1, finished);
        Assert.DoesNotContain("show-fs", _net.Calls);
    }

    [Fact]
    public void The_clicked_interstitial_is_logged_with_its_place()
    {
        StartAds();
        RunTo(46);
        Assert.True(Ads.ShowInterstitial(() => { }, "replay"));
        _net.InterstitialAppears();
        _net.InterstitialIsClicked();
        Assert.Contains(("ad_fs_clicked", "replay"), _primary.WithPlace);
    }

    [Fact]
    public void Full_screen_adverts_silence_the_audio_and_give_it_back()
    {
        StartAds();
        var sound = SoundManager.Instance!;
        var channel = sound.audioSources[0]!;
        float before = channel.Volume;
        Assert.Equal(1f, before);
        _net.IsRewardedVideoAvailable = true;
        Ads.ShowRewardedVideo("hint_click", _ => { });
        _net.VideoOpens();
        // The volume drops from 1 to 0 when the video opens, not when it is asked for, and comes
        // back to the value read before.
        Assert.Equal(0f, channel.Volume);
        _net.VideoIsClosed();
        Assert.Equal(before, channel.Volume);
    }

    [Fact]
    public void Banner_operations_pass_through_and_its_events_give_a_toast_and_a_log()
    {
        StartAds();
        Ads.LoadBanner("menu");
        Ads.LoadBanner();
        Ads.DisplayBanner();
        Ads.HideBanner();
        Ads.DestroyBanner();
        Assert.Equal(["banner:Banner:Bottom:menu", "banner:Banner:Bottom:", "banner-display", "banner-hide", "banner-destroy"],
            _net.Calls.Where(c => c.StartsWith("banner")));
        // The second LoadBanner named no place, and the one remembered is still that of the first.
        Assert.Equal("menu", Ads.bannerTriggerPlace);

        _net.BannerFails("No banner today");
        _net.BannerIsClicked();
        Assert.Equal(["No banner today"], _toasts);
        Assert.Equal(["ad_bn_clicked"], _primary.Names);
    }

    [Fact]
    public void Pause_and_resume_reach_the_service()
    {
        StartAds();
        // The pause is set on the world and not on Ads, so this covers the whole way from the
        // engine to the network.
        _fx.World.SetPaused(true);
        _fx.World.SetPaused(false);
        Assert.Equal(["pause:True", "pause:False"], _net.Calls.Where(c => c.StartsWith("pause")));
    }
}
