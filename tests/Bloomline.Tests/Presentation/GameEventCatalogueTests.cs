/*
 * Pins the exact names and parameters of the analytics events sent by GameEventController. Each
 * test object creates an engine fixture, then installs a RecordingAnalytics as the primary
 * service; a test calls the controller and compares what the recorder kept, in order. Some names
 * take their level from an argument, others from Profile, and the counted ones carry a number kept
 * across restarts.
 */
using System.Globalization;
using Bloomline.Tests.Menus;
using Vesk;

namespace Bloomline.Tests.Presentation;

public sealed class GameEventCatalogueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine is up before the recorder is
    /// installed.
    /// </summary>
    readonly EngineFixture _fx = new();
    readonly RecordingAnalytics _analytics = RecordingAnalytics.Install();
    /// <summary>
    /// Looked up at each use, so it follows the current controller instance.
    /// </summary>
    GameEventController Events => GameEventController.Instance!;

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Completion_time_logs_its_bucket_then_the_duration()
    {
        Events.LogEvent_CompleteTime(12, 15f);
        Assert.Equal("level_12_complete_015", _analytics.Events[0].Name);
        Assert.Equal("level_12_duration_win", _analytics.Events[1].Name);
        // The expected text is built with the current culture, as the decimal separator in the
        // event depends on it.
        Assert.Equal(["time=" + 15f.ToString(CultureInfo.CurrentCulture)], _analytics.Events[1].Parameters);
        Events.LogEvent_CompleteTime(12, 15.5f);
        // Each call logs two events, so index 2 is the second call's bucket. 15 still falls in
        // "015", while 15.5 moves on to "1530".
        Assert.Equal("level_12_complete_1530", _analytics.Events[2].Name);
    }

    /// <summary>
    /// Upper bounds belong to the lower bucket: 30 gives "1530" and 90 gives "6090"; anything
    /// beyond 90, such as 90.01, gives "90vc".
    /// </summary>
    [Theory]
    [InlineData(0f, "015")]
    [InlineData(30f, "1530")]
    [InlineData(45f, "3045")]
    [InlineData(60f, "4560")]
    [InlineData(90f, "6090")]
    [InlineData(90.01f, "90vc")]
    public void Completion_buckets_include_their_bound(float time, string bucket) => Assert.Equal(bucket, GameEventController.CompletionBucket(time));

    /// <summary>
    /// Play time has its own bounds of 5, 15, 30 and 50, again inclusive, with "50vc" above them.
    /// </summary>
    [Theory]
    [InlineData(5f, "05")]
    [InlineData(15f, "0515")]
    [InlineData(30f, "1530")]
    [InlineData(50f, "3050")]
    [InlineData(50.1f, "50vc")]
    public void Play_buckets_include_their_bound(float time, string bucket) => Assert.Equal(bucket, GameEventController.PlayBucket(time));

    [Fact]
    public void Playing_time_and_level_events_use_the_profile_level()
    {
        // These calls take no level argument, so the 7 in the expected names can come only from
        // the profile.
        Profile.Instance!.Level = 7;
        Events.LogEventPlayingTime(50f);
        Events.LogEventPlayingTime(50.1f);
        Events.LogEventFailCountByLevel(4);
        Events.LoseLevelTime(3f);
        Assert.Equal(["level_7_per_play_3050", "level_7_per_play_50vc", "level_7_die_4", "level_7_duration_lose"], _analytics.Names);
    }

    [Fact]
    public void Level_events_have_their_fixed_endings()
    {
        // Booleans enter the name in .NET's capitalised form, "True" or "False".
        Events.LogEvent_KillRed(3, true);
        Events.LogEvent_BabyRecuse(3, false);
        Events.LogEvent_CompleteWithStars(2, 3);
        Events.LogEvent_GetitCar(9);
        Events.LogEvent_HomeStart(1);
        Events.LogEvent_LevelFail_ReplayClick(5);
        Events.LogEvent_LevelComplete(4, 2, 1);
        Assert.Equal(["level_3_killredman_True", "level_3_babyrecuse_False", "level_2_complete_3", "level_9_loading100_getcar",
            "level_1_home", "level_5_replay_popup", "level_complete_4"], _analytics.Names);
        // The stars and the save count travel as parameters; only the level, 4, is part of the
        // name.
        Assert.Equal(["star=2", "save=1"], _analytics.Events[^1].Parameters);
    }

    [Fact]
    public void Gacha_and_shop_events_begin_with_the_version()
    {
        // The leading "test" is the version text in this set-up, and the level again comes from
        // the profile.
        Profile.Instance!.Level = 4;
        Events.SkillsGachaShow();
        Events.SkillsGachaReplayGet("axe");
        Events.SkillsPopupGetItemName("bow");
        Events.SkillsGachaTotalGet("hat");
        Assert.Equal(["test_gacha_level_4", "test_gacha_level_4_replay_get_axe", "test_item_get_bow", "test_gacha_totalget_hat"], _analytics.Names);
    }

    [Fact]
    public void Counted_events_raise_a_counter_that_survives_a_restart()
    {
        Events.LogEventWatchADCountShopA();
        Events.LogEventWatchADCountShopA();
        // Counters are separate for each event: the skin's first show is numbered 1 although the
        // shop's counter already stands at 2.
        Events.LogEventShowProgressSkin("rose");
        _fx.Host.Frames(2);
        Assert.Equal(["shopA_watch_1", "shopA_watch_2", "progress_skin_rose_show_1"], _analytics.Names);

        _fx.Restart();
        // The new recorder starts empty, so the 3 must come from the stored count of 2 and not
        // from events kept in memory.
        var after = RecordingAnalytics.Install();
        GameEventController.Instance!.LogEventWatchADCountShopA();
        Assert.Equal(["shopA_watch_3"], after.Names);
    }

    [Fact]
    public void Revive_and_total_events_follow_their_formats()
    {
        // Distinct numbers reveal the argument order: 8 is the level, 2 follows "revive" and 1
        // follows "gem".
        Events.LogEventNumberReviveClickByGemSuccess(8, "boss", 2, 1);
        Events.RevivePopupClickReviveLose(8, "boss", "big", 3);
        Events.ReviveTotalShowClickReviveAds("boss", "big");
        Events.LogEvent_CarShow("red");
        Assert.Equal(["level_8_boss_revive_2_gem_1", "level_8_boss_big_revive_3_lose", "total_boss_big_ads", "car_red_show"], _analytics.Names);
    }
}
