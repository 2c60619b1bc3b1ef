using System.Numerics;

namespace Bloomline.Engine;

/// <summary>A path over a navigation surface: its corners from start to end, and how far it gets. Reusable.</summary>
public sealed class NavMeshPath
{
    readonly List<Vector3> _corners = new(16);

    /// <summary>Corners from the start to the end, both included.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>How far the path gets; invalid until calculated.</summary>
    public NavMeshPathStatus Status { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Empties the path and marks it invalid.</summary>
    public void ClearCorners()
    {
        _corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Replaces the corners and the status (for surfaces).</summary>
    public void Set(NavMeshPathStatus status, IEnumerable<Vector3> corners)
    {
        _corners.Clear();
        _corners.AddRange(corners);
        Status = status;
    }

    internal void AddCorner(Vector3 corner) => _corners.Add(corner);

    internal void SetStatus(NavMeshPathStatus status) => Status = status;

    /// <summary>Sum of the 3D distances between consecutive corners; 0 with fewer than two.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }
}
