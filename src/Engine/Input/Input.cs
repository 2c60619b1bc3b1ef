/*
 * Passes game code's reads through to the InputState of the current world, which is looked up on
 * each access, so nothing is cached here.
 */
using System.Numerics;

namespace Bloomline.Engine;

/// <summary>The current world's input, for game code. Positions are screen pixels, origin bottom-left.</summary>
public static class Input
{
    static InputState S => World.Current.Input;
    public static Vector3 MousePosition => new(S.MousePosition, 0);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static int TouchCount => S.TouchCount;
    /// <summary>
    /// Index must be below TouchCount, otherwise this throws; the mouse button reads return false
    /// outside 0 to 2 instead.
    /// </summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool PointerDown => S.PointerDown;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerUp => S.PointerUp;
    public static Vector3 PointerPosition => new(S.PointerPosition, 0);
    public static Vector3 PointerPressPosition => new(S.PointerPressPosition, 0);
    /// <summary>
    /// The state reuses its sample storage in later frames, so copy whatever must outlast this one.
    /// </summary>
    public static IReadOnlyList<PointerSample> PointerSamples => S.PointerSamples;
    public static Vector2 ScrollDelta => S.ScrollDelta;
}
