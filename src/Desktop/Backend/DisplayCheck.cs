namespace Bloomline.Desktop.Backend;

/// <summary>Tells, before the native library is touched, whether a window can be opened at all.</summary>
public static class DisplayCheck
{
    /// <summary>False with a reason when no display server is reachable (Linux and other X11/Wayland systems).</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }
}
