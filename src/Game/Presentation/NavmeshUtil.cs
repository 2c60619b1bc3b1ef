using System.Numerics;
using Bloomline.Engine;

/// <summary>Reachability over the navigation surface.</summary>
public static class NavmeshUtil
{
    static NavMeshPath? path;

    static NavmeshUtil() => World.OnReset(() => path = null);

    /// <summary>True when the agent can walk to <paramref name="position"/> on a path less than 10 % longer than the ground distance.</summary>
    public static bool CanView(NavMeshAgent agent, Vector3 position)
    {
        path ??= new NavMeshPath();
        agent.CalculatePath(position, path);
        if (path.Status != NavMeshPathStatus.PathComplete) return false;
        float d = Vesk.Utils.LandDistance(agent.Transform.Position, position);
        return path.Length < 1.1f * d;
    }
}
