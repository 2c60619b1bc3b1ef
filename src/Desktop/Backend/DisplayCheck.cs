using System.Runtime.InteropServices;

namespace Bloomline.Desktop.Backend;

/// <summary>Tells, before the native library is touched, whether a window can be opened at all.</summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// False with a reason when no display server is reachable (Linux and other X11/Wayland systems): neither
    /// variable set, or an X display named that does not answer. The window library would crash on the latter.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x))
        {
            if (XAnswers(out var why)) return true;
            reason = $"the X display '{x}' named by DISPLAY {why}";
            return false;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }

    static readonly object Gate = new();
    static IntPtr probe;

    // Opens one connection to the display DISPLAY names, as the window library is about to. The connection stays
    // open for the life of the process: an X server resets when its last client leaves, and a window library
    // connecting during that reset fails (and crashes), so closing the probe right away would cause the very fault
    // it guards against.
    static bool XAnswers(out string why)
    {
        why = "";
        lock (Gate)
        {
            if (probe != IntPtr.Zero) return true;
            try
            {
                probe = XOpenDisplay(IntPtr.Zero);
                if (probe != IntPtr.Zero) return true;
                why = "does not answer";
                return false;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                why = "cannot be reached: the X client library (libX11.so.6) is not installed";
                return false;
            }
        }
    }

    const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
