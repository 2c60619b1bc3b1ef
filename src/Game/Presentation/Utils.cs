using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Device-facing helpers: vibration at four strengths through the maker's Android utility library, touch
/// tests that tell the game world from the on-screen UI, an app-installed test and small conversions.
/// </summary>
public sealed class Utils : Singleton<Utils>, ITriggerHandler
{
    /// <summary>Vibration strengths.</summary>
    public enum VibrationLevel
    {
        Flash = 0,
        Light = 1,
        Medium = 2,
        Heavy = 3,
    }

    static readonly int[] PulseLengths = { 6, 20, 40, 80 };
    static readonly int[] Amplitudes = { 20, 40, 100, 255 };

    IAndroidObject? activityContext;
    IAndroidObject? plugin;
    bool vibrationCustomizable;

    protected override void Awake()
    {
        var bridge = AndroidBridge.Current;
        using (var player = bridge.OpenClass(AndroidBridge.PlayerClass))
            activityContext = player.GetStatic<IAndroidObject>("currentActivity");
        using (var library = bridge.OpenClass("com.morvale.utilslibrary.Utils"))
            plugin = library.CallStatic<IAndroidObject>("createInstance", activityContext);
        using (var version = bridge.OpenClass("android.os.Build$VERSION"))
            vibrationCustomizable = version.GetStatic<int>("SDK_INT") > 25;
    }

    static bool VibrationOn => Preference.Instance is { VibrationOn: true };

    public void VibrateFlash()
    {
        if (VibrationOn && vibrationCustomizable) Vibrate(VibrationLevel.Flash);
    }

    public void VibrateLight()
    {
        if (VibrationOn && vibrationCustomizable) Vibrate(VibrationLevel.Light);
    }

    public void VibrateMedium()
    {
        if (VibrationOn && vibrationCustomizable) Vibrate(VibrationLevel.Medium);
    }

    /// <summary>The strongest pulse; devices before API level 26 get their own default vibration instead.</summary>
    public void VibrateHeavy()
    {
        if (!VibrationOn) return;
        if (vibrationCustomizable) Vibrate(VibrationLevel.Heavy);
        else AndroidBridge.Current.DefaultVibration();
    }

    /// <summary>Sends one pulse of a level to the utility library, without any test; an unknown level sends (0, 0).</summary>
    public void Vibrate(VibrationLevel level)
    {
        int i = (int)level;
        bool known = i >= 0 && i < PulseLengths.Length;
        plugin?.Call("Vibrate", known ? PulseLengths[i] : 0, known ? Amplitudes[i] : 0);
    }

    /// <summary>Another object entered a trigger volume on this object: the device's default vibration, option or not.</summary>
    public void OnTriggerEnter(BoxTrigger other) => AndroidBridge.Current.DefaultVibration();

    /// <summary>The first finger is down on the game world, not on the UI.</summary>
    public static bool NonUIHold()
    {
        if (Input.TouchCount == 0) return false;
        var touch = Input.GetTouch(0);
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
        return !OverUI(touch);
    }

    /// <summary>The first finger touched down on the game world in this frame.</summary>
    public static bool NonUITapped()
    {
        if (Input.TouchCount == 0) return false;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return false;
        return !OverUI(touch);
    }

    /// <summary>The first finger was lifted or its touch cancelled in this frame, wherever it was.</summary>
    public static bool TouchReleased() =>
        Input.TouchCount > 0 && Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>Screen position of the first touch; callers make sure there is one.</summary>
    public static Vector2 TouchPosition() => Input.GetTouch(0).Position;

    static bool OverUI(Touch touch) => EventSystem.Current.HitTest(touch.Position) is not null;

    /// <summary>Whether an app with this package name can be launched on the device.</summary>
    public static bool IsAppInstalled(string? bundleId)
    {
        if (string.IsNullOrEmpty(bundleId)) return false;
        var bridge = AndroidBridge.Current;
        using var player = bridge.OpenClass(AndroidBridge.PlayerClass);
        using var activity = player.GetStatic<IAndroidObject>("currentActivity");
        using var packageManager = activity.Call<IAndroidObject>("getPackageManager");
        IAndroidObject? intent;
        try
        {
            intent = packageManager.Call<IAndroidObject?>("getLaunchIntentForPackage", bundleId);
        }
        catch (Exception)
        {
            return false;
        }
        using (intent) return intent is not null;
    }

    /// <summary>Colour from 0xRRGGBB; the top byte is ignored and alpha is 1.</summary>
    public static Color ColorFromUint(uint hex) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1f);

    /// <summary>Sets the layer of an object and of everything below it, inactive objects included.</summary>
    public static void SetLayerRecursively(GameObject go, int layerNumber)
    {
        go.Layer = layerNumber;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i).GameObject, layerNumber);
    }

    /// <summary>The curve's value at a time drawn uniformly between its first and last key, both included.</summary>
    public static float RandomCurveValue(AnimationCurve curve)
    {
        float from = curve[0].Time, to = curve[curve.Length - 1].Time;
        return curve.Evaluate(Rng.Range(from, to));
    }

    /// <summary>Distance on the ground plane; height is ignored.</summary>
    public static float LandDistance(Vector3 p, Vector3 q) =>
        Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));

    /// <summary>One flag per character of "LevelInfo/LevelInfo" (true for '1'), or null when the resource is absent.</summary>
    public static List<bool>? GetLevelInfos()
    {
        var asset = Resources.Load<TextAsset>("LevelInfo/LevelInfo");
        if (asset is null) return null;
        Log.Info(asset.Text);
        var flags = new List<bool>(asset.Text.Length);
        foreach (char c in asset.Text) flags.Add(c == '1');
        return flags;
    }
}
