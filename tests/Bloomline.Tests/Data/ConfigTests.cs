/*
 * Takes the Config singleton through its start-up: defaults go to the remote config service, a
 * fetch follows, and the host's frames copy the values and announce them as ConfigsLoaded. Most
 * tests put a ManualRemoteConfigService in place before Init and then complete the defaults and
 * the fetch by hand, which fixes the order of the steps. The event handler set up in the
 * constructor counts announcements in _loaded, so a test can tell one copy from two.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Data;

public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the fixture exists when the
    /// constructor reaches EventManager.Instance.
    /// </summary>
    readonly EngineFixture _fx = new();
    int _loaded;

    public ConfigTests() => EventManager.Instance!.Subscribe(EventType.ConfigsLoaded, _ => _loaded++);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Also used before Init and after failed operations, since the built-in values must hold in
    /// those states too.
    /// </summary>
    static void AssertBuiltIn(Config c)
    {
        Assert.Equal(Config.IS_DEFAULT_ID, c.AdNetworkKey);
        Assert.Equal(45f, c.InterstitialCappingTime);
        Assert.Equal(45f, c.InterstitialRewardedVideoCappingTime);
        Assert.Equal(30f, c.FirstInterstitialCappingTime);
        Assert.False(c.InterstitialAsRewadedVideo);
        Assert.Equal(10, c.GamesForInterstitial);
        Assert.Equal(20, c.GamesForRating);
        Assert.True(c.CheatEnabled);
    }

    [Fact]
    public void Without_a_source_the_built_in_values_are_used_announced_and_ads_start()
    {
        var c = Config.Instance!;
        AssertBuiltIn(c);
        Assert.Equal(Config.State.None, c.CurrentState);
        Assert.False(Ads.Instance!.Initialized);

        c.Init();
        // The wait includes an empty event queue, so that an announcement already queued has been
        // delivered before it is counted.
        Assert.True(_fx.Host.RunUntilInRealTime(() => c.CurrentState == Config.State.Fetched && _loaded > 0 && EventManager.Instance!.PendingCount == 0));
        _fx.Host.Frames(3);

        AssertBuiltIn(c);
        // One announcement if the fetch finished before the first copy, two if the defaults were
        // copied first and the fetched values after them.
        Assert.InRange(_loaded, 1, 2);
        Assert.True(Ads.Instance!.Initialized);
    }

    [Fact]
    public void The_defaults_go_to_the_service_in_table_order_with_their_types()
    {
        var svc = new ManualRemoteConfigService();
        RemoteConfig.Service = svc;
        Config.Instance!.Init();

        var d = Assert.Single(svc.DefaultCalls);
        // The values are compared as boxed objects, so their types count: 45f must arrive as a
        // float and 10 as an int.
        Assert.Equal(
            new object[] { Config.IS_DEFAULT_ID, 45f, 45f, 30f, false, 10, 20, true },
            d.Select(p => p.Value).ToArray());
        Assert.Equal(
            new[] { "quorvex_id", "interstitial_capping_time", "interstitial_reward_capping_time", "first_interstitial_capping_time",
                    "interstitial_as_rewarded_video", "games_for_interstitial", "games_for_rating", "cheat_enabled" },
            d.Select(p => p.Key).ToArray());
        // The state waits here because the service has not completed the defaults.
        Assert.Equal(Config.State.Initializing, Config.Instance!.CurrentState);
    }

    [Fact]
    public void A_second_Init_changes_nothing()
    {
        var svc = new ManualRemoteConfigService();
        RemoteConfig.Service = svc;
        var c = Config.Instance!;
        c.Init();
        c.Init();
        Assert.Single(svc.DefaultCalls);

        svc.CompleteDefaults();
        _fx.Host.Frame();
        // The earlier repeat came while the defaults were pending; this one comes after they
        // completed. Neither may register or fetch again.
        c.Init();
        Assert.Single(svc.DefaultCalls);
        Assert.Equal(1, svc.FetchCalls);
        Assert.Equal(Config.State.Initialized, c.CurrentState);
    }

    [Fact]
    public void A_remote_value_is_in_force_from_the_frame_after_the_fetch_and_announced_again()
    {
        var svc = new ManualRemoteConfigService();
        svc.Remote["interstitial_capping_time"] = "60";
        svc.Remote["games_for_interstitial"] = "4";
        svc.Remote["interstitial_as_rewarded_video"] = "true";
        RemoteConfig.Service = svc;
        var c = Config.Instance!;
        c.Init();
        _fx.Host.Frames(3);
        Assert.Equal(0, _loaded); // nothing is copied before the defaults are registered

        svc.CompleteDefaults();
        Assert.Equal(Config.State.Initialized, c.CurrentState);
        // Completing the defaults starts the fetch at once, before another frame runs.
        Assert.Equal(1, svc.FetchCalls);
        _fx.Host.Frames(3);
        Assert.Equal(1, _loaded);
        Assert.True(Ads.Instance!.Initialized);
        // The first copy sees the defaults, as the fetch is still open.
        AssertBuiltIn(c);

        svc.CompleteFetch();
        // Completing the fetch changes no value by itself. The next frame copies it, turning the
        // text "60" into 60f, "4" into 4 and "true" into true.
        Assert.Equal(45f, c.InterstitialCappingTime);
        _fx.Host.Frame();
        Assert.Equal(60f, c.InterstitialCappingTime);
        Assert.Equal(4, c.GamesForInterstitial);
        Assert.True(c.InterstitialAsRewadedVideo);
        _fx.Host.Frames(2);
        Assert.Equal(2, _loaded);
        _fx.Host.Frames(5);
        Assert.Equal(2, _loaded);
    }

    [Fact]
    public void Failed_operations_still_advance_and_copy()
    {
        var svc = new ManualRemoteConfigService();
        RemoteConfig.Service = svc;
        var c = Config.Instance!;
        c.Init();
        // The outcome is not a condition for moving on: a failed registration still starts the
        // fetch that the next line cancels.
        svc.CompleteDefaults(RemoteConfigOutcome.Failed);
        svc.CompleteFetch(RemoteConfigOutcome.Cancelled);
        _fx.Host.Frames(3);
        Assert.Equal(Config.State.Fetched, c.CurrentState);
        Assert.Equal(1, _loaded); // the fetch finished before the first copy: one copy sees it all
        AssertBuiltIn(c);
    }

    [Fact]
    public void Without_a_completion_of_the_defaults_nothing_is_copied_or_announced()
    {
        var svc = new ManualRemoteConfigService();
        svc.Remote["interstitial_capping_time"] = "60";
        RemoteConfig.Service = svc;
        Config.Instance!.Init();
        _fx.Host.Frames(10);
        Assert.Equal(0, _loaded);
        // The fetch hangs on the completion of the defaults, so frames alone never start it.
        Assert.Equal(0, svc.FetchCalls);
        Assert.False(Ads.Instance!.Initialized);
        AssertBuiltIn(Config.Instance!);
    }

    /// <summary>
    /// Level 1 is the last tutorial level, and 0 counts as tutorial too.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(30, false)]
    public void Tutorial_follows_the_level(int level, bool tutorial)
    {
        Profile.Instance!.Level = level;
        Assert.Equal(tutorial, Config.Instance!.Tutorial);
    }
}
