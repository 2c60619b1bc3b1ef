using System.Numerics;

namespace Bloomline.Engine;

/// <summary>Something that walks over a navigation surface; here it only plans paths.</summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>The surface to plan over; <see cref="NavMesh.Active"/> when null.</summary>
    public INavSurface? Surface { get; set; }

    /// <summary>Plans a path from the agent's position to <paramref name="target"/>; false (path invalid) without a surface or a start on it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        var surface = Surface ?? NavMesh.Active;
        if (surface is null)
        {
            path.ClearCorners();
            return false;
        }
        return surface.CalculatePath(Transform.Position, target, path);
    }
}
