using System.Numerics;
using System.Runtime.InteropServices;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Samples the pointer about a thousand times a second on a thread of its own, through a connection of its own
/// to the X server, so that the way the pointer went between two frames is known. Positions are turned into
/// window pixels with the window's origin on the screen, which the main thread keeps up to date. Where there is
/// no X server (Wayland, another system) or no libX11, <see cref="TryStart"/> says why and the game goes on
/// with the window's own once-a-frame position.
/// </summary>
public sealed partial class X11PointerSampler : IDisposable
{
    /// <summary>Set to "0" to leave the pointer to the window's once-a-frame position.</summary>
    public const string SwitchVariable = "BLOOMLINE_POINTER_SAMPLER";

    const int MaxQueued = 8192;
    const uint Button1Mask = 1 << 8;

    readonly IntPtr _display;
    readonly IntPtr _root;
    readonly Thread _thread;
    readonly object _gate = new();
    readonly Queue<PointerTrail.Raw> _queue = new();
    volatile bool _stop;
    // The window's top-left corner on the screen, as two ints packed in one long so it changes in one write.
    long _origin;

    X11PointerSampler(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _thread = new Thread(Run) { IsBackground = true, Name = "pointer sampler", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>Starts sampling, or gives null with the reason it cannot here.</summary>
    public static X11PointerSampler? TryStart(out string why)
    {
        why = "";
        if (Environment.GetEnvironmentVariable(SwitchVariable) == "0") { why = $"{SwitchVariable}=0"; return null; }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "not an X11 system"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display (DISPLAY is not set)"; return null; }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { why = "the X display could not be opened"; return null; }
            return new X11PointerSampler(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = "libX11 is not available (" + e.GetType().Name + ")";
            return null;
        }
    }

    /// <summary>Where the window's client area begins on the screen; main thread, once a frame.</summary>
    public void SetWindowOrigin(int x, int y) => Interlocked.Exchange(ref _origin, ((long)x << 32) | (uint)y);

    /// <summary>The newest position sampled, in window pixels, or null before the first one.</summary>
    public Vector2? Latest { get { lock (_gate) return _latest; } }

    Vector2? _latest;

    /// <summary>Moves the positions gathered since the last call into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<PointerTrail.Raw> into)
    {
        lock (_gate)
        {
            while (_queue.Count > 0) into.Add(_queue.Dequeue());
        }
    }

    void Run()
    {
        int lastX = int.MinValue, lastY = int.MinValue;
        bool lastHeld = false;
        while (!_stop)
        {
            if (XQueryPointer(_display, _root, out _, out _, out int x, out int y, out _, out _, out uint mask) != 0)
            {
                long o = Interlocked.Read(ref _origin);
                int wx = x - (int)(o >> 32), wy = y - (int)(uint)o;
                bool held = (mask & Button1Mask) != 0;
                if (wx != lastX || wy != lastY || held != lastHeld)
                {
                    lastX = wx;
                    lastY = wy;
                    lastHeld = held;
                    var raw = new PointerTrail.Raw(new Vector2(wx, wy), held);
                    lock (_gate)
                    {
                        if (_queue.Count >= MaxQueued) _queue.Dequeue();
                        _queue.Enqueue(raw);
                        _latest = raw.Position;
                    }
                }
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        _thread.Join(500);
        // Closing fails only for a display that is already gone; nothing to do about it then.
        _ = XCloseDisplay(_display);
    }

    // ---- libX11 ----------------------------------------------------------------------------

    const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
}
