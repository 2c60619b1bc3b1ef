using System.Numerics;
using Bloomline.Engine;

namespace Bloomline.Desktop;

/// <summary>Turns its object steadily about an axis (degrees per second).</summary>
public sealed class Spin : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 45, 0);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
