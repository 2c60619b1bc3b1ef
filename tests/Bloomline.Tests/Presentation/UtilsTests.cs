/*
 * Checks Utils and the desktop stand for the Android bridge: vibration, toasts, colours,
 * distances, layers, curve sampling and touch queries. Bridge installs a fresh
 * DesktopAndroidBridge as the current one, and the vibration tests compare the pulses it recorded.
 * The touch tests place a finger through the world's input and run one frame, after which the
 * queries describe that frame. A panel over the left half of the screen lets the same queries be
 * asked on the UI and beside it.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Presentation;

public sealed class UtilsTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// AndroidBridge.Current is static, so a test has to call this before it vibrates or it would
    /// read another bridge's pulses. The default level 26 is the lowest at which the tests expect
    /// all four strengths.
    /// </summary>
    static DesktopAndroidBridge Bridge(int apiLevel = 26)
    {
        var b = new DesktopAndroidBridge { ApiLevel = apiLevel };
        AndroidBridge.Current = b;
        return b;
    }

    /// <summary>
    /// Takes a copy, so pulses recorded later do not change an array already read.
    /// </summary>
    static VibrationPulse[] Pulses(DesktopAndroidBridge b) => b.RecentPulses.ToArray();

    /// <summary>
    /// The values 7 and -1 are outside the levels listed and still send a pulse, with length 0 and
    /// amplitude 0.
    /// </summary>
    [Theory]
    [InlineData(Utils.VibrationLevel.Flash, 6, 20)]
    [InlineData(Utils.VibrationLevel.Light, 20, 40)]
    [InlineData(Utils.VibrationLevel.Medium, 40, 100)]
    [InlineData(Utils.VibrationLevel.Heavy, 80, 255)]
    [InlineData((Utils.VibrationLevel)7, 0, 0)]
    [InlineData((Utils.VibrationLevel)(-1), 0, 0)]
    public void Vibrate_sends_the_level_s_length_and_amplitude(Utils.VibrationLevel level, int ms, int amplitude)
    {
        var b = Bridge();
        Preference.Instance!.VibrationOn = false; // Vibrate itself tests nothing
        // Clears earlier entries, so the line found below was written by this call.
        Log.ClearRecent();
        Utils.Instance!.Vibrate(level);
        Assert.Equal(new[] { new VibrationPulse(ms, amplitude, false) }, Pulses(b));
        Assert.Contains($"Vibration: {ms} ms at amplitude {amplitude}", EngineFixture.Logged(LogLevel.Info));
    }

    [Theory]
    [InlineData(25)]
    [InlineData(26)]
    public void Older_devices_get_no_light_pulses_and_the_default_vibration_for_heavy(int api)
    {
        var b = Bridge(api);
        var u = Utils.Instance!;
        u.VibrateFlash();
        u.VibrateLight();
        u.VibrateMedium();
        u.VibrateHeavy();
        // Up to level 25 the first three calls leave nothing, and the heavy one becomes a single
        // pulse of the default length, marked by the last value being true.
        var expected = api > 25
            ? new[] { new VibrationPulse(6, 20, false), new VibrationPulse(20, 40, false), new VibrationPulse(40, 100, false), new VibrationPulse(80, 255, false) }
            : new[] { new VibrationPulse(DesktopAndroidBridge.DefaultVibrationMs, 255, true) };
        Assert.Equal(expected, Pulses(b));
    }

    [Theory]
    [InlineData(25)]
    [InlineData(26)]
    public void With_vibration_off_no_level_vibrates_not_even_the_fallback(int api)
    {
        var b = Bridge(api);
        // The four named methods read this option before they vibrate, unlike Vibrate, which sends
        // its pulse regardless.
        Preference.Instance!.VibrationOn = false;
        var u = Utils.Instance!;
        u.VibrateFlash();
        u.VibrateLight();
        u.VibrateMedium();
        u.VibrateHeavy();
        Assert.Empty(Pulses(b));
    }

    [Fact]
    public void The_bridge_keeps_only_the_last_pulses()
    {
        var b = Bridge();
        for (int i = 0; i < DesktopAndroidBridge.PulsesKept + 5; i++) Utils.Instance!.Vibrate(i % 2 == 0 ? Utils.VibrationLevel.Flash : Utils.VibrationLevel.Heavy);
        Assert.Equal(DesktopAndroidBridge.PulsesKept, b.RecentPulses.Count);
        // The last index is PulsesKept + 4, which is even when PulsesKept is even, so the final
        // pulse is a Flash; the oldest five have been dropped.
        Assert.Equal(new VibrationPulse(6, 20, false), b.RecentPulses[^1]);
    }

    [Fact]
    public void Another_object_entering_the_trigger_gives_the_default_vibration_whatever_the_option()
    {
        var b = Bridge();
        Preference.Instance!.VibrationOn = false;
        var u = Utils.Instance!;
        u.GameObject.AddComponent<BoxTrigger>();
        var mover = new GameObject("ball");
        mover.AddComponent<BoxTrigger>().Size = new Vector3(0.5f);
        mover.Transform.Position = new Vector3(5, 0, 0);
        // The two triggers start apart, so these frames show that merely existing gives no pulse.
        _fx.Host.Frames(2);
        Assert.Empty(Pulses(b));

        mover.Transform.Position = new Vector3(0.6f, 0, 0);
        // Three frames inside give one pulse: entering counts, staying does not.
        _fx.Host.Frames(3);
        Assert.Equal(new[] { new VibrationPulse(DesktopAndroidBridge.DefaultVibrationMs, 255, true) }, Pulses(b));

        mover.Transform.Position = new Vector3(5, 0, 0);
        // The frame outside is needed for the trigger to notice the exit; only then does the
        // return count as a second entry.
        _fx.Host.Frame();
        mover.Transform.Position = Vector3.Zero;
        _fx.Host.Frame();
        Assert.Equal(2, Pulses(b).Length);
    }

    /// <summary>
    /// FF, 80 and 00 become 1, 128/255 and 0. Alpha is 1 whether the top byte is 0x12 or 0x00.
    /// </summary>
    [Theory]
    [InlineData(0x12FF8000u)]
    [InlineData(0x00FF8000u)]
    public void ColorFromUint_reads_rgb_and_ignores_the_top_byte(uint hex)
    {
        var c = Utils.ColorFromUint(hex);
        Assert.Equal((1f, 128f / 255f, 0f, 1f), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// In the first row x differs by 3 and z by 4, which gives 5, and the 7 units of height are
    /// left out. In the second row only the height differs, so the distance is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 3f, -2f, 4f, 5f)]
    [InlineData(1f, 0f, 1f, 1f, 100f, 1f, 0f)]
    [InlineData(-3f, 0f, 0f, 3f, 0f, 0f, 6f)]
    public void LandDistance_ignores_height(float px, float py, float pz, float qx, float qy, float qz, float expected) =>
        Assert.Equal(expected, Utils.LandDistance(new Vector3(px, py, pz), new Vector3(qx, qy, qz)), 5);

    [Fact]
    public void SetLayerRecursively_reaches_inactive_descendants()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var grandchild = new GameObject("grandchild", child.Transform);
        // Switching off the child makes the grandchild inactive in the scene as well, so both must
        // be reached without regard to activity.
        child.SetActive(false);
        Utils.SetLayerRecursively(root, 9);
        Assert.Equal((9, 9, 9), (root.Layer, child.Layer, grandchild.Layer));
    }

    [Fact]
    public void RandomCurveValue_samples_the_whole_span_of_the_curve()
    {
        Rng.Seed(3);
        // The curve runs from time 1 to time 3 and its value is ten times the time, so a sample
        // outside the span of the keys would leave the range 10 to 30.
        var curve = AnimationCurve.Linear(1f, 10f, 3f, 30f);
        var values = Enumerable.Range(0, 400).Select(_ => Utils.RandomCurveValue(curve)).ToArray();
        Assert.All(values, v => Assert.InRange(v, 10f, 30f));
        // With 400 samples, some must fall within 1 of each end, which shows that the whole span
        // is used.
        Assert.True(values.Min() < 11f && values.Max() > 29f);
        // A single key leaves a span of length zero, and its value comes back.
        Assert.Equal(4f, Utils.RandomCurveValue(new AnimationCurve(new Keyframe(2f, 4f))));
    }

    [Fact]
    public void IsAppInstalled_is_false_for_no_name_and_on_a_desktop()
    {
        Bridge();
        Assert.False(Utils.IsAppInstalled(""));
        Assert.False(Utils.IsAppInstalled(null));
        Assert.False(Utils.IsAppInstalled("com.example.game"));
    }

    [Fact]
    public void The_bridge_shows_toasts_through_its_event()
    {
        var b = Bridge();
        var shown = new List<(string, int)>();
        b.ToastRequested += (text, duration) => shown.Add((text, duration));
        using var player = b.OpenClass(AndroidBridge.PlayerClass);
        using var toastClass = b.OpenClass("android.widget.Toast");
        var activity = player.GetStatic<IAndroidObject>("currentActivity");
        var toast = toastClass.CallStatic<IAndroidObject>("makeText", activity, "No video available", toastClass.GetStatic<int>("LENGTH_SHORT"));
        // makeText only prepares the toast; the event is raised by show, with LENGTH_SHORT
        // arriving as 0.
        Assert.Empty(shown);
        toast.Call("show");
        Assert.Equal(new[] { ("No video available", 0) }, shown);
    }

    [Fact]
    public void Unknown_bridge_calls_fail_loudly()
    {
        var b = Bridge();
        Assert.Throws<AndroidBridgeException>(() => b.OpenClass("android.app.Nothing"));
        using var version = b.OpenClass("android.os.Build$VERSION");
        Assert.Throws<AndroidBridgeException>(() => version.GetStatic<int>("RELEASE_NAME"));
        // SDK_INT exists but is a number, so asking for it as a string fails just as an unknown
        // field does.
        Assert.Throws<AndroidBridgeException>(() => version.GetStatic<string>("SDK_INT"));
    }

    // ---- touch tests -----------------------------------------------------------------------

    void Touch(TouchPhase phase, Vector2 at)
    {
        // The finger keeps the id 3 in each call, so successive phases belong to one touch. The
        // frame that follows makes the input visible to the queries.
        _fx.World.Input.SetTouches(new[] { new Touch(3, at, phase) });
        _fx.Host.Frame();
    }

    void MakeButtonOnLeftHalf()
    {
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("panel", canvas.Transform);
        panel.AddComponent<Image>();
        // Left half of the 540-pixel screen, in the 1080-wide reference layout.
        panel.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 1920), Vector2.Zero);
        // Runs a frame so that the panel is laid out before a touch is tested against it.
        _fx.Host.Frame();
    }

    [Fact]
    public void A_touch_on_the_world_taps_in_its_first_frame_and_holds_after()
    {
        MakeButtonOnLeftHalf();
        // The panel ends at 540 / 1080 × 540 = 270 pixels, so x = 400 is beside it, and x = 100 in
        // the next test is on it.
        var world = new Vector2(400, 500);
        Assert.False(Utils.NonUIHold());
        Assert.False(Utils.TouchReleased());

        Touch(TouchPhase.Began, world);
        Assert.True(Utils.NonUITapped());
        Assert.True(Utils.NonUIHold());
        Assert.Equal(world, Utils.TouchPosition());

        // No new touches are set here: the input carries the finger over as held, so the tap lasts
        // for one frame only.
        _fx.Host.Frame(); // the same finger, still down
        Assert.False(Utils.NonUITapped());
        Assert.True(Utils.NonUIHold());
        Assert.False(Utils.TouchReleased());

        Touch(TouchPhase.Ended, world);
        Assert.False(Utils.NonUIHold());
        Assert.True(Utils.TouchReleased());
        // The release, too, is reported for one frame and then forgotten.
        _fx.Host.Frame();
        Assert.False(Utils.TouchReleased());
    }

    [Fact]
    public void A_touch_on_the_UI_neither_taps_nor_holds_but_its_release_is_seen()
    {
        MakeButtonOnLeftHalf();
        var onPanel = new Vector2(100, 500);
        Touch(TouchPhase.Began, onPanel);
        Assert.False(Utils.NonUITapped());
        Assert.False(Utils.NonUIHold());
        Touch(TouchPhase.Moved, onPanel);
        Assert.False(Utils.NonUIHold());
        // A cancelled touch counts as released, like an ended one, and the release is reported
        // even over the UI, so code that waits for it does not hang.
        Touch(TouchPhase.Canceled, onPanel);
        Assert.True(Utils.TouchReleased());
    }
}
