using System.Numerics;

namespace Bloomline.Engine;

/// <summary>A plane: points p with dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance) { Normal = Vector3.Normalize(normal); Distance = distance; }

    /// <summary>The plane with the given normal through a point.</summary>
    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>Intersects a ray; false when parallel or when the plane lies behind the ray's origin.</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < 1e-7f) { enter = 0; return false; }
        enter = ndot / vdot;
        return enter > 0f;
    }
}
