/*
 * Values identify keys in InputState's pressed and held sets; None comes first, so it is what
 * default(KeyCode) gives.
 */
namespace Bloomline.Engine;

/// <summary>Keys the engine reports.</summary>
public enum KeyCode
{
    None,
    Escape,
    Space,
    Return,
    Backspace,
    Tab,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    F1,
    F2,
    F3,
    F4,
    F5,
    F11,
    F12,
    R,
    H,
    N,
    P,
    S,
    Z,
    Y,
    LeftControl,
    RightControl,
    LeftShift,
    RightShift,
}
