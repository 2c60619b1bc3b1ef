namespace Bloomline.Engine;

/// <summary>Base of scene objects and components: a name, and a destroyed state that code can test.</summary>
public abstract class EngineObject
{
    string _name = "";

    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a destroy is pending for the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Live and not destroyed: lets code write <c>if (obj)</c> for objects that may be gone.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        WorldOf(obj).ScheduleDestroy(obj);
    }

    /// <summary>Destroys at once; for code outside the frame (tools, tests) and templates.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        WorldOf(obj).DestroyNow(obj);
    }

    // The object's own world; a template made outside any world is let go through the running one.
    static World WorldOf(EngineObject obj) => obj switch
    {
        GameObject go => go.WorldOrNull,
        Component { IsAttached: true } c => c.GameObject.WorldOrNull,
        _ => null,
    } ?? World.Current;

    /// <summary>Deep copy of an object tree with references inside the tree remapped to the copies.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(template, parent, worldPositionStays);

    /// <summary>Copies the object that carries <paramref name="component"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        Cloner.Clone(component.GameObject, parent, worldPositionStays, out var map);
        return (T)map[component];
    }

    /// <summary>
    /// A deep copy of a template that stays a template (in no scene, never updated): the copy Instantiate makes,
    /// without placing it in a world. Needs no world, so a worker may make one.
    /// </summary>
    public static GameObject CopyTemplate(GameObject template)
    {
        if (!template.IsTemplate) throw new ArgumentException($"'{template.Name}' is in a scene, not a template.", nameof(template));
        return Cloner.CloneDetached(template);
    }

    /// <summary>Keeps a root object alive across scene loads and unloads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.World.Scenes.MoveToPersistent(obj.Transform.Root.GameObject);

    /// <summary>The first active, enabled component of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => World.Current.FindObjectOfType<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Null-and-destroyed checks for engine objects.</summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for a destroyed object.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.IsDestroyed;
}
