/*
 * Compares the flying and popping popup animations with their expected curves frame by frame, and
 * covers popups that cannot animate at all. RegisterPopup sets up an engine scene that builds a
 * popup with the wanted animation; a test then opens it through the scene manager and steps the
 * host. The manager's CurrentAction serves as the end signal: it becomes null once the popup has
 * reported that its animation is over.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;
using Vesk.Demos;

namespace Bloomline.Tests.Framework;

public sealed class PopupAnimationTests : IDisposable
{
    static readonly SceneID Fly = (SceneID)10;
    static readonly SceneID Pop = (SceneID)11;
    static readonly SceneID Plain = (SceneID)12;
    // Values for which to + (from - to) does not give back from exactly in float arithmetic.
    static readonly Vector2 From = new(0.1f, -911.3f);
    static readonly Vector2 To = new(13.7f, 0.3f);

    readonly FrameworkRig _rig = new();
    SceneManager M => _rig.Manager;
    public void Dispose() => _rig.Dispose();

    /// <summary>Registers a popup whose panel flies (duration and target as given), pops, or has no animation.</summary>
    void RegisterPopup(SceneID id, string kind, float duration = 0.25f, bool withTarget = true)
    {
        string name = "Test" + (int)id;
        SceneNames.Register(id, name);
        _rig.World.Scenes.Register(name, _ =>
        {
            var root = GameObject.CreateUI(name);
            // Kept inactive until the popup, its animation and their fields are wired together, so
            // that nothing becomes active half set up.
            root.SetActive(false);
            var popup = root.AddComponent<FrameworkDemo.DemoPopup>();
            var panel = new GameObject("Panel", root.Transform);
            if (kind == "fly")
            {
                var fly = root.AddComponent<PopupFlyingAnimation>();
                fly.popup = popup;
                fly.target = withTarget ? panel.Transform : null;
                fly.from = From;
                fly.to = To;
                fly.duration = duration;
                popup.animation = fly;
            }
            else if (kind == "pop")
            {
                var pop = panel.AddComponent<PopupPoppingAnimation>();
                pop.popup = popup;
                popup.animation = pop;
            }
            root.SetActive(true);
        });
    }

    static Vector3 At(Vector2 p) => new(p, 0);

    [Fact]
    public void Flying_in_reports_on_the_first_frame_past_the_duration_exactly_at_to_and_flying_out_ends_exactly_at_from()
    {
        // The positions at both ends are compared exactly. From and To are picked so that a last
        // step computed by interpolation would miss the start value by a rounding error; only
        // assigning the end value itself passes.
        RegisterPopup(Fly, "fly");
        M.OpenPopup(Fly);
        Assert.True(_rig.Host.RunUntil(() => M.GetLoadedScene(Fly) is not null, 5));
        var popup = (Popup)M.GetLoadedScene(Fly)!;
        var fly = (PopupFlyingAnimation)popup.animation!;
        var panel = fly.target!;

        // The load frame already flew one step.
        float sum = Time.SmoothDeltaTime;
        while (M.CurrentAction is not null)
        {
            Assert.True(sum <= fly.duration);
            Assert.Equal(sum, fly.time, 5);
            // The share of From that is left falls with the square of the remaining time. Halfway,
            // at 0.125 of 0.25 s, w is 0.25 and Y is -911.3 * 0.25 + 0.3 * 0.75 = -227.6, so three
            // quarters of the way is already done.
            float w = (1 - fly.time / fly.duration) * (1 - fly.time / fly.duration);
            Assert.Equal(From.Y * w + To.Y * (1 - w), panel.LocalPosition.Y, 3);
            Assert.True(fly.Enabled);
            _rig.Host.Frame();
            sum += Time.SmoothDeltaTime;
        }
        Assert.True(sum > fly.duration);
        Assert.Equal(At(To), panel.LocalPosition);
        // The summed frame time has passed the duration, yet the animation's own time stops
        // exactly at it.
        Assert.Equal(fly.duration, fly.time);
        Assert.False(fly.Enabled);
        Assert.Equal([popup], M.VisiblePopups);

        M.ClosePopup();
        // One frame starts the close action and moves the panel off its resting place; the time
        // then ends at 0, the opposite end from flying in.
        _rig.Host.Frame();
        Assert.NotEqual(At(To), panel.LocalPosition);
        _rig.RunUntilIdle();
        Assert.Equal(At(From), panel.LocalPosition);
        Assert.Equal(0f, fly.time);
        Assert.False(fly.Enabled);
        // The manager was told about the popup, not the animation: the popup itself went to the pool.
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Same(M.PoolNode, popup.Transform.Parent);
    }

    /// <summary>
    /// Zero and negative durations, a missing target and a popup without an animation all have to
    /// take the same path: shown or gone at once, with no action left waiting for a report that
    /// would not come.
    /// </summary>
    public static TheoryData<string, float, bool> AtOnce => new()
    {
        { "fly", 0f, true },
        { "fly", -1f, true },
        { "fly", 0.25f, false },
        { "none", 0f, false },
    };

    [Theory]
    [MemberData(nameof(AtOnce))]
    public void Popups_that_cannot_animate_open_in_their_load_frame_and_close_on_the_back_key_in_one_frame(string kind, float duration, bool withTarget)
    {
        RegisterPopup(Plain, kind, duration, withTarget);
        M.OpenPopup(Plain);
        _rig.Host.Frames(2);
        var popup = (Popup)M.GetLoadedScene(Plain)!;
        Assert.Null(M.CurrentAction);
        Assert.Equal([popup], M.VisiblePopups);

        _rig.Host.PressKey(KeyCode.Escape);
        _rig.Host.Frame();
        Assert.Null(M.CurrentAction);
        Assert.Empty(M.QueuedActions);
        Assert.Empty(M.VisiblePopups);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Popping_starts_from_nothing_overshoots_settles_at_one_and_closing_swells_before_shrinking()
    {
        const float dt = 1f / 60f;
        RegisterPopup(Pop, "pop");
        M.OpenPopup(Pop);
        Assert.True(_rig.Host.RunUntil(() => M.GetLoadedScene(Pop) is not null, 5));
        var popup = (Popup)M.GetLoadedScene(Pop)!;
        var pop = (PopupPoppingAnimation)popup.animation!;
        var panel = pop.Transform;

        // The load frame has already made one step, so sample k belongs to the time (k + 1) / 60
        // s.
        var inScales = new List<float> { panel.LocalScale.X };
        while (M.CurrentAction is not null) { _rig.Host.Frame(); inScales.Add(panel.LocalScale.X); }
        // The last sample is left out because it is the settled end value, checked exactly below,
        // and not a point on the curve.
        for (int k = 0; k < inScales.Count - 1; k++)
            Assert.Equal(Easing.Evaluate(Ease.OutBack, (k + 1) * dt / pop.duration), inScales[k], 4);
        Assert.True(inScales.Max() > 1.05f);
        Assert.Equal(Vector3.One, panel.LocalScale);
        // 18 samples of 1/60 s make 0.3 s; the nineteenth allows for rounding in the summed frame
        // times.
        Assert.InRange(inScales.Count, 18, 19);

        M.ClosePopup();
        // The close action starts in this frame. Without it CurrentAction would still be null and
        // the loop below would end before sampling anything.
        _rig.Host.Frame();
        var outScales = new List<float> { panel.LocalScale.X };
        while (M.CurrentAction is not null) { _rig.Host.Frame(); outScales.Add(panel.LocalScale.X); }
        // InBack dips below zero at first, so one minus it rises above 1: the panel swells before
        // it shrinks to nothing.
        for (int k = 0; k < outScales.Count - 1; k++)
            Assert.Equal(1f - Easing.Evaluate(Ease.InBack, (k + 1) * dt / pop.duration), outScales[k], 4);
        Assert.True(outScales[0] > 1f);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        Assert.False(popup.GameObject.ActiveSelf);

        // On the call itself the panel is invisible.
        pop.AnimateIn();
        Assert.Equal(Vector3.Zero, panel.LocalScale);
    }
}
