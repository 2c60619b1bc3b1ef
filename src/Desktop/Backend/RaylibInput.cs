using System.Numerics;
using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Feeds the window's mouse, first touch, wheel and keys into the engine's input, with screen positions
/// turned to the engine's convention (pixels, origin bottom-left). The mouse's way between frames comes from
/// a pointer sampler where the system has one (X11), else from the straight segments between frame positions.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    static readonly (KeyboardKey Key, KeyCode Code)[] Keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2),
        (KeyboardKey.F3, KeyCode.F3), (KeyboardKey.F4, KeyCode.F4), (KeyboardKey.F5, KeyCode.F5),
        (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12), (KeyboardKey.R, KeyCode.R),
        (KeyboardKey.H, KeyCode.H), (KeyboardKey.N, KeyCode.N), (KeyboardKey.P, KeyCode.P), (KeyboardKey.S, KeyCode.S),
        (KeyboardKey.Z, KeyCode.Z), (KeyboardKey.Y, KeyCode.Y), (KeyboardKey.LeftControl, KeyCode.LeftControl),
        (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        // The back key of phones is the back button of a mouse here.
    ];

    readonly Touch[] _touch = new Touch[1];
    readonly List<PointerTrail.Raw> _gathered = new();
    readonly List<PointerTrail.Raw> _way = new();
    readonly List<PointerTrail.Raw> _carry = new();
    X11PointerSampler? _sampler;
    PointerTrail.Raw _last;
    bool _started;
    int _offFrames;
    bool _windowSawMotion;
    Vector2 _lastMouse;
    int _polls;
    bool _touchActive;
    Vector2? _simPos;
    bool _simHeld;

    /// <summary>Drives the pointer from code instead of the mouse (tests), in window pixels with the origin top-left.</summary>
    public void Simulate(Vector2 windowPosition, bool leftHeld) { _simPos = windowPosition; _simHeld = leftHeld; }

    /// <summary>Gives the pointer back to the mouse.</summary>
    public void StopSimulating() => _simPos = null;

    /// <summary>Whether F12 was pressed this frame (the host writes a screenshot).</summary>
    public bool ScreenshotKey { get; private set; }

    /// <summary>Starts gathering the pointer's way between frames where the system allows; says how in one line.</summary>
    public void StartSampler()
    {
        if (_sampler is not null) return;
        _sampler = X11PointerSampler.TryStart(out var why);
        if (_sampler is null) Log.Info("Pointer: positions once a frame, joined by straight lines (" + why + ")");
    }

    /// <summary>Whether a sampler gathers the pointer's way between frames.</summary>
    public bool Sampling => _sampler is not null;

    /// <summary>Whether the sampler takes the button's raw events, so a click between two frames is not missed.</summary>
    public bool SeesEveryClick => _sampler?.SeesEveryClick == true;

    /// <summary>Reads the window's input for the coming frame.</summary>
    public void Poll(InputState input, int screenHeight)
    {
        if (_simPos is { } sim) input.SetMouse(ToEngine(sim, screenHeight), 0, _simHeld);
        else
        {
            var mouse = Raylib.GetMousePosition();
            bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
            PollWay(input, screenHeight, mouse, left);
            input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) input.AddScroll(wheel);
            PollTouch(input, screenHeight, left);
            if (Raylib.IsMouseButtonPressed(MouseButton.Back)) input.PressKey(KeyCode.Escape);
            if (Raylib.IsMouseButtonReleased(MouseButton.Back)) input.ReleaseKey(KeyCode.Escape);
        }
        PollKeys(input);
    }

    // Presses come from the window's queue of every key pressed since the last frame, in order: a tap whose press
    // and release both fell between two frames (a quick typist, a scripted key) never changes the keys' state
    // from one frame to the next. A key goes up when none of the keys that give its code is down any more.
    void PollKeys(InputState input)
    {
        ScreenshotKey = false;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)key == KeyboardKey.F12) ScreenshotKey = true;
            foreach (var (k, code) in Keys)
                if ((int)k == key) { input.PressKey(code); break; }
        }
        Array.Clear(_codeDown);
        foreach (var (key, code) in Keys)
            if (Raylib.IsKeyDown(key)) _codeDown[(int)code] = true;
        foreach (var (_, code) in Keys)
            if (!_codeDown[(int)code]) input.ReleaseKey(code);
    }

    readonly bool[] _codeDown = new bool[Enum.GetValues<KeyCode>().Length];

    void PollWay(InputState input, int screenHeight, Vector2 mouse, bool left)
    {
        var frame = new PointerTrail.Frame(mouse, left, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        if (!_started)
        {
            _last = new PointerTrail.Raw(mouse, false);
            _started = true;
        }
        _gathered.Clear();
        _way.Clear();
        if (_sampler is { } sampler)
        {
            var origin = Raylib.GetWindowPosition();
            sampler.SetWindowOrigin((int)origin.X, (int)origin.Y);
            int carried = _carry.Count;
            _gathered.AddRange(_carry);
            sampler.Drain(_gathered);
            CheckSampler(sampler, mouse);
            PointerTrail.HoldBack(_gathered, carried, _last, frame, _carry);
        }
        // Clicks the window's once-a-frame state missed are taken only while the pointer is over the window.
        Vector2? clickArea = Raylib.IsCursorOnScreen() ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : null;
        PointerTrail.Merge(_gathered, _sampler is not null, _last, frame, _way, clickArea);
        foreach (var raw in _way) input.AddPointerSample(ToEngine(raw.Position, screenHeight), raw.Held);
        if (_way.Count > 0) _last = _way[^1];
    }

    // A sampler whose positions keep disagreeing with the window's while the pointer rests (a window manager
    // that places the window elsewhere than it says, a scaled screen) is stopped; the window's own positions go on.
    // The window knows where the pointer is only from a motion it saw on: one resting on it since the window
    // opened is reported where it stands on the screen until then, which is no disagreement.
    void CheckSampler(X11PointerSampler sampler, Vector2 mouse)
    {
        // Its first frames set up what it reports; a change after them with the sampler moving too is a motion.
        if (_polls < 5) _polls++;
        else if (_gathered.Count > 0 && mouse != _lastMouse) _windowSawMotion = true;
        _lastMouse = mouse;
        if (!_windowSawMotion || _gathered.Count > 0 || sampler.Latest is not { } latest || !Raylib.IsCursorOnScreen()) return;
        if (latest.X < 0 || latest.Y < 0 || latest.X >= Raylib.GetScreenWidth() || latest.Y >= Raylib.GetScreenHeight()) return;
        if (Vector2.Distance(latest, mouse) <= 2f) { _offFrames = 0; return; }
        if (++_offFrames < 30) return;
        Log.Info("Pointer: the sampled positions do not match the window's; positions once a frame from now on");
        sampler.Dispose();
        _sampler = null;
        _last = new PointerTrail.Raw(mouse, _last.Held);
        _carry.Clear();
    }

    /// <summary>Stops the pointer sampler.</summary>
    public void Dispose()
    {
        _sampler?.Dispose();
        _sampler = null;
    }

    void PollTouch(InputState input, int screenHeight, bool mouseHeld)
    {
        // Desktop builds report the held mouse as a touch too; only touches without the mouse are real ones.
        int count = mouseHeld ? 0 : Raylib.GetTouchPointCount();
        if (count > 0)
        {
            var p = ToEngine(Raylib.GetTouchPosition(0), screenHeight);
            int id = Raylib.GetTouchPointId(0);
            var phase = !_touchActive ? TouchPhase.Began : p != _touch[0].Position ? TouchPhase.Moved : TouchPhase.Stationary;
            _touch[0] = new Touch(id, p, phase);
            _touchActive = true;
            input.SetTouches(_touch);
        }
        else if (_touchActive)
        {
            _touch[0] = new Touch(_touch[0].FingerId, _touch[0].Position, TouchPhase.Ended);
            _touchActive = false;
            input.SetTouches(_touch);
        }
    }

    /// <summary>Window pixels (origin top-left) to engine screen pixels (origin bottom-left).</summary>
    public static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);
}
