using System.Numerics;

namespace Bloomline.Engine;

/// <summary>
/// This frame's input, fed by the host before each frame. Screen positions are in pixels with the origin
/// at the bottom-left corner and y up.
/// </summary>
public sealed class InputState
{
    readonly bool[] _held = new bool[3];
    readonly bool[] _down = new bool[3];
    readonly bool[] _up = new bool[3];
    readonly bool[] _nextHeld = new bool[3];
    readonly bool[] _nextDown = new bool[3];
    readonly bool[] _nextUp = new bool[3];
    readonly List<Touch> _touches = new();
    readonly List<Touch> _nextTouches = new();
    readonly HashSet<KeyCode> _keysDown = new();
    readonly HashSet<KeyCode> _nextKeysDown = new();
    readonly HashSet<KeyCode> _keysHeld = new();
    Vector2 _mouse, _nextMouse;
    Vector2 _scroll, _nextScroll;
    // The pointer's way since the last frame, in the order the host gathered it.
    List<PointerSample> _samples = new(), _nextSamples = new();
    int _pressAt = -1, _nextPressAt = -1;
    // The left button's state the coming frame starts from, and the way held over to the frame after it.
    bool _startHeld;
    readonly List<PointerSample> _heldOver = new();

    // ---- host side -----------------------------------------------------------------------

    /// <summary>Sets the mouse for the coming frame: where it is and which buttons are held.</summary>
    public void SetMouse(Vector2 position, int button, bool held)
    {
        if (button == 0)
        {
            AddPointerSample(position, held);
            return;
        }
        _nextMouse = position;
        if (button < 0 || button > 2) return;
        if (held && !_nextHeld[button]) _nextDown[button] = true;
        if (!held && _nextHeld[button]) _nextUp[button] = true;
        _nextHeld[button] = held;
    }

    /// <summary>Moves the mouse for the coming frame, the buttons as they are.</summary>
    public void SetMousePosition(Vector2 position) => AddPointerSample(position, _nextHeld[0]);

    /// <summary>
    /// Adds a position the pointer passed through since the last frame, in order, with the left button's state
    /// there. The last one added is the mouse position of the coming frame; the first held one after a free one
    /// is where the press happened.
    /// </summary>
    public void AddPointerSample(Vector2 position, bool held)
    {
        _nextMouse = position;
        if (held && !_nextHeld[0])
        {
            _nextDown[0] = true;
            if (_nextPressAt < 0) _nextPressAt = _nextSamples.Count;
        }
        if (!held && _nextHeld[0]) _nextUp[0] = true;
        _nextHeld[0] = held;
        if (_nextSamples.Count > 0 && _nextSamples[^1] == new PointerSample(position, held)) return;
        _nextSamples.Add(new PointerSample(position, held));
    }

    /// <summary>Presses or releases a mouse button for the coming frame where the mouse is.</summary>
    public void SetMouseButton(int button, bool held) => SetMouse(_nextMouse, button, held);

    public void AddScroll(Vector2 delta) => _nextScroll += delta;

