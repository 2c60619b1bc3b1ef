namespace Bloomline.Engine;

/// <summary>A scene object: a named node with a transform, components and children.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    int _layer;
    // Templates belong to no scene; they remember the world they were made in.
    readonly World? _templateWorld;

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public LoadedScene? Scene { get; internal set; }

    /// <summary>The world the object lives in: its scene's, or for a template the one it was made in.</summary>
    public World World => WorldOrNull ?? throw new InvalidOperationException($"'{Name}' is a template made outside any world.");

    internal World? WorldOrNull => Scene?.World ?? _templateWorld;

    /// <summary>Templates take no part in the frame; they are copied with Instantiate.</summary>
    public bool IsTemplate => Scene is null;

    public Transform Transform { get; }

    public int Layer { get => _layer; set => _layer = value; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Creates an object in the scene being built or, when none is, in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, rect: false) { }

    /// <summary>Creates an object as a child of <paramref name="parent"/>, in the parent's scene (or as a template part).</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, rect: false) { }

    GameObject(string name, Transform? parent, bool rect, LoadedScene? scene = null, bool template = false)
    {
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent is not null)
        {
            Scene = parent.GameObject.Scene;
            _templateWorld = parent.GameObject.WorldOrNull;
            Transform.SetParentRaw(parent);
        }
        else if (!template)
        {
            Scene = scene ?? World.Current.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        else _templateWorld = World.CurrentOrNull;
        _activeInHierarchy = Scene is not null && ComputeActiveInHierarchy();
    }

    /// <summary>Creates a template root: not in any scene, never updated, copied with Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, rect: false, template: true);

    /// <summary>Creates a user-interface object (with a <see cref="RectTransform"/>).</summary>
    public static GameObject CreateUI(string name, Transform? parent = null, bool template = false) =>
        new(name, parent, rect: true, template: template && parent is null);

    internal static GameObject CreateForClone(string name, bool rect, Transform? parent, LoadedScene? scene) =>
        parent is not null ? new GameObject(name, parent, rect) : new GameObject(name, null, rect, scene, template: scene is null);

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and part of a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        WorldOrNull?.RefreshActivation(this);
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal bool ComputeActiveInHierarchy()
    {
        if (Scene is null || !_activeSelf) return false;
        var p = Transform.Parent;
        return p is null || p.GameObject._activeInHierarchy;
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}"));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.Attach(this);
        _components.Add(c);
        WorldOrNull?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or an active descendant, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, depth first in child order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return [];
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }
}
