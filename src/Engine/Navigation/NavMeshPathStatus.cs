namespace Bloomline.Engine;

/// <summary>How far a calculated path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete = 0,
    /// <summary>The path ends at the reachable point closest to the target.</summary>
    PathPartial = 1,
    /// <summary>No path: the start is off the walkable area.</summary>
    PathInvalid = 2,
}
