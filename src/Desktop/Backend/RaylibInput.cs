using System.Numerics;
using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Feeds the window's mouse, first touch, wheel and keys into the engine's input, with screen positions
/// turned to the engine's convention (pixels, origin bottom-left).
/// </summary>
public sealed class RaylibInput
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
    bool _touchActive;
    Vector2? _simPos;
    bool _simHeld;

    /// <summary>Drives the pointer from code instead of the mouse (tests), in window pixels with the origin top-left.</summary>
    public void Simulate(Vector2 windowPosition, bool leftHeld) { _simPos = windowPosition; _simHeld = leftHeld; }

    /// <summary>Gives the pointer back to the mouse.</summary>
    public void StopSimulating() => _simPos = null;

    /// <summary>Whether F12 was pressed this frame (the host writes a screenshot).</summary>
    public bool ScreenshotKey { get; private set; }

    /// <summary>Reads the window's input for the coming frame.</summary>
    public void Poll(InputState input, int screenHeight)
    {
        var mouse = _simPos ?? Raylib.GetMousePosition();
        bool left = _simPos is not null ? _simHeld : Raylib.IsMouseButtonDown(MouseButton.Left);
        var pos = ToEngine(mouse, screenHeight);
        input.SetMouse(pos, 0, left);
        if (_simPos is null)
        {
            input.SetMouse(pos, 1, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.SetMouse(pos, 2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) input.AddScroll(wheel);
            PollTouch(input, screenHeight, left);
            if (Raylib.IsMouseButtonPressed(MouseButton.Back)) input.PressKey(KeyCode.Escape);
            if (Raylib.IsMouseButtonReleased(MouseButton.Back)) input.ReleaseKey(KeyCode.Escape);
        }
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressed(key)) input.PressKey(code);
            if (Raylib.IsKeyReleased(key)) input.ReleaseKey(code);
        }
        ScreenshotKey = Raylib.IsKeyPressed(KeyboardKey.F12);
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
