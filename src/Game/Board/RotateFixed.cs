using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>Holds a part of a piece at a fixed world rotation while the piece itself turns.</summary>
public sealed class RotateFixed : Component
{
    /// <summary>The world rotation held.</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Records the object's current world rotation as the one to hold.</summary>
    public void SetRotation() => rotation = Transform.Rotation;

    protected override void LateUpdate() => Transform.Rotation = rotation;
}
