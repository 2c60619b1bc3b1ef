/*
 * These tests run the desktop services on a headless host and judge them by what a player or the
 * disk would show: panels, banners, toasts, log warnings and JSON lines in the analytics folder.
 * Install comes first in nearly all of them, as it fills the static service slots according to
 * command-line arguments. Tests then advance frames for anything the engine drives, or wait in
 * real time for work done outside the frame loop. The small JSON helpers read the written files
 * back.
 */
using System.Text.Json;
using Bloomline.Desktop;
using Bloomline.Desktop.Services;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Services;

/// <summary>The desktop services as the app installs them, on the headless host.</summary>
public sealed class DesktopServicesTests : IDisposable
{
    readonly EngineFixture _fx = new();

    /// <summary>
    /// A scene is loaded before any test installs services, so the objects they create have one to
    /// live in.
    /// </summary>
    public DesktopServicesTests()
    {
        _fx.World.Scenes.Register("Empty", _ => { });
        _fx.World.Scenes.LoadImmediate("Empty");
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// May be called again within a test; the later call's arguments then decide which behaviour
    /// the static slots give. The cast fails the test if another ad network is current.
    /// </summary>
    DesktopAdNetwork Install(params string[] args)
    {
        DesktopServices.Install(_fx.World, new CommandLine(args));
        return (DesktopAdNetwork)AdNetwork.Current;
    }

    string AnalyticsFile(string name) => Path.Combine(_fx.DataPath, AnalyticsFolder.FolderName, name);

    /// <summary>
    /// Each line of the file is a JSON document of its own. A file that does not exist yet reads as
    /// no lines, so a test can poll before the first write. Clone detaches the element from its
    /// document.
    /// </summary>
    JsonElement[] Lines(string name) =>
        File.Exists(AnalyticsFile(name))
            ? File.ReadAllLines(AnalyticsFile(name)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray()
            : [];

    /// <summary>
    /// Gives null for a missing or non-string property, which lets callers filter lines of
    /// different kinds, such as user id lines that have no event.
    /// </summary>
    static string? Str(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Looks one level down, for example at "place" inside "params", and gives null when the group
    /// itself is missing or null.
    /// </summary>
    static string? Param(JsonElement e, string group, string name) =>
        e.TryGetProperty(group, out var p) && p.ValueKind == JsonValueKind.Object ? Str(p, name) : null;

    /// <summary>What the start-up does: the dependency check, then analytics and attribution start.</summary>
    void StartLikeTheGame()
    {
        // The check is waited for by blocking, which works because a worker completes it and no
        // frame has to run. The readiness flag is set only after that, so later primary events go
        // straight to the file.
        var primary = PrimaryAnalytics.Service;
        Assert.Equal(DependencyStatus.Available, primary.CheckDependenciesAsync().GetAwaiter().GetResult());
        primary.SetAnalyticsCollectionEnabled(true);
        GameManager.AnalyticsReady = true;
        SocialEvents.Service.Init();
        Attribution.Instance!.Init();
        Ads.Instance!.Init();
    }

    /// <summary>
    /// Plays one hint video through Ads and returns the state its callback received. The flag
    /// decides whether the panel is closed after its end or after about one second. Frame limits on
    /// the waits turn a hang into a failed assertion.
    /// </summary>
    RewardedVideoState? HintVideo(DesktopAdNetwork net, bool waitForTheEnd)
    {
        Assert.True(_fx.Host.RunUntil(() => net.IsRewardedVideoAvailable, 600));
        RewardedVideoState? outcome = null;
        Ads.Instance!.ShowRewardedVideo("hint_click", s => outcome = s);
        Assert.True(_fx.Host.RunUntil(() => net.Panel is not null, 10));
        var panel = net.Panel!;
        Assert.Equal(AdKind.RewardedVideo, panel.Kind);
        // A rewarded video can be closed from the start, so only the Finished wait below separates
        // Watched from Closed.
        Assert.True(panel.CanClose);
        if (waitForTheEnd) Assert.True(_fx.Host.RunUntil(() => panel.Finished, 60 * 30));
        else _fx.Host.RunSeconds(1);
        _fx.Host.Click(panel.CloseButton);
        // The outcome may arrive some frames after the click, so up to 30 are allowed.
        Assert.True(_fx.Host.RunUntil(() => outcome is not null, 30));
        return outcome;
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_and_closed_by_the_pointer_calls_back_Watched_and_is_written_down()
    {
        var net = Install();
        StartLikeTheGame();

        Assert.Equal(RewardedVideoState.Watched, HintVideo(net, waitForTheEnd: true));
        // Three attribution lines are expected: the start, the shown event and the watched event.
        Assert.True(_fx.Host.RunUntilInRealTime(() => net.Panel is null && Lines(DesktopAttribution.FileName).Length >= 3));

        var primary = Lines(DesktopPrimaryAnalytics.FileName);
        // Lines without an event name, such as the user id line, are left out before the order is
        // compared.
        var events = primary.Where(e => Str(e, "event") is not null).Select(e => (Str(e, "event"), Param(e, "params", "place"))).ToArray();
        Assert.Equal([("ad_rw_clicked", "hint_click"), ("ad_rw_shown", "hint_click"), ("ad_rw_watched", "hint_click")], events);
        Assert.All(primary, e => Assert.True(DateTime.TryParse(Str(e, "time"), out _)));

        var attribution = Lines(DesktopAttribution.FileName);
        Assert.Equal("tq2mhx7bnw4s", Param(attribution[0], "start", "app_token"));
        var tokens = attribution.Skip(1).Select(e => (Str(e, "token"), Param(e, "callback_params", "placement"))).ToArray();
        // The shown token carries no placement, hence null; the watched one carries the place
        // given to ShowRewardedVideo.
        Assert.Equal([("q3hbt8", null), ("mzk4pu", "hint_click")], tokens);

        // The advertising id is the installation's, handed to analytics as user id.
        var id = File.ReadAllText(Path.Combine(_fx.DataPath, InstallationId.FileName)).Trim();
        // The user id line is polled for, as its place among the other lines and its time of
        // writing are not fixed here.
        Assert.True(_fx.Host.RunUntilInRealTime(() => Lines(DesktopPrimaryAnalytics.FileName).Any(e => Str(e, "user_id") == id)));
    }

    [Fact]
    public void A_rewarded_video_closed_before_the_end_gives_no_reward()
    {
        var net = Install();
        StartLikeTheGame();
        // Closing after about a second leaves the shown event in the file but must not add the
        // watched one.
        Assert.Equal(RewardedVideoState.Closed, HintVideo(net, waitForTheEnd: false));
        var names = Lines(DesktopPrimaryAnalytics.FileName).Select(e => Str(e, "event")).ToArray();
        Assert.Contains("ad_rw_shown", names);
        Assert.DoesNotContain("ad_rw_watched", names);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_once_its_countdown_ends()
    {
        var net = Install();
        var seen = new List<string>();
        // The three callbacks write to one list, so their order is checked as well as their
        // occurrence.
        net.InterstitialReady += () => seen.Add("ready");
        net.InterstitialShowSucceeded += () => seen.Add("shown");
        net.InterstitialClosed += () => seen.Add("closed");
        net.Init("key");
        net.LoadInterstitial();
        // The default load time is 1.0 second, so at 0.9 nothing may have been reported yet; the
        // next wait covers the rest.
        _fx.Host.RunSeconds(0.9f);
        Assert.Empty(seen);
        Assert.True(_fx.Host.RunUntil(() => net.IsInterstitialReady, 30));
        net.ShowInterstitial();
        // Showing does not raise its event inside the call. The list still holds only "ready"
        // here, and "shown" follows one frame later.
        Assert.Equal(["ready"], seen);
        _fx.Host.Frame();
        Assert.Equal(["ready", "shown"], seen);

        var panel = net.Panel!;
        Assert.False(panel.CanClose);
        // A click during the countdown has to be ignored, although the button is already there.
        _fx.Host.Click(panel.CloseButton);
        Assert.DoesNotContain("closed", seen);
        Assert.True(_fx.Host.RunUntil(() => panel.CanClose, 60 * 10));
        _fx.Host.Click(panel.CloseButton);
        _fx.Host.Frame();
        Assert.Equal(["ready", "shown", "closed"], seen);
        // Showing uses up the loaded advert, so the network is no longer ready after the close.
        Assert.False(net.IsInterstitialReady);
    }

    [Fact]
    public void Fill_rate_and_show_failures_come_from_the_settings_file()
    {
        var file = Path.Combine(_fx.DataPath, "my-ads.json");
        // A fill rate of 0 makes the interstitial load fail, and a show failure rate of 1 makes
        // the video load but fail when shown. The extreme values keep chance out of the test.
        File.WriteAllText(file, """{"interstitial":{"fill_rate":0,"load_time":0.5},"rewarded_video":{"show_failure_rate":1,"load_time":0}}""");
        var net = Install("--ads", file);
        Assert.Equal(0.5, net.Settings.Interstitial.LoadTime);
        // The file gives no fill rate for rewarded videos, so the default of 1 must remain.
        Assert.Equal(1, net.Settings.RewardedVideo.FillRate);

        var errors = new List<string>();
        net.InterstitialLoadFailed += e => errors.Add("fs:" + e.Description);
        net.RewardedVideoShowFailed += e => errors.Add("rw:" + e.Description);
        net.Init("key");
        net.LoadInterstitial();
        // Waits for both the failed interstitial and a loaded video. The video needs no load call
        // of its own after Init.
        Assert.True(_fx.Host.RunUntil(() => errors.Count == 1 && net.IsRewardedVideoAvailable, 120));
        net.ShowRewardedVideo();
        _fx.Host.Frame();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("fs:", errors[0]);
        Assert.StartsWith("rw:", errors[1]);
        Assert.Null(net.Panel);
    }

    /// <summary>
    /// The cases are malformed JSON, a fill rate above 1, a negative load time, a misspelt section
    /// name and a JSON null. Each must discard the file and give the defaults rather than stop the
    /// installation.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"interstitial":{"fill_rate":2}}""")]
    [InlineData("""{"interstitial":{"load_time":-1}}""")]
    [InlineData("""{"interstital":{}}""")]
    [InlineData("null")]
    public void A_bad_ads_json_gives_the_defaults_with_one_warning(string text)
    {
        File.WriteAllText(Path.Combine(_fx.DataPath, AdsSettings.FileName), text);
        // Warnings are counted from here, so earlier ones in the log do not affect the result.
        int before = EngineFixture.Logged(LogLevel.Warning).Length;
        var net = Install();
        var warnings = EngineFixture.Logged(LogLevel.Warning).Skip(before).Where(w => w.Contains("Ad settings")).ToArray();
        Assert.Single(warnings);
        Assert.Equal((1.0, 1.0, 0.0), (net.Settings.Interstitial.FillRate, net.Settings.Interstitial.LoadTime, net.Settings.Interstitial.ShowFailureRate));
        Assert.Equal(1.0, net.Settings.RewardedVideo.FillRate);
    }

    [Fact]
    public void Without_an_ads_json_the_defaults_apply_silently_and_a_missing_ads_file_warns()
    {
        int before = EngineFixture.Logged(LogLevel.Warning).Length;
        Install();
        Assert.DoesNotContain(EngineFixture.Logged(LogLevel.Warning).Skip(before), w => w.Contains("Ad settings"));
        // A file named on the command line is expected to exist, so its absence warns, while the
        // optional default file may be missing silently.
        Install("--ads", Path.Combine(_fx.DataPath, "nope.json"));
        Assert.Single(EngineFixture.Logged(LogLevel.Warning).Skip(before), w => w.Contains("Ad settings"));
    }

    [Fact]
    public void An_unwritable_analytics_folder_drops_events_with_one_warning()
    {
        // A plain file takes the folder's name, so the folder cannot be created and every write
        // fails.
        File.WriteAllText(Path.Combine(_fx.DataPath, AnalyticsFolder.FolderName), "a file where the folder should be");
        Install();
        GameManager.AnalyticsReady = true;
        int before = EngineFixture.Logged(LogLevel.Warning).Length;
        Analytics.LogEvent("one");
        Analytics.LogEvent("two", "k", "v");
        // Two events go to more than one service, yet the warning appears once. The failed writes
        // must not surface as errors either.
        Assert.Single(EngineFixture.Logged(LogLevel.Warning).Skip(before), w => w.Contains("analytics events are dropped"));
        Assert.Empty(EngineFixture.Logged(LogLevel.Error).Skip(before));
    }

    [Fact]
    public async Task The_dependency_check_completes_on_a_worker_a_moment_later_and_can_be_made_to_fail()
    {
        Install();
        var check = PrimaryAnalytics.Service.CheckDependenciesAsync();
        Assert.False(check.IsCompleted);
        bool? onPool = null;
        // ExecuteSynchronously runs the continuation on the thread that completes the check, so
        // the flag tells which kind of thread that was. This relies on attaching it before
        // completion, which the assertion above supports.
        var status = await check.ContinueWith(t => { onPool = Thread.CurrentThread.IsThreadPoolThread; return t.Result; },
            TaskContinuationOptions.ExecuteSynchronously);
        Assert.Equal(DependencyStatus.Available, status);
        Assert.True(onPool);

        Install("--analytics-check", "fail");
        Assert.NotEqual(DependencyStatus.Available, await PrimaryAnalytics.Service.CheckDependenciesAsync());
    }

    [Fact]
    public void The_social_service_is_initialised_a_moment_after_start_so_early_events_wait_and_then_carry_1()
    {
        Install();
        SocialEvents.Service.Init();
        Assert.False(SocialEvents.Service.IsInitialized);
        Analytics.LogEvent("early");
        Assert.True(_fx.Host.RunUntilInRealTime(() => SocialEvents.Service.IsInitialized));
        // Initialisation alone sends nothing; this frame empties the queue, so "early" is written
        // before "later".
        _fx.Host.Frame();
        Analytics.LogEvent("later");
        Analytics.LogEvent("with", "place", "next");

        var social = Lines(DesktopSocialEvents.FileName);
        Assert.Equal(["early", "later", "with"], social.Select(e => Str(e, "event")));
        // The early event came from the queue and carries 1, the direct one without parameters
        // null, the one with a parameter 1. GetProperty throws on a missing property, so null has
        // to be written explicitly.
        Assert.Equal(new double?[] { 1, null, 1 },
            social.Select(e => e.GetProperty("value_to_sum").ValueKind == JsonValueKind.Null ? (double?)null : e.GetProperty("value_to_sum").GetDouble()));
        Assert.Equal("next", Param(social[2], "params", "place"));
        Assert.Equal(["early", "later", "with"], Lines(DesktopDesignEvents.FileName).Select(e => Str(e, "event")));
    }

    [Fact]
    public void The_advertising_id_is_made_once_per_installation()
    {
        var first = InstallationId.Get(_fx.DataPath);
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, InstallationId.Get(_fx.DataPath));
        // Unreadable content is replaced by a new id, which must itself be stored, as the last
        // assertion checks.
        File.WriteAllText(Path.Combine(_fx.DataPath, InstallationId.FileName), "garbage");
        var second = InstallationId.Get(_fx.DataPath);
        Assert.NotEqual(first, second);
        Assert.Equal(second, InstallationId.Get(_fx.DataPath));
    }

    [Fact]
    public void Toasts_are_shown_near_the_bottom_one_after_another()
    {
        Install();
        Ads.ShowMessage("first");
        Ads.ShowMessage("second");
        _fx.Host.Frames(2);
        var presenter = EngineObject.FindObjectOfType<ToastPresenter>()!;
        // One toast is visible while the other waits, so messages neither overlap nor replace each
        // other.
        Assert.Equal("first", presenter.Current);
        Assert.Equal(1, presenter.Waiting);
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        presenter.Pill!.GetScreenCorners(corners);
        // Corner 0 is a lower corner and y grows upwards, so the pill must begin within the lowest
        // quarter of the screen.
        Assert.InRange(corners[0].Y, 0, _fx.World.Screen.Height * 0.25f);

        // The extra 0.6 seconds leaves room for the change from one toast to the next.
        _fx.Host.RunSeconds(ToastPresenter.ShortSeconds + 0.6f);
        Assert.Equal("second", presenter.Current);
        _fx.Host.RunSeconds(ToastPresenter.ShortSeconds + 0.6f);
        Assert.Null(presenter.Current);
    }

    [Fact]
    public void Offline_overrides_the_reachability_of_the_system()
    {
        Install();
        Assert.True(Reachability.Current.IsReachable);
        _fx.Host.Platform.Reachability = NetworkReachability.NotReachable;
        Assert.False(Reachability.Current.IsReachable);
        // The platform is made reachable again, so the final false can come only from the
        // --offline argument.
        _fx.Host.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Install("--offline");
        Assert.False(Reachability.Current.IsReachable);
    }

    [Fact]
    public void Offline_no_advert_loads_so_a_rewarded_video_answers_not_ready_and_pays_nothing()
    {
        var net = Install("--offline");
        var ads = new GameObject("Ads").AddComponent<Ads>();
        ads.Init();
        net.LoadBanner(BannerSize.Banner, BannerPosition.Bottom, "menu");
        // Well past every load time and the delayed first interstitial request.
        _fx.Host.RunSeconds(6);
        Assert.False(net.IsRewardedVideoAvailable);
        Assert.False(net.IsInterstitialReady);
        Assert.Null(net.Banner);
        // Collecting outcomes in a list would also reveal a second callback for the same request.
        var outcomes = new List<RewardedVideoState>();
        ads.ShowRewardedVideo("hint_click", outcomes.Add);
        _fx.Host.RunSeconds(1);
        Assert.Equal([RewardedVideoState.NotReady], outcomes);
        Assert.Null(net.Panel);
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_that_reports_its_clicks()
    {
        var net = Install();
        int clicks = 0;
        net.BannerClicked += () => clicks++;
        net.LoadBanner(BannerSize.Banner, BannerPosition.Bottom, "menu");
        Assert.True(_fx.Host.RunUntil(() => net.Banner is not null, 120));
        var strip = net.Banner!.RectTransform!;
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        strip.GetScreenCorners(c);
        // Positions are compared to one decimal place. Corners 0 and 2 are diagonal, so their x
        // difference is the full width.
        Assert.Equal(0, c[0].Y, 1);
        Assert.Equal(_fx.World.Screen.Width, c[2].X - c[0].X, 1);
        _fx.Host.Click(strip);
        _fx.Host.Frame();
        Assert.Equal(1, clicks);
        net.HideBanner();
        // Hiding keeps the banner object and only deactivates it; destroying removes it, which is
        // checked after a frame has passed.
        Assert.False(net.Banner!.ActiveSelf);
        net.DestroyBanner();
        _fx.Host.Frame();
        Assert.Null(net.Banner);
    }
}
