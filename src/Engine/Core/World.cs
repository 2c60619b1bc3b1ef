using System.Numerics;

namespace Bloomline.Engine;

/// <summary>
/// The engine instance: objects, scenes, clock, input, routines, tweens, audio, storage and resources,
/// and the frame loop. One world is current at a time; hosts (window or headless) own it and step it.
/// </summary>
public sealed class World
{
    static World? _current;
    static readonly List<Action> _resetHooks = new();

    /// <summary>
    /// The world being run, for static helpers (time, input, screen, resources) and code outside any object.
    /// Scene objects and components reach their own world through <see cref="GameObject.World"/> and
    /// <see cref="Component.World"/>.
    /// </summary>
    public static World Current => _current ?? throw new InvalidOperationException(
        "No world is running: start a host (window or headless) or call World.Create first.");

    /// <summary>The world being run, or null before the first one.</summary>
    internal static World? CurrentOrNull => _current;

    /// <summary>Registers an action that clears process-wide state when a fresh world is created.</summary>
    public static void OnReset(Action reset)
    {
        lock (_resetHooks) if (!_resetHooks.Contains(reset)) _resetHooks.Add(reset);
    }

    /// <summary>Starts a fresh world: the old one's objects are dropped and every reset hook runs.</summary>
    public static World Create(WorldOptions options)
    {
        _current = null;
        Action[] hooks;
        lock (_resetHooks) hooks = _resetHooks.ToArray();
        foreach (var h in hooks) h();
        _current = new World(options);
        return _current;
    }

    readonly List<Component> _updateList = new();
    internal readonly List<Camera> CameraList = new();
    internal readonly List<MeshRenderer> RendererList = new();
    internal readonly List<Light> LightList = new();
    readonly List<Component> _toStart = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<Component> _pauseScratch = new();
    readonly List<Camera> _cameraScratch = new();
    bool _needsCompaction;

    World(WorldOptions options)
    {
        Options = options;
        Clock = new Clock();
        Scenes = new SceneRegistry(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputState();
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        Audio = options.Audio ?? new RecordingAudioDevice();
        Settings = new StoredSettings(options.DataPath, () => Clock.UnscaledTimeAsDouble);
        Resources = new ResourceStore(options.AssetsPath);
        Ui = new EventSystem(this);
        Platform = options.Platform ?? new NullPlatformServices();
    }

    public WorldOptions Options { get; }
    public Clock Clock { get; }
    public SceneRegistry Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public IAudioDevice Audio { get; set; }
    public StoredSettings Settings { get; }
    public ResourceStore Resources { get; }
    public EventSystem Ui { get; }
    public IPlatformServices Platform { get; set; }

    // State the engine's static helpers keep for this world alone; a fresh world starts from the defaults.
    internal Random Random = new();
    internal INavSurface? NavSurface;
    internal bool AudioPaused;
    internal Color AmbientLight = RenderSettings.DefaultAmbient;
    internal readonly List<BoxTrigger> Triggers = new();
    internal readonly Dictionary<string, object> ShaderGlobals = new(StringComparer.Ordinal);

    readonly Dictionary<Type, object> _locals = new();

    /// <summary>
    /// State of type <typeparamref name="T"/> kept by this world alone, made on first use: what a static helper
    /// remembers for the running world lives here, so a fresh world starts without it.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        lock (_locals)
        {
            if (!_locals.TryGetValue(typeof(T), out var value)) _locals[typeof(T)] = value = new T();
            return (T)value;
        }
    }

    /// <summary>Work on other threads the game waits for; hosts that must be reproducible hold frames for it.</summary>
    public PendingWork PendingWork { get; } = new();

    /// <summary>Enabled mesh renderers, for the backend.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => RendererList;

    /// <summary>Enabled lights, for the backend.</summary>
    public IReadOnlyList<Light> Lights => LightList;

    /// <summary>Draws cameras and the UI; null on the headless host.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Frame rate the game asks for; the window host honours it.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Set once the app has begun to quit.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>True while the app is paused (lost focus).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Set when game code asked to quit; hosts end their loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Counts hierarchy changes so that caches of draw order can tell when to rebuild.</summary>
    public int HierarchyVersion { get; internal set; }

