/*
 * These tests check how logged events fan out to three services, each replaced by a recorder.
 * Every test gets a fresh fixture and recorders, and the constructor puts the recorders into the
 * static service slots. The primary service is held back until GameManager.AnalyticsReady is set
 * and the social one until it reports itself initialised, each with its own pending count, while
 * the design service is sent events immediately. Tests log events, open a gate, run frames to
 * empty the queues and then read the recorders.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly RecordingPrimaryService _primary = new();
    readonly RecordingSocialService _social = new();
    readonly RecordingDesignService _design = new();

    /// <summary>
    /// Field initialisers run before this body, so the engine fixture already exists when the
    /// static slots are filled.
    /// </summary>
    public AnalyticsTests()
    {
        PrimaryAnalytics.Service = _primary;
        SocialEvents.Service = _social;
        DesignEvents.Service = _design;
    }

    public void Dispose() => _fx.Dispose();

    static AnalyticsParameter P(string name, string value) => new(name, value);

    /// <summary>
    /// The three overloads in turn, with no, one and two parameters, so a queue has to keep each
    /// shape. No frame is run here.
    /// </summary>
    void LogThree()
    {
        Analytics.LogEvent("level_1_start");
        Analytics.LogEvent("ad_rw_clicked", "place", "hint_click");
        Analytics.LogEvent("menu", "a", "1", "b", "2");
    }

    [Fact]
    public void Events_before_readiness_reach_the_primary_service_in_order_with_their_parameters_in_the_first_frame_after()
    {
        LogThree();
        // Frames alone must not empty the queue while the readiness flag is still false.
        _fx.Host.Frames(3);
        Assert.Empty(_primary.Events);
        Assert.Equal(3, Analytics.Instance!.PendingPrimaryCount);

        GameManager.AnalyticsReady = true;
        // Logged when ready but with three events still waiting; it must come out fourth and not
        // overtake them.
        Analytics.LogEvent("after");
        _fx.Host.Frame();

        Assert.Equal(["level_1_start", "ad_rw_clicked", "menu", "after"], _primary.Names);
        Assert.Null(_primary.Events[0].Parameters);
        Assert.Equal([P("place", "hint_click")], _primary.Events[1].Parameters!);
        Assert.Equal([P("a", "1"), P("b", "2")], _primary.Events[2].Parameters!);
        Assert.Equal(0, Analytics.Instance!.PendingPrimaryCount);
    }

    [Fact]
    public void Once_ready_the_primary_service_gets_each_event_at_once()
    {
        GameManager.AnalyticsReady = true;
        Analytics.LogEvent("one", "k", "v");
        var e = Assert.Single(_primary.Events);
        Assert.Equal("one", e.Name);
        Assert.Equal([P("k", "v")], e.Parameters!);
    }

    [Fact]
    public void The_social_service_gets_value_1_from_the_queue_but_none_for_a_one_argument_event_sent_at_once()
    {
        LogThree();
        Assert.Empty(_social.Events);
        _social.IsInitialized = true;
        // The queue is emptied by a frame, not by the change of IsInitialized itself.
        _fx.Host.Frame();
        Analytics.LogEvent("level_2_start");
        Analytics.LogEvent("ad_rw_shown", "place", "hint_click");

        Assert.Equal(["level_1_start", "ad_rw_clicked", "menu", "level_2_start", "ad_rw_shown"], _social.Events.Select(e => e.Name));
        // The first three came through the queue and carry 1, even level_1_start without
        // parameters. Sent at once, level_2_start carries null, while ad_rw_shown has a parameter
        // and carries 1.
        Assert.Equal(new float?[] { 1, 1, 1, null, 1 }, _social.Events.Select(e => e.ValueToSum));
        Assert.Null(_social.Events[0].Parameters);
        Assert.Equal(new Dictionary<string, string> { ["place"] = "hint_click" }, _social.Events[1].Parameters);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, _social.Events[2].Parameters);
        Assert.Null(_social.Events[3].Parameters);
        Assert.Equal(0, Analytics.Instance!.PendingSocialCount);
    }

    [Fact]
    public void A_second_social_parameter_with_the_first_ones_name_overwrites_it()
    {
        _social.IsInitialized = true;
        Analytics.LogEvent("dup", "k", "first", "k", "second");
        Assert.Equal(new Dictionary<string, string> { ["k"] = "second" }, Assert.Single(_social.Events).Parameters);
    }

    [Fact]
    public void The_design_service_is_started_with_the_dispatcher_and_gets_every_event_at_once()
    {
        LogThree();
        Assert.Equal(1, _design.Initialized);
        Assert.Equal(["level_1_start", "ad_rw_clicked", "menu"], _design.Events);
    }

    [Fact]
    public void A_failing_primary_send_loses_that_event_only_with_one_error_line()
    {
        // The recorder throws for this name, and the event sits between two good ones to show that
        // the queue goes on after the exception.
        _primary.FailOn.Add("bad");
        Analytics.LogEvent("good1");
        Analytics.LogEvent("bad", "k", "v");
        Analytics.LogEvent("good2");
        GameManager.AnalyticsReady = true;
        _fx.Host.Frames(2);

        Assert.Equal(["good1", "good2"], _primary.Names);
        // Filtering on the recorder's exception text keeps unrelated error lines out of the count.
        var error = Assert.Single(EngineFixture.Logged(LogLevel.Error), m => m.Contains("refused bad"));
        Assert.StartsWith("Primary analytics service error: ", error);
    }

    [Fact]
    public void Social_events_wait_as_long_as_the_service_is_not_initialised()
    {
        Analytics.LogEvent("x");
        _fx.Host.Frames(5);
        Assert.Empty(_social.Events);
        Assert.Equal(1, Analytics.Instance!.PendingSocialCount);
    }
}
