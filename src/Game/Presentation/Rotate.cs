using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>Spins its object continuously about its local axes.</summary>
public sealed class Rotate : Component
{
    /// <summary>Degrees per second about local x, y and z.</summary>
    public Vector3 speed;

    protected override void Update() => Transform.LocalEulerAngles += speed * Time.SmoothDeltaTime;
}