    /// <summary>
    /// Runs one frame. The order of its steps:
    /// 1. advance the clock by <paramref name="realDelta"/> (scaled by the time scale for game time);
    /// 2. complete due scene unloads and loads (raising the scene-loaded notification);
    /// 3. call Start on components that became ready since the last frame;
    /// 4. dispatch pointer input to the UI (buttons, toggles, sliders, scroll views);
    /// 5. Update on every active, enabled, started component;
    /// 6. resume timed routines that are due;
    /// 7. step tweens (scaled and unscaled);
    /// 8. LateUpdate;
    /// 9. render: each active camera by depth, then its object's OnPostRender, then the UI;
    /// 10. apply pending destroys (OnDisable, OnDestroy) and compact the update list.
    /// Input for the frame is set by the host before the call.
    /// </summary>
    public void Step(float realDelta)
    {
        // 1
        Clock.Advance(realDelta);
        Input.BeginFrame();
        // 2
        Scenes.ProcessPending();
        // 3
        RunStarts();
        // 4
        Ui.Process();
        // 5
        int count = _updateList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updateList[i];
            if (c._started && !c.IsGoing && c.Enabled && c.GameObject._activeInHierarchy) c.InvokeUpdate();
        }
        Settings.RetryPending(Clock.UnscaledTimeAsDouble);
        // 6
        Routines.Step();
        // 7
        Tweens.Step(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        // 8
        count = _updateList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updateList[i];
            if (c._started && !c.IsGoing && c.Enabled && c.GameObject._activeInHierarchy) c.InvokeLateUpdate();
        }
        // 9
        Render();
        // 10
        ApplyDestroys();
        Input.EndFrame();
    }

    void RunStarts()
    {
        if (_toStart.Count == 0) return;
        // Components that become ready during these Starts wait for the next frame.
        int count = _toStart.Count;
        for (int i = 0; i < count && i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.IsDestroyed) { _toStart.RemoveAt(i--); count--; continue; }
            if (!c.IsActiveAndEnabled || c.IsGoing) continue;
            _toStart.RemoveAt(i--);
            count--;
            c._started = true;
            _updateList.Add(c);
            c.InvokeStart();
        }
    }

    void Render()
    {
        _cameraScratch.Clear();
        foreach (var cam in CameraList)
            if (cam.IsActiveAndEnabled) _cameraScratch.Add(cam);
        _cameraScratch.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        Renderer?.BeginFrame(this);
        foreach (var cam in _cameraScratch)
        {
            Renderer?.DrawCamera(cam);
            var comps = cam.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c._started && c.IsActiveAndEnabled && !c.IsGoing) c.InvokeOnPostRender();
            }
        }
        Renderer?.DrawUI(this);
        Renderer?.EndFrame(this);
    }

    // ---- lifecycle bookkeeping -------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        HierarchyVersion++;
        RefreshComponent(c);
    }

    /// <summary>Brings a component's lifecycle in line with its enabled and active state.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        var go = c.GameObject;
        if (go.Scene is null) return;
        bool active = go._activeInHierarchy;
        if (active && !c._awoken)
        {
            c._awoken = true;
            if (!c._registered) { c._registered = true; _toStart.Add(c); }
            c.InvokeAwake();
            if (c.IsDestroyed) return;
        }
        bool on = active && c.Enabled && c._awoken && !c.IsDestroyPending;
        if (on && !c._enabledCalled)
        {
            c._enabledCalled = true;
            c.InvokeOnEnable();
        }
        else if (!on && c._enabledCalled)
        {
            c._enabledCalled = false;
            c.InvokeOnDisable();
        }
    }

    internal void RefreshActivation(GameObject go)
    {
        HierarchyVersion++;
        RefreshTree(go);
    }

    void RefreshTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        bool now = go.ComputeActiveInHierarchy();
        bool wasActive = go._activeInHierarchy;
        go._activeInHierarchy = now;
        if (wasActive && !now) Routines.StopAllOnObject(go);
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) RefreshTree(children[i].GameObject);
    }

    internal void Reparent(Transform t, Transform? parent)
    {
        var go = t.GameObject;
        var oldScene = go.Scene;
        if (t.Parent is null) oldScene?.RemoveRoot(go);
        t.SetParentRaw(parent);
        LoadedScene? newScene;
        if (parent is not null) newScene = parent.GameObject.Scene;
        else
        {
            newScene = oldScene;
            newScene?.AddRoot(go);
        }
        if (newScene != oldScene) SceneRegistry.SetSceneRecursive(go, newScene);
        RefreshActivation(go);
    }

    /// <summary>Places a freshly copied tree into the world and runs its lifecycle.</summary>
    internal void Adopt(GameObject root, Transform? parent)
    {
        if (parent is not null)
        {
            root.Transform.SetParentRaw(parent);
            SceneRegistry.SetSceneRecursive(root, parent.GameObject.Scene);
        }
        else
        {
            var scene = Scenes.SceneForNewObjects;
            SceneRegistry.SetSceneRecursive(root, scene);
            scene.AddRoot(root);
        }
        RefreshActivation(root);
    }

    internal void ScheduleDestroy(EngineObject obj)
    {
        if (obj is GameObject go && go.IsTemplate) { DestroyNow(go); return; }
        if (obj is Transform) throw new InvalidOperationException("Destroy the object, not its transform.");
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    void ApplyDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_needsCompaction)
        {
            _updateList.RemoveAll(static c => c.IsDestroyed);
            _needsCompaction = false;
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is GameObject go)
        {
            DisableTree(go);
            DestroyTree(go);
            var parent = go.Transform.Parent;
            if (parent is not null) go.Transform.SetParentRaw(null);
            else go.Scene?.RemoveRoot(go);
            HierarchyVersion++;
        }
        else if (obj is Component c)
        {
            if (c is Transform) throw new InvalidOperationException("Destroy the object, not its transform.");
            if (c._enabledCalled) { c._enabledCalled = false; c.InvokeOnDisable(); }
            FinishComponent(c);
            c.GameObject._components.Remove(c);
            HierarchyVersion++;
        }
    }

    void DisableTree(GameObject go)
    {
        go.IsDestroyPending = true;
        foreach (var c in go._components.ToArray())
            if (c._enabledCalled) { c._enabledCalled = false; c.InvokeOnDisable(); }
        foreach (var child in go.Transform._children.ToArray()) DisableTree(child.GameObject);
    }

    void DestroyTree(GameObject go)
    {
        // Children go first, so a parent's OnDestroy still sees its own components alive.
        foreach (var child in go.Transform._children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in go._components.ToArray()) FinishComponent(c);
        go._activeInHierarchy = false;
        go.IsDestroyed = true;
    }

    void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        bool awoken = c._awoken;
        c.IsDestroyPending = true;
        if (awoken && c is not Transform) c.InvokeOnDestroy();
        c.IsDestroyed = true;
        _needsCompaction = true;
        _toStart.Remove(c);
    }

    // ---- app state ---------------------------------------------------------------------------

    /// <summary>Raises OnApplicationPause on every live component when focus is lost or regained.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        RaisePause(paused);
    }

    // Apart, because a closure's capture is made on entry to the method that holds it: here it would be made
    // on every call, also the window host's every-frame call that changes nothing.
    void RaisePause(bool paused) => ForEachAwake(c => c.InvokeOnApplicationPause(paused));

    /// <summary>Raises OnApplicationQuit once; from then on <see cref="IsQuitting"/> is true.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ForEachAwake(c => c.InvokeOnApplicationQuit());
        Settings.RetryPending(double.PositiveInfinity);
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    void ForEachAwake(Action<Component> call)
    {
        _pauseScratch.Clear();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList) CollectAwake(root, _pauseScratch);
        foreach (var c in _pauseScratch) if (!c.IsDestroyed) call(c);
        _pauseScratch.Clear();
    }

    static void CollectAwake(GameObject go, List<Component> into)
    {
        foreach (var c in go._components) if (c._awoken && c is not Transform) into.Add(c);
        foreach (var child in go.Transform._children) CollectAwake(child.GameObject, into);
    }

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
            {
                var found = FindIn<T>(root);
                if (found is not null) return found;
            }
        return null;
    }

    static T? FindIn<T>(GameObject go) where T : Component
    {
        if (!go._activeInHierarchy) return null;
        foreach (var c in go._components)
            if (c is T t && c.Enabled && !c.IsDestroyed && !c.IsDestroyPending) return t;
        foreach (var child in go.Transform._children)
        {
            var f = FindIn<T>(child.GameObject);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every object of every loaded scene, depth first in hierarchy order.</summary>
    public void CollectAll(List<GameObject> into)
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList) Collect(root, into);
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform._children) Collect(child.GameObject, into);
    }
}
