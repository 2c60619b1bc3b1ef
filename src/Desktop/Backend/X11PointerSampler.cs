using System.Numerics;
using System.Runtime.InteropServices;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Samples the pointer about a thousand times a second on a thread of its own, through a connection of its own
/// to the X server, so that the way the pointer went between two frames is known. Positions are turned into
/// window pixels with the window's origin on the screen, which the main thread keeps up to date. Where there is
/// no X server (Wayland, another system) or no libX11, <see cref="TryStart"/> says why and the game goes on
/// with the window's own once-a-frame position.
/// The left button's presses and releases come from the X input extension's raw button events where libXi is
/// there: a tap whose press and release fall between two readings (a touchpad's tap, a scripted click) is still
/// seen, in order, each where the pointer was. Without it the button is read with the position, and such a tap
/// can be missed.
/// </summary>
public sealed partial class X11PointerSampler : IDisposable
{
    /// <summary>Set to "0" to leave the pointer to the window's once-a-frame position.</summary>
    public const string SwitchVariable = "BLOOMLINE_POINTER_SAMPLER";

    /// <summary>Set to "0" to read the button with the position instead of taking its raw events.</summary>
    public const string RawSwitchVariable = "BLOOMLINE_RAW_BUTTONS";

    const int MaxQueued = 8192;
    const uint Button1Mask = 1 << 8;

    readonly IntPtr _display;
    readonly IntPtr _root;
    readonly Thread _thread;
    // The X input extension's event code and the physical button that acts as the left one; -1 without raw events.
    readonly int _xiOpcode = -1;
    readonly int _leftButton = 1;
    readonly object _gate = new();
    readonly Queue<PointerTrail.Raw> _queue = new();
    volatile bool _stop;
    // The window's top-left corner on the screen, as two ints packed in one long so it changes in one write.
    long _origin;

    X11PointerSampler(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _xiOpcode = SelectRawButtons(display, _root, out _leftButton);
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

    /// <summary>Whether presses and releases come as events (none is missed), not read with the position.</summary>
    public bool SeesEveryClick => _xiOpcode >= 0;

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
        var buffer = _xiOpcode >= 0 ? Marshal.AllocHGlobal(EventSize) : IntPtr.Zero;
        try
        {
            while (!_stop)
            {
                if (XQueryPointer(_display, _root, out _, out _, out int x, out int y, out _, out _, out uint mask) != 0)
                {
                    long o = Interlocked.Read(ref _origin);
                    int wx = x - (int)(o >> 32), wy = y - (int)(uint)o;
                    if (buffer != IntPtr.Zero)
                    {
                        // The events queued while waiting for that reply happened before it, in order; each is
                        // placed where this reading finds the pointer (a scripted move and click come at once).
                        for (int n = XEventsQueued(_display, QueuedAlready); n > 0; n--)
                        {
                            _ = XNextEvent(_display, buffer);
                            var raw = RawEvent(buffer);
                            if (raw is not (RawKind.Press or RawKind.Release) || (raw == RawKind.Press) == lastHeld) continue;
                            lastHeld = raw == RawKind.Press;
                            lastX = wx;
                            lastY = wy;
                            Add(new PointerTrail.Raw(new Vector2(wx, wy), lastHeld));
                        }
                    }
                    // With raw events the button's state is theirs: the mask may be ahead of events not read yet.
                    bool held = buffer == IntPtr.Zero ? (mask & Button1Mask) != 0 : lastHeld;
                    if (wx != lastX || wy != lastY || held != lastHeld)
                    {
                        lastX = wx;
                        lastY = wy;
                        lastHeld = held;
                        Add(new PointerTrail.Raw(new Vector2(wx, wy), held));
                    }
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            if (buffer != IntPtr.Zero) Marshal.FreeHGlobal(buffer);
        }
    }

    enum RawKind { Other, Press, Release }

    void Add(PointerTrail.Raw raw)
    {
        lock (_gate)
        {
            if (_queue.Count >= MaxQueued) _queue.Dequeue();
            _queue.Enqueue(raw);
            _latest = raw.Position;
        }
    }

    // What a raw event of the pointer is: a press or release of the left button, or anything else.
    RawKind RawEvent(IntPtr ev)
    {
        if (Marshal.ReadInt32(ev, 0) != GenericEvent || Marshal.ReadInt32(ev, CookieExtension) != _xiOpcode) return RawKind.Other;
        if (XGetEventData(_display, ev) == 0) return RawKind.Other;
        try
        {
            int type = Marshal.ReadInt32(ev, CookieEvType);
            if (type is not (XIRawButtonPress or XIRawButtonRelease)) return RawKind.Other;
            var data = Marshal.ReadIntPtr(ev, CookieData);
            if (data == IntPtr.Zero || Marshal.ReadInt32(data, RawDetail) != _leftButton) return RawKind.Other;
            return type == XIRawButtonPress ? RawKind.Press : RawKind.Release;
        }
        finally { XFreeEventData(_display, ev); }
    }

    // Asks the server for raw button events on the root window (the window of no client, so nothing is
    // taken from the game's own window); gives the extension's code, or -1 where there is none. Every device's,
    // the physical ones beside the master pointers: a press seen twice changes no state.
    static int SelectRawButtons(IntPtr display, IntPtr root, out int leftButton)
    {
        leftButton = LeftPhysicalButton(display);
        // The event structures below are laid out for 64-bit systems.
        if (IntPtr.Size != 8 || Environment.GetEnvironmentVariable(RawSwitchVariable) == "0") return -1;
        try
        {
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _)) return -1;
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2) return -1;
            Span<byte> bits = stackalloc byte[(XIRawButtonRelease >> 3) + 1];
            bits.Clear();
            foreach (int type in (ReadOnlySpan<int>)[XIRawButtonPress, XIRawButtonRelease]) bits[type >> 3] |= (byte)(1 << (type & 7));
            unsafe
            {
                fixed (byte* p = bits)
                {
                    var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLength = bits.Length, Mask = (IntPtr)p };
                    if (XISelectEvents(display, root, ref mask, 1) != 0) return -1;
                }
            }
            _ = XSync(display, 0);
            return opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return -1;
        }
    }

    // Raw events carry the physical button; a left-handed mapping makes another one the left.
    static int LeftPhysicalButton(IntPtr display)
    {
        Span<byte> map = stackalloc byte[32];
        int n;
        unsafe
        {
            fixed (byte* p = map) n = XGetPointerMapping(display, (IntPtr)p, map.Length);
        }
        for (int i = 0; i < Math.Min(n, map.Length); i++) if (map[i] == 1) return i + 1;
        return 1;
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
    private static partial int XPending(IntPtr display);

    const int QueuedAlready = 0;

    [LibraryImport(X11)]
    private static partial int XEventsQueued(IntPtr display, int mode);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XGetPointerMapping(IntPtr display, IntPtr map, int count);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    // ---- libXi (loaded on first use; the sampler goes on without it) ------------------------

    const string Xi = "libXi.so.6";
    const int GenericEvent = 35;
    const int XIAllDevices = 0;
    const int XIRawButtonPress = 15;
    const int XIRawButtonRelease = 16;
    // XEvent is a union of 24 longs; the cookie and raw event offsets are those of 64-bit Xlib.
    const int EventSize = 24 * 8;
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
