using System.Numerics;

namespace Bloomline.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = Vector3.Normalize(direction); }

    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
