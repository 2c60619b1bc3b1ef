/*
 * Answers a small fixed set of Android calls in process, so code that talks to the bridge
 * interface can run without a device. OpenClass returns a Handle tagged with a kind, and a call on
 * it is matched by that kind plus the member name. Some answers are further handles, which is how
 * a caller gets from the player class to the activity and on to the utils object. Pulses end in
 * Record on the owning bridge, toasts in its ToastRequested event. An unlisted pair of kind and
 * member throws AndroidBridgeException.
 */
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The Android bridge on a desktop: an API level from a setting, vibration pulses logged and kept instead of
/// felt, no other app installed, and toasts handed to whoever draws them.
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    /// <summary>How many recent pulses are kept.</summary>
    public const int PulsesKept = 16;

    /// <summary>Length the desktop reports for the device's own vibration.</summary>
    public const int DefaultVibrationMs = 400;

    const string UtilsClass = "com.morvale.utilslibrary.Utils";
    const string VersionClass = "android.os.Build$VERSION";
    const string ToastClass = "android.widget.Toast";

    readonly Queue<VibrationPulse> _pulses = new();

    /// <summary>The Android API level the stand-in reports as "SDK_INT".</summary>
    public int ApiLevel { get; set; } = 26;

    /// <summary>The most recent pulses, oldest first.</summary>
    public IReadOnlyList<VibrationPulse> RecentPulses => _pulses.ToArray();

    /// <summary>A toast was shown: its text and duration ("LENGTH_SHORT" 0, "LENGTH_LONG" 1).</summary>
    public event Action<string, int>? ToastRequested;

    /// <summary>
    /// The new handle's kind is the Java name itself, so GetStatic and CallStatic can match on the
    /// same constants. An unlisted name throws here, before any member is asked for.
    /// </summary>
    public IAndroidObject OpenClass(string className) => className switch
    {
        AndroidBridge.PlayerClass or UtilsClass or VersionClass or ToastClass => new Handle(this, className),
        _ => throw new AndroidBridgeException($"Class not found: {className}"),
    };

    public void DefaultVibration() => Record(new VibrationPulse(DefaultVibrationMs, 255, IsDefault: true));

    void Record(VibrationPulse pulse)
    {
        Log.Info("Vibration: " + pulse);
        // Dropping the oldest before adding keeps at most 16 pulses: the 17th pushes out the
        // first.
        if (_pulses.Count >= PulsesKept) _pulses.Dequeue();
        _pulses.Enqueue(pulse);
    }

    /// <summary>
    /// Stands for a class or an object alike; kind decides which members it answers. text and
    /// duration are filled only by makeText and read by show.
    /// </summary>
    sealed class Handle(DesktopAndroidBridge bridge, string kind, string? text = null, int duration = 0) : IAndroidObject
    {
        const string Activity = "activity";
        const string PackageManager = "packageManager";
        const string UtilsInstance = "utils";
        const string Toast = "toast";

        public string Kind => kind;

        public T GetStatic<T>(string field) => (kind, field) switch
        {
            (AndroidBridge.PlayerClass, "currentActivity") => As<T>(new Handle(bridge, Activity), field),
            (VersionClass, "SDK_INT") => As<T>(bridge.ApiLevel, field),
            (ToastClass, "LENGTH_SHORT") => As<T>(0, field),
            (ToastClass, "LENGTH_LONG") => As<T>(1, field),
            _ => throw Missing(field),
        };

        public T CallStatic<T>(string method, params object?[] args)
        {
            switch (kind, method)
            {
                case (UtilsClass, "createInstance"):
                    // The activity handle has to come from "currentActivity" first; a class handle
                    // or null is refused.
                    if (args.Length != 1 || args[0] is not Handle { Kind: Activity }) throw BadArgs(method);
                    return As<T>(new Handle(bridge, UtilsInstance), method);
                case (ToastClass, "makeText"):
                    if (args.Length != 3 || args[1] is null || args[2] is not int length) throw BadArgs(method);
                    return As<T>(new Handle(bridge, Toast, args[1]!.ToString(), length), method);
                default:
                    throw Missing(method);
            }
        }

        public void Call(string method, params object?[] args)
        {
            switch (kind, method)
            {
                case (UtilsInstance, "Vibrate"):
                    // Both values must be boxed ints, so a float or long amplitude throws and no
                    // pulse is recorded.
                    if (args.Length != 2 || args[0] is not int ms || args[1] is not int amplitude) throw BadArgs(method);
                    bridge.Record(new VibrationPulse(ms, amplitude, IsDefault: false));
                    break;
                case (Toast, "show"):
                    bridge.ToastRequested?.Invoke(text ?? "", duration);
                    break;
                default:
                    throw Missing(method);
            }
        }

        public T Call<T>(string method, params object?[] args)
        {
            switch (kind, method)
            {
                case (Activity, "getPackageManager"):
                    return As<T>(new Handle(bridge, PackageManager), method);
                case (PackageManager, "getLaunchIntentForPackage"):
                    // No other app is installed on a desktop.
                    return default!;
                default:
                    // Falls back to the void Call, so Call<int>("Vibrate", 50, 128) still records
                    // its pulse and returns 0; a name unknown there throws.
                    Call(method, args);
                    return default!;
            }
        }

        public void Dispose() { }

        /// <summary>
        /// Tests the type without converting: GetStatic&lt;long&gt;("SDK_INT") throws, because a
        /// boxed int is not a long.
        /// </summary>
        T As<T>(object value, string member) =>
            value is T t ? t : throw new AndroidBridgeException($"{kind}.{member} is not a {typeof(T).Name}");

        AndroidBridgeException Missing(string member) => new($"No member {member} on {kind}");
        AndroidBridgeException BadArgs(string member) => new($"Wrong arguments for {kind}.{member}");
    }
}
