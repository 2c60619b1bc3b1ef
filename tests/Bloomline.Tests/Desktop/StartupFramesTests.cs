using System.Diagnostics;
using System.Globalization;
using Bloomline.Desktop;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// The splash frames of a window paced to real time: the first frame gives the analytics check a moment to
/// answer, so an answer that comes just after it was asked does not cost the start a frame, and a check that
/// takes long does not hold the splash back.
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class StartupFramesTests
{
    [Theory]
    // Held until the check answers, even one that takes a fifth of a second: the first frame's poll sees it, the
    // second starts the scene's action, the third builds the scene and starts the level.
    [InlineData(200, 30_000, 3, 3)]
    // A check of seconds is not waited for: the splash goes on, and the level comes once the check has answered.
    [InlineData(3000, 8, 4, 600)]
    public void The_first_frame_waits_a_bounded_moment_for_the_analytics_check(int checkMs, int holdMs, int fewestFrames, int mostFrames)
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        string key = checkMs.ToString(CultureInfo.InvariantCulture);
        if (!Isolated.InChild) { Isolated.Run(typeof(StartupFramesTests), nameof(The_first_frame_waits_a_bounded_moment_for_the_analytics_check), key); return; }
        if (!Isolated.IsCase(key)) return;
        using var scratch = new ScratchFolder("startframes");
        var folder = scratch.Path;
        using var host = TestWindow.Open(folder);
        host.FirstFrameHold = TimeSpan.FromMilliseconds(holdMs);
        var cl = new CommandLine(["--offline", "--analytics-check-delay", key]);
        Bloomline.Desktop.Services.DesktopServices.Install(host.World, cl);
        GameEntry.Start(host.World, cl);
        var clock = Stopwatch.StartNew();
        host.Frame();
        var firstFrame = clock.Elapsed;
        while (host.FrameCount < 1000 && Gameplay.Instance is not { state: Gameplay.State.Play }) host.Frame();
        Assert.NotNull(Gameplay.Instance?.Level);
        Assert.InRange(host.FrameCount, fewestFrames, mostFrames);
        Assert.True(GameManager.AnalyticsReady);
        if (holdMs >= checkMs) Assert.True(firstFrame.TotalMilliseconds >= checkMs * 0.9, $"the first frame took {firstFrame.TotalMilliseconds:0} ms");
        else Assert.True(firstFrame.TotalMilliseconds < checkMs / 2.0, $"the first frame waited {firstFrame.TotalMilliseconds:0} ms for a check of {checkMs} ms");
    }
}
