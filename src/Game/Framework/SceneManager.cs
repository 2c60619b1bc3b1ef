using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Opens, closes and reloads the game's screens through one queue of actions, at most one current and at most
/// one started per frame. Each screen's engine scene is loaded additively, its scene object is adopted under
/// one of the manager's nodes ("pool", "scenes", "popups") and the engine scene is unloaded again. Routes the
/// back key to the top screen and owns the popup shield, the loading shield and the splash.
/// </summary>
public sealed partial class SceneManager : Singleton<SceneManager>
{
    /// <summary>Opacity of the popup shield while any popup is open.</summary>
    public const float PopupShieldOpacity = 0.8f;

    /// <summary>Seconds of the splash fade.</summary>
    public const float SplashFadeDuration = 0.2f;

    /// <summary>The splash image; its parent object is the splash overlay.</summary>
    public Image? loadingScreen;
    /// <summary>Dims the scenes while any popup is open.</summary>
    public SceneShield? popupShield;
    /// <summary>The loading overlay.</summary>
    public LoadingShield? loadingShield;
    Transform sceneNode = null!;
    Transform popupNode = null!;
    Action? action;
    Transform poolNode = null!;
    readonly List<Scene> visibleScenes = new(4);
    readonly List<Popup> visiblePopups = new(4);
    readonly Queue<Action> actions = new(4);
    readonly Dictionary<string, SceneBase> scenes = new(10, StringComparer.Ordinal);

    /// <summary>True once a manager has been created.</summary>
    public static bool Initialized;

    SceneRegistry? _registry;
    // The engine scene the current action has asked for and waits on.
    string? _awaitedScene;

    static SceneManager() => World.OnReset(static () => Initialized = false);

    /// <summary>The current action, or null when idle.</summary>
    public Action? CurrentAction => action;

    /// <summary>Requests not yet started, oldest first.</summary>
    public IReadOnlyCollection<Action> QueuedActions => actions;

    /// <summary>Open scenes, oldest first; the last is the top scene.</summary>
    public IReadOnlyList<Scene> VisibleScenes => visibleScenes;

    /// <summary>The popup stack, oldest first; the last is the top popup.</summary>
    public IReadOnlyList<Popup> VisiblePopups => visiblePopups;

    /// <summary>Every screen the manager holds (visible, stacked or pooled), by engine-scene name.</summary>
    public IReadOnlyDictionary<string, SceneBase> Scenes => scenes;

    /// <summary>Container of the visible scenes.</summary>
    public Transform SceneNode => sceneNode;

    /// <summary>Container of the popups.</summary>
    public Transform PopupNode => popupNode;

    /// <summary>Container of kept, deactivated screens.</summary>
    public Transform PoolNode => poolNode;

