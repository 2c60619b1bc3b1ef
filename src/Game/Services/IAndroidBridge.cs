namespace Vesk;

/// <summary>
/// Calls into the Android side by class and member name. On a phone this is the platform's native bridge;
/// on a desktop a stand-in answers the few calls the game makes.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>Opens a class by its Java name (e.g. "android.os.Build$VERSION"); dispose to release it.</summary>
    IAndroidObject OpenClass(string className);

    /// <summary>The device's own fixed-length vibration.</summary>
    void DefaultVibration();
}