    /// <summary>Touches of the coming frame, in finger order.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _nextTouches.Clear();
        foreach (var t in touches) _nextTouches.Add(t);
    }

    public void PressKey(KeyCode key) { _nextKeysDown.Add(key); _keysHeld.Add(key); }
    public void ReleaseKey(KeyCode key) => _keysHeld.Remove(key);

    internal void BeginFrame()
    {
        HoldOverSecondChange();
        for (int i = 0; i < 3; i++)
        {
            _held[i] = _nextHeld[i];
            _down[i] = _nextDown[i];
            _up[i] = _nextUp[i];
            // A press and release inside one frame still shows as held for that frame.
            if (_down[i] && _up[i] && !_nextHeld[i]) _held[i] = true;
            _nextDown[i] = false;
            _nextUp[i] = false;
        }
        _mouse = _nextMouse;
        (_samples, _nextSamples) = (_nextSamples, _samples);
        _nextSamples.Clear();
        // A frame without news still has the pointer where it was.
        if (_samples.Count == 0) _samples.Add(new PointerSample(_mouse, _held[0] && !_up[0]));
        _pressAt = _down[0] ? Math.Max(0, _nextPressAt) : -1;
        _nextPressAt = -1;
        _startHeld = _nextHeld[0];
        foreach (var s in _heldOver) AddPointerSample(s.Position, s.Held);
        _heldOver.Clear();
        _touches.Clear();
        _touches.AddRange(_nextTouches);
        // Ended touches vanish next frame; others become stationary unless the host says otherwise.
        for (int i = _nextTouches.Count - 1; i >= 0; i--)
        {
            var t = _nextTouches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _nextTouches.RemoveAt(i);
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved) _nextTouches[i] = new Touch(t.FingerId, t.Position, TouchPhase.Stationary);
        }
        _keysDown.Clear();
        foreach (var k in _nextKeysDown) _keysDown.Add(k);
        _nextKeysDown.Clear();
        _scroll = _nextScroll;
        _nextScroll = Vector2.Zero;
    }

    // One change of the left button a frame: from a second one on (a quick click's release, a release and a new
    // press) the way waits for the next frame, so that a press and release between two frames still make a frame
    // the button went down and a frame it came up, as the user interface and the board expect.
    void HoldOverSecondChange()
    {
        bool held = _startHeld;
        int changes = 0, split = -1;
        for (int i = 0; i < _nextSamples.Count && split < 0; i++)
        {
            if (_nextSamples[i].Held == held) continue;
            held = _nextSamples[i].Held;
            if (++changes == 2) split = i;
        }
        if (split < 0) return;
        for (int i = split; i < _nextSamples.Count; i++) _heldOver.Add(_nextSamples[i]);
        _nextSamples.RemoveRange(split, _nextSamples.Count - split);
        var end = _nextSamples[^1];
        _nextMouse = end.Position;
        _nextHeld[0] = end.Held;
        _nextDown[0] = end.Held;
        _nextUp[0] = !end.Held;
        if (!end.Held) _nextPressAt = -1;
    }

    internal void EndFrame() { }

    // ---- game side -----------------------------------------------------------------------

    public Vector2 MousePosition => _mouse;
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _held[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _down[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && _up[button];
    public Vector2 ScrollDelta => _scroll;

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);
    public bool GetKey(KeyCode key) => _keysHeld.Contains(key) || _keysDown.Contains(key);

    /// <summary>The primary pointer (the first touch, else the left mouse button) went down this frame.</summary>
    public bool PointerDown => _touches.Count > 0 ? _touches[0].Phase == TouchPhase.Began : _down[0];

    /// <summary>The primary pointer is held (including the frame it went down).</summary>
    public bool PointerHeld => _touches.Count > 0 ? _touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled) : _held[0];

    /// <summary>The primary pointer was released this frame.</summary>
    public bool PointerUp => _touches.Count > 0 ? _touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled : _up[0];

    /// <summary>Screen position of the primary pointer.</summary>
    public Vector2 PointerPosition => _touches.Count > 0 ? _touches[0].Position : _mouse;

    /// <summary>
    /// Where the primary pointer went down, when it did this frame (the position gathered at the press, not the
    /// one it has moved on to since); otherwise its position.
    /// </summary>
    public Vector2 PointerPressPosition => _touches.Count > 0 || _pressAt < 0 ? PointerPosition : _samples[_pressAt].Position;

    /// <summary>Index in <see cref="PointerSamples"/> of the press of this frame, or -1.</summary>
    public int PointerPressIndex => _touches.Count > 0 ? (PointerDown ? 0 : -1) : _pressAt;

    /// <summary>
    /// The primary pointer's way since the last frame, oldest first, never empty: the last one is
    /// <see cref="PointerPosition"/>. A touch gives its one position.
    /// </summary>
    public IReadOnlyList<PointerSample> PointerSamples
    {
        get
        {
            if (_touches.Count == 0) return _samples;
            _touchSample[0] = new PointerSample(_touches[0].Position, PointerHeld);
            return _touchSample;
        }
    }

    readonly PointerSample[] _touchSample = new PointerSample[1];
}
