namespace Bloomline.Engine;

/// <summary>An engine scene that has been loaded: a named set of root objects.</summary>
public sealed class LoadedScene
{
    readonly List<GameObject> _roots = new();

    public string Name { get; }

    /// <summary>Load order handle, unique for the run.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal LoadedScene(World world, string name, int handle) { World = world; Name = name; Handle = handle; }

    /// <summary>The world the scene is loaded in.</summary>
    public World World { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal List<GameObject> RootList => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}
