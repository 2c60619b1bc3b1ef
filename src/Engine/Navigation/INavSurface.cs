using System.Numerics;

namespace Bloomline.Engine;

/// <summary>Something agents can plan paths over.</summary>
public interface INavSurface
{
    /// <summary>Fills <paramref name="path"/> from <paramref name="from"/> toward <paramref name="to"/>; false when no path starts there.</summary>
    bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path);
}
