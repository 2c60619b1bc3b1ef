using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Menus;

/// <summary>A headless world with a scene manager in its first scene, the menus' popups registered and analytics recorded.</summary>
public sealed class MenuRig : IDisposable
{
    public readonly EngineFixture Fx = new();
    public readonly RecordingAnalytics Analytics;

    public MenuRig()
    {
        Log.ClearRecent();
        Analytics = RecordingAnalytics.Install();
        MenuScenes.Register(World);
        World.Scenes.Register("Boot", _ => Manager = SceneManager.Build());
        World.Scenes.LoadImmediate("Boot");
        Host.Frame();
    }

    public HeadlessHost Host => Fx.Host;
    public World World => Fx.World;
    public SceneManager Manager { get; private set; } = null!;

    /// <summary>Opens a popup and waits until it is shown and the manager is idle.</summary>
    public T Open<T>(SceneID id) where T : Popup
    {
        Manager.OpenPopup(id);
        RunUntilIdle();
        var top = Manager.VisiblePopups.Count > 0 ? Manager.VisiblePopups[^1] : null;
        Assert.NotNull(top);
        return Assert.IsType<T>(top);
    }

    public void RunUntilIdle() =>
        Assert.True(Host.RunUntil(() => Manager.CurrentAction is null && Manager.QueuedActions.Count == 0, 600), "the manager never became idle");

    public void Back()
    {
        Host.PressKey(KeyCode.Escape);
        Host.Frame();
    }

    public void Dispose() => Fx.Dispose();
}
