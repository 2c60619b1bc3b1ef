using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

public sealed class StartupTests : IDisposable
{
    readonly FlowRig _rig = new(new ScriptedAnalytics(immediately: null), start: false);

    [Fact]
    public void The_game_opens_once_after_the_dependency_check()
    {
        int loads = 0;
        _rig.World.Scenes.SceneLoaded += s => { if (s.Name == "Gameplay") loads++; };
        _rig.Start();
        _rig.Host.Frames(60);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(1, _rig.Analytics.Checks);
        Assert.False(GameManager.AnalyticsReady);
        Assert.Null(Gameplay.Instance);
        Assert.Equal(0, loads);
        Assert.Equal(Config.State.None, Config.Instance!.CurrentState);

        _rig.Analytics.Complete(DependencyStatus.Available);
        Assert.True(_rig.Host.RunUntilInRealTime(() => GameManager.AnalyticsReady));
        Assert.True(_rig.Analytics.CollectionEnabled);
        _rig.Host.Frame();
        // Configuration and attribution start in the same frame, before the gameplay scene is requested.
        Assert.NotEqual(Config.State.None, Config.Instance.CurrentState);
        Assert.True(Attribution.Instance!.Initialized);
        var all = new List<GameObject>();
        _rig.World.CollectAll(all);
        var manager = Assert.Single(all.Select(g => g.GetComponent<GameManager>()).OfType<GameManager>());
        Assert.False(manager.Enabled);
        Assert.True(manager.Opened);
        _rig.WaitForLevel();
        _rig.Host.Frames(120);
        Assert.Equal(1, loads);
        Assert.Equal(1, _rig.Analytics.Checks);
        Assert.Single(SceneManager.Instance!.VisibleScenes);
    }

    [Fact]
    public void A_failed_check_still_opens_the_game_soon_with_analytics_left_queued()
    {
        Log.ClearRecent();
        // Frames wait for the level's loading work, so the clock reads the same however busy the machine is.
        _rig.Host.HoldForWork = TimeSpan.FromSeconds(60);
        _rig.Start();
        _rig.Analytics.Complete(DependencyStatus.Missing);
        // The delay counts the host's clock, which the headless host advances by its fixed step however fast frames run.
        Assert.True(_rig.Host.RunUntilInRealTime(() => Gameplay.Instance?.Level is not null, 10));
        Assert.InRange(_rig.World.Clock.RealtimeSinceStartup, GameManager.FailedCheckDelay, GameManager.FailedCheckDelay + 0.25f);
        Assert.False(GameManager.AnalyticsReady);
        Assert.Contains(EngineFixture.Logged(LogLevel.Warning), w => w.Contains("Missing", StringComparison.Ordinal));
        Assert.Empty(_rig.Analytics.Events);
        Assert.True(Analytics.Instance!.PendingPrimaryCount > 0);
    }

    public void Dispose() => _rig.Dispose();
}
