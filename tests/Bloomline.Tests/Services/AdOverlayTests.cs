/*
 * Runs actions through AdOverlay.After on a host whose frames last 0.1 s, and checks in which
 * frame each one runs. The constructor loads an empty scene, creates the overlay in it and runs
 * one frame before a test asks for anything. Time moves on as a test steps the host, so delays can
 * be checked as frame counts.
 */
using Bloomline.Desktop.Services;
using Bloomline.Engine;

namespace Bloomline.Tests.Services;

/// <summary>The ad overlay's timers, which carry every delayed event of the desktop ad network.</summary>
public sealed class AdOverlayTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly AdOverlay _overlay;
    readonly List<string> _fired = new();

    public AdOverlayTests()
    {
        _fx.World.Scenes.Register("Empty", _ => { });
        _fx.World.Scenes.LoadImmediate("Empty");
        _fx.Host.Step = 0.1f;
        _overlay = AdOverlay.Create("Overlay", AdOverlay.SortingOrder);
        _fx.Host.Frame();
    }

    public void Dispose() => _fx.Dispose();

    // Frames of 0.1 s: the frame in which each action first runs, counted from the call.
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.05f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 3)]
    [InlineData(1f, 10)]
    public void An_action_runs_once_its_real_seconds_have_passed_and_never_in_the_frame_that_asked(float seconds, int frame)
    {
        int ran = 0, at = -1;
        _overlay.After(seconds, () => { ran++; at = _fx.World.Clock.FrameCount; });
        // Read after the call, so an action run inside After itself would give a difference of 0
        // and fail. For 0.25 s the frames reach 0.1, 0.2 and 0.3, so the third runs it; the 20
        // spare frames would expose a second run.
        int asked = _fx.World.Clock.FrameCount;
        _fx.Host.Frames(frame + 20);
        Assert.Equal(1, ran);
        Assert.Equal(frame, at - asked);
    }

    [Fact]
    public void One_asked_for_by_a_running_action_waits_for_the_next_frame_and_a_failing_one_stops_no_other()
    {
        _overlay.After(0, () =>
        {
            _fired.Add("first");
            _overlay.After(0, () => _fired.Add("asked by first"));
        });
        _overlay.After(0, () => throw new InvalidOperationException("broken handler"));
        _overlay.After(0, () => _fired.Add("third"));
        _fx.Host.Frame();
        Assert.Equal(["first", "third"], _fired);
        _fx.Host.Frame();
        Assert.Equal(["first", "third", "asked by first"], _fired);
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("broken handler", StringComparison.Ordinal));
        // The timers keep running after a failure.
        _overlay.After(0.15f, () => _fired.Add("later"));
        // The 0.15 s have passed by the second frame, so three leave one to spare.
        _fx.Host.Frames(3);
        Assert.Equal("later", _fired[^1]);
    }
}
