using System.Numerics;

namespace Bloomline.Engine;

/// <summary>
/// One position of the primary pointer gathered between two frames: where it was (screen pixels, origin
/// bottom-left) and whether the left button was held there.
/// </summary>
public readonly record struct PointerSample(Vector2 Position, bool Held);
