namespace Bloomline.Engine;

/// <summary>The navigation surface agents use when they have none of their own.</summary>
public static class NavMesh
{
    /// <summary>The running world's walkable surface, or null when it has none.</summary>
    public static INavSurface? Active { get => World.Current.NavSurface; set => World.Current.NavSurface = value; }
}
