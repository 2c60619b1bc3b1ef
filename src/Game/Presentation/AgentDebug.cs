using Bloomline.Engine;

namespace Vesk;

/// <summary>Keeps a reference to the navigation agent of its object, for inspection.</summary>
public sealed class AgentDebug : Component
{
    /// <summary>A display colour.</summary>
    public Color GizmosColor = new(0f, 0f, 1f, 1f);

    /// <summary>The agent on the same object.</summary>
    public NavMeshAgent? agent;

    protected override void Awake() => agent = GetComponent<NavMeshAgent>();
}