    /// <summary>
    /// Builds a manager on a screen-space canvas in the scene being built, with its popup shield, its loading
    /// shield (spinner included, drawn above everything) and, when <paramref name="withSplash"/>, a splash overlay.
    /// </summary>
    public static SceneManager Build(bool withSplash = false, string name = "SceneManager")
    {
        var go = GameObject.CreateUI(name);
        go.RectTransform!.Stretch();
        go.SetActive(false);
        go.AddComponent<Canvas>();
        var manager = go.AddComponent<SceneManager>();

        var shieldGo = GameObject.CreateUI("PopupShield", go.Transform);
        shieldGo.RectTransform!.Stretch();
        shieldGo.SetActive(false);
        var shield = shieldGo.AddComponent<SceneShield>();
        shield.image = shieldGo.AddComponent<Image>();
        manager.popupShield = shield;

        var loadingGo = GameObject.CreateUI("LoadingShield", go.Transform);
        loadingGo.RectTransform!.Stretch();
        loadingGo.SetActive(false);
        var loadingCanvas = loadingGo.AddComponent<Canvas>();
        loadingCanvas.OverrideSorting = true;
        loadingCanvas.SortingOrder = 1000;
        var loading = loadingGo.AddComponent<LoadingShield>();
        var overlay = loadingGo.AddComponent<Image>();
        overlay.Color = new Color(0, 0, 0, 0);
        loading.image = overlay;
        var iconGo = GameObject.CreateUI("Spinner", loadingGo.Transform);
        iconGo.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130));
        // Colour only, no outline: the icon's fades act on its colour's alpha.
        var icon = iconGo.AddComponent<Image>();
        icon.Color = new Color(0.55f, 0.82f, 1f, 0f);
        icon.CornerRadius = 30;
        icon.RaycastTarget = false;
        loading.icon = icon;
        manager.loadingShield = loading;

        if (withSplash)
        {
            var splashGo = GameObject.CreateUI("Splash", go.Transform);
            splashGo.RectTransform!.Stretch();
            var splashCanvas = splashGo.AddComponent<Canvas>();
            splashCanvas.OverrideSorting = true;
            splashCanvas.SortingOrder = 999;
            var imageGo = GameObject.CreateUI("SplashImage", splashGo.Transform);
            imageGo.RectTransform!.Stretch();
            var splash = imageGo.AddComponent<Image>();
            splash.Color = new Color(0.1f, 0.13f, 0.2f, 1f);
            manager.loadingScreen = splash;
        }

        go.SetActive(true);
        return manager;
    }

    protected override void Awake()
    {
        Initialized = true;
        _registry = World.Scenes;
        _registry.SceneLoaded += OnSceneLoaded;
        poolNode = CreateNode("pool");
        sceneNode = CreateNode("scenes");
        popupNode = CreateNode("popups");
        PlacePopupShield();

        foreach (var loaded in _registry.Loaded.ToArray())
        {
            if (loaded == GameObject.Scene) continue;
            var screen = GetScene(loaded);
            if (screen is null) continue;
            screen.id = GetSceneID(loaded.Name);
            screen.GameObject.Name = loaded.Name;
            scenes[loaded.Name] = screen;
            if (screen is Scene scene)
            {
                visibleScenes.Add(scene);
                MoveUnder(screen, sceneNode);
            }
            else if (screen is Popup popup)
            {
                visiblePopups.Add(popup);
                MoveUnder(screen, popupNode);
            }
            else MoveUnder(screen, sceneNode);
            _registry.UnloadAsync(loaded);
            PlacePopupShield();
        }
    }

    protected override void OnDestroy()
    {
        if (_registry is not null) _registry.SceneLoaded -= OnSceneLoaded;
        base.OnDestroy();
    }

    Transform CreateNode(string nodeName)
    {
        var node = GameObject.CreateUI(nodeName, Transform);
        node.RectTransform!.Stretch();
        return node.Transform;
    }

    // Among the manager's children the popup shield sits right after the scenes node, so it dims the scenes and not the popups.
    void PlacePopupShield()
    {
        if (popupShield is null || popupShield.Transform.Parent != sceneNode.Parent) return;
        var t = popupShield.Transform;
        int scenesAt = sceneNode.GetSiblingIndex();
        t.SetSiblingIndex(t.GetSiblingIndex() < scenesAt ? scenesAt : scenesAt + 1);
    }

    // ---- requests ----------------------------------------------------------------------------

    /// <summary>Queues opening a scene; Single replaces the visible scenes, Additive goes on top.</summary>
    public void OpenScene(SceneID sceneId, object? data = null, SceneOpenType openType = SceneOpenType.Additive) =>
        actions.Enqueue(new SceneOpenAction(sceneId, openType, data));

    /// <summary>Queues loading a scene into the pool without showing it.</summary>
    public void PreloadScene(SceneID sceneId) => actions.Enqueue(new SceneAction(ActionType.PreloadScene, sceneId));

    /// <summary>Queues closing the top scene.</summary>
    public void CloseScene() => actions.Enqueue(new SceneAction(ActionType.CloseScene, SceneID.END));

    /// <summary>Queues closing a scene.</summary>
    public void CloseScene(SceneID sceneId) => actions.Enqueue(new SceneAction(ActionType.CloseScene, sceneId));

    /// <summary>Queues closing every visible scene without animation.</summary>
    public void CloseScenes() => actions.Enqueue(new Action(ActionType.CloseScenes));

    /// <summary>Queues reloading a visible scene in its place (in place, Init only, for a kept screen).</summary>
    public void ReloadScene(SceneID sceneId, object? data = null) => actions.Enqueue(new SceneReloadAction(sceneId, data));

    /// <summary>Queues closing every visible scene and opening each again.</summary>
    public void ReloadScenes() => actions.Enqueue(new Action(ActionType.ReloadScenes));

    /// <summary>Queues opening a popup over the others.</summary>
    public void OpenPopup(SceneID sceneId, object? data = null) => actions.Enqueue(new PopupOpenAction(sceneId, data));

    /// <summary>Queues closing the top popup, uncovering the one below.</summary>
    public void ClosePopup() => actions.Enqueue(new Action(ActionType.ClosePopup));

    /// <summary>Queues closing every popup (only the top one animates).</summary>
    public void ClosePopups() => actions.Enqueue(new Action(ActionType.ClosePopups));

    // ---- immediate operations ----------------------------------------------------------------

    /// <summary>Shows the loading shield.</summary>
    public void ShowLoading(bool loadingAnimationEnabled = true, float opacity = 0.7f, System.Action? onComplete = null) =>
        loadingShield?.Show(loadingAnimationEnabled, opacity, onComplete);

    /// <summary>Hides the loading shield.</summary>
    public void HideLoading() => loadingShield?.Hide();

    /// <summary>Fades the splash image out and then deactivates the splash overlay; nothing when there is none or it is already off.</summary>
    public void HideSplash()
    {
        if (loadingScreen is null) return;
        var overlay = loadingScreen.Transform.Parent?.GameObject;
        if (overlay is null || !overlay.ActiveSelf) return;
        loadingScreen.TweenFade(0f, SplashFadeDuration).SetEase(Ease.Linear).OnComplete(() => overlay.SetActive(false));
    }

    /// <summary>
    /// Whether something of the manager stands over a visible screen: an open popup, a scene opened after it,
    /// the popup shield or the loading overlay. A screen the manager does not show counts as uncovered.
    /// </summary>
    public bool IsCovered(SceneBase screen)
    {
        if (visiblePopups.Count > 0) return true;
        if (popupShield is not null && popupShield.GameObject.ActiveInHierarchy) return true;
        if (loadingShield is not null && loadingShield.GameObject.ActiveInHierarchy) return true;
        int at = screen is Scene scene ? visibleScenes.IndexOf(scene) : -1;
        return at >= 0 && at < visibleScenes.Count - 1;
    }

    /// <summary>The screen registered under the scene's name, or null.</summary>
    public SceneBase? GetLoadedScene(SceneID sceneId) => scenes.GetValueOrDefault(SceneNames.GetSceneName(sceneId));

    /// <summary>The id of an engine-scene name; END for a name outside the table.</summary>
    public static SceneID GetSceneID(string name) => SceneNames.GetSceneID(name);

    /// <summary>The first scene component of an engine scene: on a root object itself, else among its active descendants.</summary>
    public static SceneBase? GetScene(LoadedScene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            var found = root.GetComponent<SceneBase>() ?? root.GetComponentInChildren<SceneBase>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (visiblePopups.Count > 0) visiblePopups[^1].OnBackButtonPressed();
            else if (visibleScenes.Count > 0) visibleScenes[^1].OnBackButtonPressed();
        }
        if (action is not null || actions.Count == 0) return;
        action = actions.Dequeue();
        StartAction(action);
    }

    void Complete()
    {
        action = null;
        _awaitedScene = null;
    }

    void StartAction(Action a)
    {
        switch (a.type)
        {
            case ActionType.OpenScene:
            case ActionType.PreloadScene:
                LoadScene(((SceneAction)a).sceneId);
                break;
            case ActionType.CloseScene:
                StartClose(((SceneAction)a).sceneId);
                break;
            case ActionType.CloseScenes:
                foreach (var s in visibleScenes) ConsumeScene(s);
                visibleScenes.Clear();
                Complete();
                break;
            case ActionType.ReloadScene:
                StartReload((SceneReloadAction)a);
                break;
            case ActionType.ReloadScenes:
                foreach (var s in visibleScenes)
                {
                    actions.Enqueue(new SceneOpenAction(s.id, SceneOpenType.Additive, null));
                    ConsumeScene(s);
                }
                visibleScenes.Clear();
                Complete();
                break;
            case ActionType.OpenPopup:
                StartOpenPopup((PopupOpenAction)a);
                break;
            case ActionType.ClosePopup:
            case ActionType.ClosePopups:
                if (visiblePopups.Count == 0) { Complete(); break; }
                var top = visiblePopups[^1];
                visiblePopups.RemoveAt(visiblePopups.Count - 1);
                // Hidden before the call so that the shield fades while the popup animates out.
                if (visiblePopups.Count == 0) popupShield?.Hide();
                top.AnimateOut();
                break;
            default:
                Complete();
                break;
        }
    }

    void StartClose(SceneID sceneId)
    {
        Scene? target;
        if (sceneId == SceneID.END)
        {
            if (visibleScenes.Count == 0) { Complete(); return; }
            target = visibleScenes[^1];
            visibleScenes.RemoveAt(visibleScenes.Count - 1);
        }
        else
        {
            target = scenes.GetValueOrDefault(SceneNames.GetSceneName(sceneId))?.GameObject.GetComponent<Scene>();
            // A scene that is not shown has nothing to close.
            if (target is null || !visibleScenes.Remove(target)) { Complete(); return; }
        }
        target.AnimateOut();
    }

    void StartReload(SceneReloadAction a)
    {
        string name = SceneNames.GetSceneName(a.sceneId);
        if (!scenes.TryGetValue(name, out var screen) || !screen.GameObject.ActiveSelf) { Complete(); return; }
        if (screen.AliveAfterClose)
        {
            screen.Init(a.data);
            Complete();
            return;
        }
        a.index = screen.Transform.GetSiblingIndex();
        if (screen is Scene scene) visibleScenes.Remove(scene);
        scenes.Remove(name);
        EngineObject.Destroy(screen.GameObject);
        RequestLoad(name, a.sceneId);
    }

    void StartOpenPopup(PopupOpenAction a)
    {
        if (scenes.TryGetValue(SceneNames.GetSceneName(a.sceneId), out var existing) && existing.GameObject.ActiveSelf)
        {
            Complete();
            return;
        }
        if (visiblePopups.Count > 0)
        {
            visiblePopups[^1].AnimateOut();
            return;
        }
        popupShield?.Show(PopupShieldOpacity);
        LoadScene(a.sceneId);
    }

    void LoadScene(SceneID sceneId)
    {
        string name = SceneNames.GetSceneName(sceneId);
        if (!scenes.TryGetValue(name, out var screen))
        {
            RequestLoad(name, sceneId);
            return;
        }
        if (screen.GameObject.ActiveSelf)
        {
            Complete();
            return;
        }
        screen.GameObject.SetActive(true);
        OnSceneLoaded(screen);
    }

    void RequestLoad(string name, SceneID sceneId)
    {
        if (name == SceneNames.INVALID_SCENE)
        {
            Log.Error($"[SceneManager] Scene {sceneId} has no engine scene ('{name}'); the request is dropped.");
            FailLoad();
            return;
        }
        _awaitedScene = name;
        // An unknown name: the engine has logged the error naming the scene.
        if (_registry!.LoadAdditiveAsync(name) is null) FailLoad();
    }

    // A screen that cannot be loaded must not hold the queue: give back what the action took, then complete.
    void FailLoad()
    {
        _awaitedScene = null;
        if (action?.type == ActionType.OpenPopup)
        {
            if (visiblePopups.Count > 0)
            {
                var below = visiblePopups[^1];
                below.GameObject.SetActive(true);
                below.AnimateIn();
                return;
            }
            popupShield?.Hide();
        }
        Complete();
    }

    void OnSceneLoaded(LoadedScene loaded)
    {
        if (loaded == GameObject.Scene) return;
        bool awaited = action is not null && _awaitedScene == loaded.Name;
        if (awaited) _awaitedScene = null;
        var screen = GetScene(loaded);
        if (screen is null)
        {
            if (awaited)
            {
                Log.Error($"[SceneManager] Engine scene '{loaded.Name}' holds no scene component; the request is dropped.");
                FailLoad();
            }
            return;
        }
        screen.GameObject.Name = loaded.Name;
        scenes[loaded.Name] = screen;
        OnSceneLoaded(screen);
        // A screen that no action took (loaded by someone else, or of the wrong kind) waits in the pool.
        var parent = screen.Transform.Parent;
        if (parent != sceneNode && parent != popupNode && parent != poolNode) Park(screen);
        _registry!.UnloadAsync(loaded);
    }

    void OnSceneLoaded(SceneBase screen)
    {
        if (action is null) return;
        switch (action)
        {
            case SceneOpenAction open:
                if (screen is not Scene openScene) { WrongKind(screen, nameof(Scene)); return; }
                if (open.openType == SceneOpenType.Single)
                {
                    foreach (var s in visibleScenes) ConsumeScene(s);
                    visibleScenes.Clear();
                }
                MoveUnder(screen, sceneNode);
                screen.id = open.sceneId;
                visibleScenes.Add(openScene);
                screen.Init(open.data);
                screen.AnimateIn();
                break;
            case SceneReloadAction reload:
                if (screen is not Scene reloaded) { WrongKind(screen, nameof(Scene)); return; }
                MoveUnder(screen, sceneNode);
                // Back at the old screen's place in the drawing order too, not only in the list.
                screen.Transform.SetSiblingIndex(reload.index);
                screen.id = reload.sceneId;
                visibleScenes.Insert(Math.Clamp(reload.index, 0, visibleScenes.Count), reloaded);
                screen.Init(reload.data);
                screen.AnimateIn();
                break;
            case SceneAction { type: ActionType.PreloadScene } preload:
                MoveUnder(screen, poolNode);
                screen.GameObject.SetActive(false);
                screen.id = preload.sceneId;
                Complete();
                break;
            case PopupOpenAction openPopup:
                if (screen is not Popup popup) { WrongKind(screen, nameof(Popup)); return; }
                MoveUnder(screen, popupNode);
                screen.id = openPopup.sceneId;
                // Reopening a popup that lies lower in the stack moves it to the top instead of listing it twice.
                visiblePopups.Remove(popup);
                visiblePopups.Add(popup);
                screen.Init(openPopup.data);
                screen.AnimateIn();
                break;
        }
    }

    void WrongKind(SceneBase screen, string expected)
    {
        Log.Error($"[SceneManager] '{screen.GameObject.Name}' carries {screen.GetType().Name}, not a {expected}; the request is dropped.");
        Park(screen);
        FailLoad();
    }

    void Park(SceneBase screen)
    {
        screen.GameObject.SetActive(false);
        MoveUnder(screen, poolNode);
    }

    // ---- signals from the screens ------------------------------------------------------------

    /// <summary>The screen has finished appearing: the current action completes.</summary>
    public void OnSceneAnimatedIn(SceneBase? scene) => Complete();

    /// <summary>The screen has finished disappearing: the current action goes on.</summary>
    public void OnSceneAnimatedOut(SceneBase? scene)
    {
        if (action is null || scene is null) return;
        switch (action.type)
        {
            case ActionType.CloseScene:
                ConsumeScene(scene);
                Complete();
                break;
            case ActionType.OpenPopup:
                scene.GameObject.SetActive(false);
                LoadScene(((PopupOpenAction)action).sceneId);
                break;
            case ActionType.ClosePopup:
                ConsumeScene(scene);
                if (visiblePopups.Count > 0)
                {
                    var top = visiblePopups[^1];
                    top.GameObject.SetActive(true);
                    top.AnimateIn();
                }
                else Complete();
                break;
            case ActionType.ClosePopups:
                ConsumeScene(scene);
                foreach (var p in visiblePopups) ConsumeScene(p);
                visiblePopups.Clear();
                popupShield?.Hide();
                Complete();
                break;
        }
    }

    /// <summary>Closes a screen for good: kept inactive in the pool if it stays alive after closing, else unregistered and destroyed.</summary>
    public void ConsumeScene(SceneBase screen)
    {
        if (screen.AliveAfterClose)
        {
            screen.GameObject.SetActive(false);
            MoveUnder(screen, poolNode);
            return;
        }
        var key = screen.GameObject.Name;
        if (scenes.TryGetValue(key, out var registered) && registered == screen) scenes.Remove(key);
        EngineObject.Destroy(screen.GameObject);
    }

    // Keeps local placement and makes the screen the node's last child.
    static void MoveUnder(SceneBase screen, Transform node)
    {
        screen.Transform.SetParent(node, worldPositionStays: false);
        screen.Transform.SetAsLastSibling();
    }
}
