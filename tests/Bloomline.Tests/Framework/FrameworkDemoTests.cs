/*
 * Builds the framework demo in a headless world and plays it as a user would, by clicking labelled
 * buttons and pressing Escape. The input leads to work queued at the scene manager, so Idle runs
 * frames until that work is done before the visible scenes and popups are compared. The steps
 * build on each other: each one starts from the screens the step before it left open.
 */
using Bloomline.Engine;
using Vesk;
using Vesk.Demos;

namespace Bloomline.Tests.Framework;

public sealed class FrameworkDemoTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    SceneManager M => SceneManager.Instance!;

    void Click(string label)
    {
        var all = new List<GameObject>();
        _fx.World.CollectAll(all);
        // Single throws when no button or more than one matches, so a label has to be unique among
        // the active buttons; inactive ones with the same name are passed over.
        var button = all.Single(g => g.Name == label && g.ActiveInHierarchy && g.GetComponent<Button>() is not null);
        _fx.Host.Click(button.RectTransform!);
    }

    void Idle() => Assert.True(_fx.Host.RunUntil(() => M.CurrentAction is null && M.QueuedActions.Count == 0, 600));

    [Fact]
    public void The_demo_opens_its_screens_and_its_buttons_drive_the_queue_and_the_popup_stack()
    {
        var demo = DemoCatalog.Find("framework");
        Assert.IsType<FrameworkDemo>(demo);
        demo!.Build(_fx.World, ["fly"]);
        Idle();
        // An idle manager does not mean the shield has finished fading, so more time passes before
        // its alpha is compared.
        _fx.Host.RunSeconds(0.6f);
        Assert.Equal(["Gameplay"], M.VisibleScenes.Select(s => s.GameObject.Name));
        Assert.Equal([FrameworkDemo.FlyingPopupName], M.VisiblePopups.Select(p => p.GameObject.Name));
        Assert.Equal(0.8f, M.popupShield!.image!.Color.A, 3);
        Assert.False(M.loadingScreen!.Transform.Parent!.GameObject.ActiveSelf);

        Click("Open popping popup");
        Idle();
        Assert.Equal([FrameworkDemo.FlyingPopupName, FrameworkDemo.PoppingPopupName], M.VisiblePopups.Select(p => p.GameObject.Name));

        _fx.Host.PressKey(KeyCode.Escape);
        // The manager is still idle at this point, so without a frame to deliver the key press
        // Idle could return too early.
        _fx.Host.Frame();
        Idle();
        Assert.Equal([FrameworkDemo.FlyingPopupName], M.VisiblePopups.Select(p => p.GameObject.Name));

        Click("Close all");
        Idle();
        Assert.Empty(M.VisiblePopups);

        Click("Open B");
        Idle();
        Click("Reload A");
        Idle();
        Assert.Equal(["Gameplay", "Reward"], M.VisibleScenes.Select(s => s.GameObject.Name));

        Click("Back key");
        _fx.Host.Frame();
        Idle();
        Assert.Equal(["Gameplay"], M.VisibleScenes.Select(s => s.GameObject.Name));
        _fx.Host.RunSeconds(0.6f);
        Assert.False(M.popupShield.GameObject.ActiveSelf);
    }

    [Fact]
    public void Unknown_demo_arguments_are_refused()
    {
        var ex = Assert.Throws<ArgumentException>(() => new FrameworkDemo().Build(_fx.World, ["sideways"]));
        Assert.Contains("sideways", ex.Message);
    }
}
