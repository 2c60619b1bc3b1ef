/*
 * Drives the popup and loading overlays of a scene manager through a headless host and checks
 * their fades at chosen moments. Each test asks a shield to show or hide, advances simulated time
 * with RunSeconds or Frame, then reads colour, active state and callbacks. The timings rest on a
 * fade of about half a second, so a changed duration shifts most of the expected values. The
 * Shield and Loading properties read the manager kept by the rig, which is built per test and
 * disposed afterwards.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Framework;

public sealed class ShieldTests : IDisposable
{
    readonly FrameworkRig _rig = new();
    public void Dispose() => _rig.Dispose();

    SceneShield Shield => _rig.Manager.popupShield!;
    LoadingShield Loading => _rig.Manager.loadingShield!;
    float Alpha => Shield.image!.Color.A;

    [Fact]
    public void The_overlay_starts_black_and_clear_and_blocks_the_pointer_while_shown()
    {
        Shield.Show();
        // Read before a frame has run, so Show itself must set the clear black and the raycast
        // flag, not the first fade step.
        Assert.Equal(new Color(0, 0, 0, 0), Shield.image!.Color);
        Assert.True(Shield.image.RaycastTarget);
        _rig.Host.RunSeconds(0.5f);
        _rig.Host.PointerMove(new System.Numerics.Vector2(270, 480));
        _rig.Host.Frame();
        Assert.True(EventSystem.Current.IsPointerOverGameObject());
        Assert.Same(Shield.image, EventSystem.Current.Hovered);
    }

    [Fact]
    public void Hide_during_a_show_fades_from_where_it_stood_and_drops_the_show_callback()
    {
        int called = 0;
        Shield.Show(0.8f, () => called++);
        _rig.Host.RunSeconds(0.2f);
        float at = Alpha;
        // After 0.2 s of a 0.5 s fade to 0.8 the alpha is about 0.8 * 0.2 / 0.5 = 0.32.
        Assert.InRange(at, 0.3f, 0.34f);
        Shield.Hide();
        float max = at;
        // The fade out takes its full 30 frames even from a partial alpha, so after 29 the object
        // must still be active. Tracking the maximum catches a hide that first jumps up to the
        // full opacity.
        for (int i = 0; i < 29; i++) { _rig.Host.Frame(); max = MathF.Max(max, Alpha); }
        Assert.Equal(at, max);
        Assert.True(Shield.GameObject.ActiveSelf);
        _rig.Host.Frame();
        Assert.Equal(0f, Alpha);
        Assert.False(Shield.GameObject.ActiveSelf);
        // The extra second runs past the time the interrupted show would have ended, so a callback
        // that was merely delayed would be caught.
        _rig.Host.RunSeconds(1f);
        Assert.Equal(0, called);
    }

    [Fact]
    public void Show_during_a_hide_keeps_the_object_active_and_turns_the_alpha_back_up()
    {
        Shield.Show(0.8f);
        _rig.Host.RunSeconds(0.5f);
        Shield.Hide();
        _rig.Host.RunSeconds(0.25f);
        float low = Alpha;
        Assert.InRange(low, 0.35f, 0.45f);
        Shield.Show(0.8f);
        _rig.Host.Frame();
        Assert.True(Alpha > low);
        _rig.Host.RunSeconds(1f);
        Assert.True(Shield.GameObject.ActiveSelf);
        Assert.Equal(0.8f, Alpha, 4);
    }

    [Fact]
    public void A_second_show_restarts_towards_its_opacity_and_only_its_callback_can_run()
    {
        var called = new List<string>();
        Shield.Show(0.8f, () => called.Add("first"));
        _rig.Host.RunSeconds(0.3f);
        Shield.Show(0.4f, () => called.Add("second"));
        // By now 0.75 s have passed since the first show but only 0.45 s since the second. An
        // empty list therefore proves both that the first callback was dropped and that the second
        // fade started afresh.
        _rig.Host.RunSeconds(0.45f);
        Assert.Empty(called);
        _rig.Host.RunSeconds(0.1f);
        Assert.Equal(["second"], called);
        Assert.Equal(0.4f, Alpha, 4);
    }

    [Fact]
    public void Loading_without_the_animation_shows_the_overlay_only()
    {
        Loading.Show(false, 0.7f);
        _rig.Host.RunSeconds(0.6f);
        Assert.Equal(0.7f, Loading.image!.Color.A, 4);
        Assert.False(Loading.icon!.GameObject.ActiveSelf);
        Assert.False(Loading.rotateTween!.IsPlaying);
    }

    [Fact]
    public void Loading_hidden_during_its_fade_in_fades_the_icon_out_from_where_it_stood_and_then_stops_the_spinner()
    {
        var icon = Loading.icon!;
        Loading.Show(true, 0.7f);
        Assert.True(icon.GameObject.ActiveSelf);
        _rig.Host.RunSeconds(0.25f);
        Assert.True(Loading.rotateTween!.IsPlaying);
        float iconAt = icon.Color.A;
        Assert.InRange(iconAt, 0.45f, 0.55f);
        var turnBefore = icon.Transform.LocalRotation;
        Loading.Hide();
        _rig.Host.Frame();
        Assert.True(icon.Color.A < iconAt);
        Assert.NotEqual(turnBefore, icon.Transform.LocalRotation);
        // One frame and 0.45 s is just short of the half second fade, so the spinner must still
        // turn; the next 0.1 s crosses the end.
        _rig.Host.RunSeconds(0.45f);
        Assert.True(Loading.rotateTween.IsPlaying);
        _rig.Host.RunSeconds(0.1f);
        Assert.Equal(0f, icon.Color.A);
        Assert.False(Loading.rotateTween.IsPlaying);
        Assert.False(Loading.GameObject.ActiveSelf);
        var stopped = icon.Transform.LocalRotation;
        _rig.Host.RunSeconds(0.2f);
        Assert.Equal(stopped, icon.Transform.LocalRotation);
    }

    [Fact]
    public void The_spinner_turns_a_full_circle_a_second_about_its_own_z_axis()
    {
        Loading.Show();
        _rig.Host.RunSeconds(0.25f);
        Assert.Equal(90f, Normal(Loading.icon!.Transform.LocalEulerAngles.Z), 1);
        // A further second adds a whole turn, 90 + 360 = 450 degrees, which must read as 90 again.
        _rig.Host.RunSeconds(1f);
        Assert.Equal(90f, Normal(Loading.icon.Transform.LocalEulerAngles.Z), 1);
    }

    /// <summary>
    /// Folds an angle into the range from -180 up to but not including 180, so equal directions
    /// compare equal: 450 gives 90 and 270 gives -90. Adding 540 keeps the second remainder's input
    /// positive even for negative angles.
    /// </summary>
    static float Normal(float deg) => ((deg % 360f) + 540f) % 360f - 180f;
}
