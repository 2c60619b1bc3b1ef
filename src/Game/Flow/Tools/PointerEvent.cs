using System.Numerics;

namespace Vesk;

/// <summary>What a scripted pointer event does.</summary>
public enum PointerAction
{
    Down = 0,
    Move = 1,
    Up = 2,
}

/// <summary>
/// One scripted pointer event: at a frame counted from the first frame of the first level, the pointer goes
/// down, moves or goes up, at a board grid position (a tile's centre) or at screen pixels.
/// </summary>
public readonly record struct PointerEvent(int Frame, PointerAction Action, bool Pixels, Vector2 Position);
