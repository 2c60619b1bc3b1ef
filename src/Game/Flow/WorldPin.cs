using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Keeps a 3D subtree at the world origin, unrotated and unscaled, although its screen sits under the scene
/// manager's user-interface nodes (whose placement follows the window's size). The board expects exactly that.
/// </summary>
public sealed class WorldPin : Component
{
    protected override void Awake() => Pin();

    protected override void Update() => Pin();

    protected override void LateUpdate() => Pin();

    /// <summary>Puts the object back at the world origin if its parents moved it.</summary>
    public void Pin()
    {
        var t = Transform;
        if (t.Position != Vector3.Zero) t.Position = Vector3.Zero;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
    }
}
