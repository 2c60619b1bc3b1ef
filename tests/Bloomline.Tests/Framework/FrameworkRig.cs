using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Framework;

/// <summary>
/// A headless world whose first scene holds a real scene manager, with probe screens registered as engine
/// scenes: "Gameplay" (destroyed when closed), "Reward", "Extra" (scenes kept when closed) and "PopupA",
/// "PopupB" (popups). Probes record every call the manager makes on them, with the frame.
/// </summary>
public sealed class FrameworkRig : IDisposable
{
    public static readonly SceneID Extra = (SceneID)6;
    public static readonly SceneID PopupA = (SceneID)7;
    public static readonly SceneID PopupB = (SceneID)8;

    public readonly EngineFixture Fx = new();
    public readonly List<string> Calls = new();

    /// <summary>Seconds each screen takes to animate in and out (0: at once), read when the screen is built.</summary>
    public readonly Dictionary<string, float> AnimSeconds = new();

    /// <summary>Whether a screen is kept when closed, read when it is built.</summary>
    public readonly Dictionary<string, bool> Alive = new() { ["Gameplay"] = false };

    public FrameworkRig(bool start = true)
    {
        Log.ClearRecent();
        SceneNames.Register(Extra, "Extra");
        SceneNames.Register(PopupA, "PopupA");
        SceneNames.Register(PopupB, "PopupB");
        foreach (var name in new[] { "Gameplay", "Reward", "Extra" }) RegisterProbe<ProbeScene>(name);
        foreach (var name in new[] { "PopupA", "PopupB" }) RegisterProbe<ProbePopup>(name);
        World.Scenes.Register("Boot", _ => Manager = SceneManager.Build());
        if (start) Start();
    }

    public HeadlessHost Host => Fx.Host;
    public World World => Fx.World;
    public SceneManager Manager { get; private set; } = null!;

    public void Start() => World.Scenes.LoadImmediate("Boot");

    void RegisterProbe<T>(string name) where T : SceneBase, IProbe, new()
    {
        World.Scenes.Register(name, _ =>
        {
            var go = GameObject.CreateUI(name + "Root");
            go.SetActive(false);
            var probe = go.AddComponent<T>();
            probe.Rig = this;
            probe.AnimSeconds = AnimSeconds.GetValueOrDefault(name);
            probe.aliveAfterClose = Alive.GetValueOrDefault(name, true);
            // A stray object that the manager must discard with the engine scene.
            new GameObject(name + "Leftover");
            go.SetActive(true);
        });
    }

    /// <summary>Runs frames until the manager is idle with an empty queue; fails after a few seconds.</summary>
    public int RunUntilIdle(int maxFrames = 600)
    {
        int start = Time.FrameCount;
        Assert.True(Host.RunUntil(() => Manager.CurrentAction is null && Manager.QueuedActions.Count == 0, maxFrames), "the manager never became idle");
        return Time.FrameCount - start;
    }

    /// <summary>Calls of one kind ("Init", "AnimateIn", ...) recorded since the last clear, as "Screen:Kind[:data]".</summary>
    public string[] CallsOf(string kind) => Calls.Where(c => c.Split(':')[1] == kind).ToArray();

    public static string[] Errors() => EngineFixture.Logged(LogLevel.Error);

    public void Dispose() => Fx.Dispose();
}

/// <summary>What the rig sets on its probe screens.</summary>
public interface IProbe
{
    FrameworkRig Rig { get; set; }
    float AnimSeconds { get; set; }
}

/// <summary>A scene that records the manager's calls and animates over a set time.</summary>
public sealed class ProbeScene : Scene, IProbe
{
    public FrameworkRig Rig { get; set; } = null!;
    public float AnimSeconds { get; set; }
    string Key => GameObject.Name;

    public override void Init(object? data) => Rig.Calls.Add($"{Key}:Init:{data}");
    public override void OnBackButtonPressed() => Rig.Calls.Add($"{Key}:Back");
    public override void AnimateIn() => ProbeAnimation.In(this, base.AnimateIn);
    public override void AnimateOut() => ProbeAnimation.Out(this, base.AnimateOut);
}

/// <summary>A popup that records the manager's calls and animates over a set time.</summary>
public sealed class ProbePopup : Popup, IProbe
{
    public FrameworkRig Rig { get; set; } = null!;
    public float AnimSeconds { get; set; }
    string Key => GameObject.Name;

    public override void Init(object? data) => Rig.Calls.Add($"{Key}:Init:{data}");
    public override void OnBackButtonPressed() => Rig.Calls.Add($"{Key}:Back");
    public override void AnimateIn() => ProbeAnimation.In(this, base.AnimateIn);
    public override void AnimateOut() => ProbeAnimation.Out(this, base.AnimateOut);
}

/// <summary>The probes' shared animation: record the call, then report at once or after the probe's time.</summary>
static class ProbeAnimation
{
    public static void In<T>(T probe, Action reportNow) where T : SceneBase, IProbe =>
        Run(probe, "AnimateIn", reportNow, () => SceneManager.Instance!.OnSceneAnimatedIn(probe));

    public static void Out<T>(T probe, Action reportNow) where T : SceneBase, IProbe =>
        Run(probe, "AnimateOut", reportNow, () => SceneManager.Instance!.OnSceneAnimatedOut(probe));

    static void Run(SceneBase screen, string what, Action reportNow, Action reportLater)
    {
        var probe = (IProbe)screen;
        probe.Rig.Calls.Add($"{screen.GameObject.Name}:{what}");
        if (probe.AnimSeconds <= 0) { reportNow(); return; }
        Tweens.DelayedCall(probe.AnimSeconds, reportLater);
    }
}
