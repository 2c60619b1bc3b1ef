namespace Bloomline.Engine;

/// <summary>The navigation surface agents use when they have none of their own.</summary>
public static class NavMesh
{
    static INavSurface? _active;

    static NavMesh() => World.OnReset(() => _active = null);

    /// <summary>The scene's walkable surface, or null when the scene has none.</summary>
    public static INavSurface? Active { get => _active; set => _active = value; }
}
