/*
 * These tests check the attribution component against a recording service: what it sends at start,
 * what it tracks and how the advertising id becomes the analytics user id. Init is the turning
 * point, because events tracked earlier are dropped and the component's settings are read into the
 * start configuration there. The recorder answers the id request inside the call, so results can
 * be asserted straight after Init without running a frame.
 */
using Vesk;

namespace Bloomline.Tests.Services;

public sealed class AttributionTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly RecordingAttributionService _service = new();
    readonly RecordingPrimaryService _primary = new();

    public AttributionTests()
    {
        AttributionPlatform.Service = _service;
        PrimaryAnalytics.Service = _primary;
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Events_before_Init_are_dropped_and_later_ones_tracked_with_their_parameter()
    {
        // Unlike analytics events these are not queued: after Init only the two later calls
        // appear, not four.
        Attribution.TrackEvent("q3hbt8");
        Attribution.TrackEvent("mzk4pu", "placement", "hint_click");
        Assert.Empty(_service.Tracked);

        Attribution.Instance!.Init();
        Attribution.TrackEvent("q3hbt8");
        Attribution.TrackEvent("mzk4pu", "placement", "hint_click");
        Assert.Equal(["q3hbt8", "mzk4pu placement=hint_click"], _service.Lines);
    }

    [Fact]
    public void Init_starts_the_service_once_with_the_app_token_and_settings_and_passes_on_the_advertising_id()
    {
        var a = Attribution.Instance!;
        a.Init();
        // The second call must change nothing, so one start and one user id are recorded for two
        // calls.
        a.Init();
        var c = Assert.Single(_service.Starts);
        Assert.Equal("tq2mhx7bnw4s", c.AppToken);
        Assert.Equal(AttributionEnvironment.Production, c.Environment);
        Assert.Equal(AttributionLogLevel.Verbose, c.LogLevel);
        Assert.True(c.AllowSuppressLogLevel);
        Assert.False(c.SendInBackground);
        Assert.False(c.EventBufferingEnabled);
        Assert.True(c.LaunchDeferredDeeplink);
        Assert.NotNull(c.AttributionChanged);
        Assert.True(a.Initialized);
        Assert.Equal(["device-ad-id"], _primary.UserIds);
    }

    [Fact]
    public void The_component_settings_reach_the_service()
    {
        var a = Attribution.Instance!;
        // Settings must be assigned before Init, since the service receives them only in its start
        // configuration.
        a.environment = AttributionEnvironment.Sandbox;
        a.logLevel = AttributionLogLevel.Error;
        a.Init();
        var c = Assert.Single(_service.Starts);
        Assert.Equal(AttributionEnvironment.Sandbox, c.Environment);
        Assert.Equal(AttributionLogLevel.Error, c.LogLevel);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_advertising_id_sets_no_user_id(string? id)
    {
        // Set before Init, which asks for the id. Both routes are covered: the callback during
        // Init and the direct SetUserId call, for null and for an empty string.
        _service.AdvertisingId = id;
        Attribution.Instance!.Init();
        Attribution.SetUserId(id);
        Assert.Empty(_primary.UserIds);
    }

    [Fact]
    public void The_tokens_default_to_their_build_values()
    {
        // Comparing tuples checks the four tokens in one assertion, in the order app, shown,
        // watched, interstitial.
        Assert.Equal(("tq2mhx7bnw4s", "q3hbt8", "mzk4pu", "rj5dy9"),
            (AttributionTokens.AppToken, AttributionTokens.RewardedVideoShown, AttributionTokens.RewardedVideoWatched, AttributionTokens.InterstitialShown));
    }
}
