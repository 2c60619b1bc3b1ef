using System.Collections;

namespace Bloomline.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Lifecycle, in the order it happens:
/// <list type="number">
/// <item><see cref="Awake"/> — once, when the component first exists on an object that is active in the hierarchy
/// (at once for objects created during a frame).</item>
/// <item><see cref="OnEnable"/> — each time it becomes enabled and active in the hierarchy (right after Awake the first time).</item>
/// <item><see cref="Start"/> — once, before its first <see cref="Update"/>, at the start of the next update step.</item>
/// <item><see cref="Update"/> — every frame while enabled and active.</item>
/// <item><see cref="LateUpdate"/> — every frame after all updates, timed routines and tweens.</item>
/// <item><see cref="OnPostRender"/> — on components of a camera's object, after that camera has drawn.</item>
/// <item><see cref="OnDisable"/> — when it stops being enabled and active, and before it is destroyed.</item>
/// <item><see cref="OnDestroy"/> — once, at the end of the frame in which it (or its object) was destroyed, if it had awoken.</item>
/// </list>
/// Outside that order: <see cref="OnApplicationPause"/> when the app loses or regains focus, and
/// <see cref="OnApplicationQuit"/> once when the app begins to quit (then <see cref="World.IsQuitting"/> is true).
/// Adding components, destroying and re-parenting during a frame are safe: new components join the update
/// lists at the next update step, destroys are applied at the end of the frame.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;
    internal bool _registered;
    GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;

    /// <summary>The world the component's object lives in.</summary>
    public World World => GameObject.World;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void ResetForCopy()
    {
        _awoken = false;
        _started = false;
        _enabledCalled = false;
        _registered = false;
        IsDestroyed = false;
        IsDestroyPending = false;
    }

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Name = go.Name;
    }

    /// <summary>Enabled components receive frame calls while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.WorldOrNull?.RefreshComponent(this);
        }
    }

    /// <summary>The component or its object is destroyed or about to be at the end of this frame.</summary>
    public bool IsGoing => IsDestroyed || IsDestroyPending || _gameObject is null || _gameObject.IsDestroyPending || _gameObject.IsDestroyed;

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine is not null) World.Routines.Stop(routine); }

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnPostRender() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy after Instantiate has copied and remapped its fields, before Awake.</summary>
    protected virtual void OnCloned(Component source) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnPostRender() => OnPostRender();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();
    internal void InvokeOnCloned(Component source) => OnCloned(source);
}
