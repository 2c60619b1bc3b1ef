using Bloomline.Desktop;
using Bloomline.Desktop.Services;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

/// <summary>
/// A run held to fixed steps: frames wait for the work on other threads that the start-up waits for, so what a
/// run reaches in N frames does not depend on how long that work takes in real time.
/// </summary>
public sealed class HeldRunTests
{
    // Frame of the first level's start and what the configuration had reached by then, for a check of that delay.
    static (int LevelFrame, Config.State Config, bool Analytics) StartUp(int checkDelayMs)
    {
        using var fx = new EngineFixture();
        fx.Host.HoldForWork = TimeSpan.FromSeconds(60);
        var cl = new CommandLine(["--analytics-check-delay", checkDelayMs.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        DesktopServices.Install(fx.World, cl);
        int levelFrame = -1;
        void OnStarted(Gameplay _) { if (levelFrame < 0) levelFrame = fx.World.Clock.FrameCount; }
        GameplayHooks.LevelStarted += OnStarted;
        try
        {
            GameEntry.Start(fx.World, cl);
            fx.Host.Frames(30);
            return (levelFrame, Config.Instance!.CurrentState, GameManager.AnalyticsReady);
        }
        finally
        {
            GameplayHooks.LevelStarted -= OnStarted;
            fx.Host.Quit();
        }
    }

    [Fact]
    public void A_slow_dependency_check_does_not_change_the_frame_on_which_the_first_level_starts()
    {
        var quick = StartUp(0);
        var slow = StartUp(1500);
        Assert.InRange(quick.LevelFrame, 1, 29);
        Assert.Equal(quick, slow);
        Assert.Equal(Config.State.Fetched, slow.Config);
        Assert.True(slow.Analytics);
    }
}
