namespace Bloomline.Engine;

/// <summary>Named scenes built by code, and the scenes loaded now.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action<LoadedScene>> _builders = new(StringComparer.Ordinal);
    readonly List<LoadedScene> _loaded = new();
    readonly List<SceneLoadOperation> _pendingLoads = new();
    readonly List<SceneLoadOperation> _pendingUnloads = new();
    readonly World _world;
    int _nextHandle = 1;
    LoadedScene? _building;
    LoadedScene? _persistent;

    internal SceneRegistry(World world) { _world = world; }

    /// <summary>Raised when a scene has finished loading, after its objects have awoken.</summary>
    public event Action<LoadedScene>? SceneLoaded;

    /// <summary>Raised when a scene has been unloaded.</summary>
    public event Action<LoadedScene>? SceneUnloaded;

    /// <summary>Registers a scene that code builds when it loads; a later registration under the same name replaces it.</summary>
    public void Register(string name, Action<LoadedScene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loaded scenes in load order (the persistent scene, if any, last).</summary>
    public IReadOnlyList<LoadedScene> Loaded => _loaded;

    public int LoadedCount => _loaded.Count;

    /// <summary>The first loaded scene: where objects created outside a scene build go.</summary>
    public LoadedScene? ActiveScene { get; private set; }

    internal LoadedScene SceneForNewObjects =>
        _building ?? ActiveScene ?? LoadNow("Untitled", build: null);

    public LoadedScene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Loads and builds a scene at once (the host's first scene).</summary>
    public LoadedScene LoadImmediate(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been registered.");
        var scene = LoadNow(name, build);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    LoadedScene LoadNow(string name, Action<LoadedScene>? build)
    {
        var scene = new LoadedScene(_world, name, _nextHandle++);
        InsertLoaded(scene);
        ActiveScene ??= scene;
        if (build is not null)
        {
            var previous = _building;
            _building = scene;
            try { build(scene); }
            finally { _building = previous; }
        }
        return scene;
    }

    void InsertLoaded(LoadedScene scene)
    {
        // The persistent scene stays last so that the engine's order is load order.
        int at = _persistent is not null ? _loaded.IndexOf(_persistent) : -1;
        if (at >= 0) _loaded.Insert(at, scene); else _loaded.Add(scene);
    }

    /// <summary>Starts loading a scene additively; it is built on the next frame. Null, with an error logged, for an unknown name.</summary>
    public SceneLoadOperation? LoadAdditiveAsync(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }
        var op = new SceneLoadOperation(name, _world.Clock.FrameCount + 1);
        _pendingLoads.Add(op);
        return op;
    }

    /// <summary>Starts unloading a scene; its remaining objects are destroyed on the next frame.</summary>
    public SceneLoadOperation? UnloadAsync(LoadedScene scene)
    {
        if (!scene.IsLoaded || scene == _persistent) return null;
        var op = new SceneLoadOperation(scene.Name, _world.Clock.FrameCount + 1) { Target = scene };
        _pendingUnloads.Add(op);
        return op;
    }

    /// <summary>Frame step: completes the loads and unloads that are due.</summary>
    internal void ProcessPending()
    {
        for (int i = 0; i < _pendingUnloads.Count; i++)
        {
            var op = _pendingUnloads[i];
            if (op.ReadyFrame > _world.Clock.FrameCount) continue;
            _pendingUnloads.RemoveAt(i--);
            var scene = op.Target!;
            if (scene.IsLoaded) UnloadNow(scene);
            op.Finish(scene);
        }
        for (int i = 0; i < _pendingLoads.Count; i++)
        {
            var op = _pendingLoads[i];
            if (op.ReadyFrame > _world.Clock.FrameCount) continue;
            _pendingLoads.RemoveAt(i--);
            var scene = LoadNow(op.SceneName, _builders[op.SceneName]);
            op.Finish(scene);
            SceneLoaded?.Invoke(scene);
        }
    }

    void UnloadNow(LoadedScene scene)
    {
        foreach (var root in scene.RootList.ToArray()) _world.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 && _loaded[0] != _persistent ? _loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (_persistent is null)
        {
            _persistent = new LoadedScene(_world, "DontDestroyOnLoad", _nextHandle++);
            _loaded.Add(_persistent);
        }
        MoveToScene(root, _persistent);
    }

    /// <summary>Moves a root object and its tree into another loaded scene.</summary>
    public void MoveToScene(GameObject root, LoadedScene scene)
    {
        if (root.Transform.Parent is not null) throw new InvalidOperationException("Only root objects move between scenes.");
        root.Scene?.RemoveRoot(root);
        SetSceneRecursive(root, scene);
        scene.AddRoot(root);
        _world.HierarchyVersion++;
    }

    internal static void SetSceneRecursive(GameObject go, LoadedScene? scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children) SetSceneRecursive(c.GameObject, scene);
    }
}
