/*
 * Shows the scene manager at work with two scenes, two popups and a panel of buttons. Build turns
 * the arguments into actions, registers the screens through RegisterScreens, then loads a first
 * scene that creates the manager, opens scene A and runs those actions. Buttons and timers reach
 * the manager through SceneManager.Instance at the moment they fire, not through a stored
 * reference. Each screen shows the payload it got in Init, and DemoScene tells the manager when
 * its fades end. Controls reads the manager's queue, lists and pool every few frames and writes
 * them as text.
 */
using System.Numerics;
using System.Text;
using Bloomline.Engine;

namespace Vesk.Demos;

/// <summary>
/// The scene framework at work: a first scene with the scene manager and two scenes and two popups of its own,
/// with buttons that queue opens, closes and reloads, so the queue, the popup stack and the shields can be seen.
/// </summary>
public sealed class FrameworkDemo : IDemo
{
    /// <summary>The demo's first scene, which holds the manager.</summary>
    public const string FirstSceneName = "FrameworkDemo";

    /// <summary>The popup that flies in from below.</summary>
    public const SceneID FlyingPopup = (SceneID)4;

    /// <summary>The popup that pops up from nothing.</summary>
    public const SceneID PoppingPopup = (SceneID)5;

    public const string FlyingPopupName = "DemoFlyingPopup";
    public const string PoppingPopupName = "DemoPoppingPopup";

    static readonly Color Backdrop = new(0.09f, 0.11f, 0.17f, 1f);
    static readonly Color SceneAColor = new(0.16f, 0.42f, 0.44f, 1f);
    static readonly Color SceneBColor = new(0.88f, 0.55f, 0.2f, 1f);
    static readonly Color PopupColor = new(0.97f, 0.95f, 0.9f, 1f);
    static readonly Color Ink = new(0.13f, 0.14f, 0.2f, 1f);
    static readonly Color ButtonColor = new(0.27f, 0.36f, 0.62f, 1f);
    static readonly Color AccentColor = new(0.85f, 0.33f, 0.36f, 1f);

    public string Name => "framework";

    public string Usage => "scene manager, popups and shields; buttons queue actions, Escape is the back key; args: fly | pop | stack | reward | loading (shown at start)";

    /// <summary>
    /// Has to agree with the switch in Build: a word found only here passes CheckArguments and is
    /// refused in Build, and a word found only there is refused by CheckArguments.
    /// </summary>
    static readonly string[] Openings = ["fly", "pop", "stack", "reward", "loading"];

    public void CheckArguments(IReadOnlyList<string> args)
    {
        // Words are compared exactly, case included. An empty list passes, and the demo then opens
        // scene A alone.
        foreach (var a in args)
            if (Array.IndexOf(Openings, a) < 0) throw Refused(a);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that it can also serve in the throw
    /// expression of Build's switch.
    /// </summary>
    static ArgumentException Refused(string arg) => new(
        $"--demo framework takes fly, pop, stack, reward or loading, not '{arg}'{(arg.StartsWith("--", StringComparison.Ordinal) ? " (the app's flags go before --demo)" : "")}");

    public void Build(World world, IReadOnlyList<string> args)
    {
        // The manager does not exist until the first scene is built, so each argument is kept as
        // an action to run on it later. Order and repeats are kept: "fly pop" asks for the flying
        // popup first.
        var opening = new List<System.Action<SceneManager>>();
        foreach (var a in args)
        {
            opening.Add(a switch
            {
                "fly" => m => m.OpenPopup(FlyingPopup, "from the command line"),
                "pop" => m => m.OpenPopup(PoppingPopup, "from the command line"),
                "stack" => OpenStack,
                "reward" => m => m.OpenScene(SceneID.Reward, "from the command line"),
                "loading" => ShowLoadingAWhile,
                _ => throw Refused(a),
            });
        }
        // Comes before LoadImmediate because the first scene asks for scene A as soon as it is
        // built, and its name must have a builder by then.
        RegisterScreens(world);
        world.Scenes.Register(FirstSceneName, _ =>
        {
            var manager = BuildFirstScene();
            // Requested before the actions from the command line, so those come after scene A in
            // the order of requests.
            manager.OpenScene(SceneID.Gameplay, "opened at start");
            foreach (var open in opening) open(manager);
        });
        world.Scenes.LoadImmediate(FirstSceneName);
    }

    /// <summary>
    /// The order of the two calls matters: the popping popup is requested second so that it lies
    /// over the flying one, as its payload says.
    /// </summary>
    static void OpenStack(SceneManager m)
    {
        m.OpenPopup(FlyingPopup, "from the command line");
        m.OpenPopup(PoppingPopup, "stacked on top");
    }

    static void ShowLoadingAWhile(SceneManager m)
    {
        m.ShowLoading();
        // Looks the manager up when the five seconds are over; if it is gone by then, nothing is
        // called.
        Tweens.DelayedCall(5f, () => SceneManager.Instance?.HideLoading());
    }

    /// <summary>Registers the demo's two scenes ("Gameplay", "Reward") and two popups as engine scenes, and names the popups' ids.</summary>
    public static void RegisterScreens(World world)
    {
        // The same constant names the popup's id here and its builder below, which is what ties
        // (SceneID)4 and (SceneID)5 to a screen. If the two differed, the id would lead to a name
        // without a builder.
        SceneNames.Register(FlyingPopup, FlyingPopupName);
        SceneNames.Register(PoppingPopup, PoppingPopupName);
        // The builders are only stored here; each runs when its scene is loaded and makes a new
        // set of objects.
        world.Scenes.Register(SceneNames.GetSceneName(SceneID.Gameplay), _ => BuildSceneA());
        world.Scenes.Register(SceneNames.GetSceneName(SceneID.Reward), _ => BuildSceneB());
        world.Scenes.Register(FlyingPopupName, _ => BuildPopup(flying: true));
        world.Scenes.Register(PoppingPopupName, _ => BuildPopup(flying: false));
    }

    /// <summary>
    /// Builds the camera, the manager with its splash, and the control panel, and returns the
    /// manager so that Build can start opening screens on it.
    /// </summary>
    static SceneManager BuildFirstScene()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Backdrop;
        cam.Orthographic = true;

        var manager = SceneManager.Build(withSplash: true);
        // Relies on Build having set loadingScreen; were it null, this line would throw.
        // HideSplash is called 0.6 seconds later.
        var splashLabel = Label(manager.loadingScreen!.Transform, "Bloomline", 120, Color.White, bold: true);
        splashLabel.RectTransform.Stretch();
        Tweens.DelayedCall(0.6f, () => SceneManager.Instance?.HideSplash());

        var controlsGo = GameObject.CreateUI("DemoControls");
        controlsGo.RectTransform!.Stretch();
        var canvas = controlsGo.AddComponent<Canvas>();
        // Has to stay above the sorting order of the screens' canvases, or an open popup would
        // cover the buttons that are meant to act on it.
        canvas.SortingOrder = 500;
        var controls = controlsGo.AddComponent<Controls>();

        var statusPanel = Panel(controlsGo.Transform, "Status", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1020, 250), new Color(0, 0, 0, 0.55f), 34);
        // The panel only shows text, so it should not take pointer hits meant for the screens
        // beneath it.
        statusPanel.RaycastTarget = false;
        controls.status = Label(statusPanel.Transform, "", 34, new Color(0.9f, 0.94f, 1f, 1f));
        controls.status.RectTransform.Stretch(30, 16, 30, 16);
        controls.status.Alignment = TextAnchor.MiddleLeft;

        var bar = Panel(controlsGo.Transform, "Buttons", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(1040, 640), new Color(0.05f, 0.06f, 0.1f, 0.85f), 44);
        // Label and action of each button, laid out in this order. The strings passed as data are
        // payloads, which the opened screen prints in Init, so one can see which button opened it.
        // "Bad scene" asks for an id that RegisterScreens gives no builder; an error logged for it
        // would show in the status text.
        var entries = new (string Label, System.Action<SceneManager> Do)[]
        {
            ("Open A", m => m.OpenScene(SceneID.Gameplay, "Open A")),
            ("Open B", m => m.OpenScene(SceneID.Reward, "Open B")),
            ("A single", m => m.OpenScene(SceneID.Gameplay, "A single", SceneOpenType.Single)),
            ("Close top", m => m.CloseScene()),
            ("Close B", m => m.CloseScene(SceneID.Reward)),
            ("Close scenes", m => m.CloseScenes()),
            ("Reload A", m => m.ReloadScene(SceneID.Gameplay, "Reload A")),
            ("Reload B", m => m.ReloadScene(SceneID.Reward, "Reload B")),
            ("Reload all", m => m.ReloadScenes()),
            ("Fly popup", m => m.OpenPopup(FlyingPopup, "Fly popup")),
            ("Pop popup", m => m.OpenPopup(PoppingPopup, "Pop popup")),
            ("Close popup", m => m.ClosePopup()),
            ("Close popups", m => m.ClosePopups()),
            ("Queue 3", m => { m.OpenScene(SceneID.Reward, "Queue 3"); m.OpenPopup(FlyingPopup, "Queue 3"); m.OpenPopup(PoppingPopup, "Queue 3"); }),
            ("Bad scene", m => m.OpenPopup(SceneID.GameManager)),
            ("Preload B", m => m.PreloadScene(SceneID.Reward)),
            ("Loading 2 s", m => { m.ShowLoading(); Tweens.DelayedCall(2f, () => SceneManager.Instance?.HideLoading()); }),
            ("Back key", m => { m.World.Input.PressKey(KeyCode.Escape); m.World.Input.ReleaseKey(KeyCode.Escape); }),
        };
        const int columns = 3;
        for (int i = 0; i < entries.Length; i++)
        {
            // Fills row by row: entry 7, "Reload B", gets column 1 and row 2, so it sits at (0,
            // 50). The 18 entries make six rows from y 250 down to -250. A seventh row would be
            // centred at -350, below the panel's edge at -320.
            int col = i % columns, row = i / columns;
            var (text, act) = entries[i];
            var pos = new Vector2(-335 + col * 335, 250 - row * 100);
            // The colour follows from the label's text, so renaming a button can change its
            // colour.
            var color = text.StartsWith("Close", StringComparison.Ordinal) || text == "Bad scene" ? AccentColor : ButtonColor;
            AddButton(bar.Transform, text, new Vector2(0.5f, 0.5f), pos, new Vector2(315, 84), color, () =>
            {
                // Asks for the current manager at each click; without one the click does nothing.
                // The label and action are declared inside the loop, so each handler keeps its
                // own.
                var m = SceneManager.Instance;
                if (m is not null) act(m);
            });
        }
        return manager;
    }

    /// <summary>
    /// Fields are filled in after AddComponent, which is soon enough: DemoScene's Awake only
    /// numbers the instance, and they are first read in Init and later calls.
    /// </summary>
    static void BuildSceneA()
    {
        var root = ScreenRoot("SceneA", out var group);
        var screen = root.AddComponent<DemoScene>();
        // The caption below describes this setting in words, so the two have to be changed
        // together.
        screen.aliveAfterClose = false;
        // Without a group the scene does not fade and falls back to the base class's animations.
        screen.group = group;
        var bg = root.AddComponent<Image>();
        bg.Color = SceneAColor;
        var card = Panel(root.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(900, 520), new Color(1, 1, 1, 0.12f), 48);
        var title = Label(card.Transform, "Scene A  ·  Gameplay", 64, Color.White, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(860, 100));
        screen.info = Label(card.Transform, "", 40, new Color(0.92f, 1f, 0.98f, 1f));
        screen.info.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(820, 300));
        screen.caption = "Full scene, destroyed when closed:\nreloading builds a new instance.";
    }

    /// <summary>
    /// Unlike scene A it leaves aliveAfterClose at its default and puts no Image on the root, so
    /// only the card is painted. It also closes itself on the back key.
    /// </summary>
    static void BuildSceneB()
    {
        var root = ScreenRoot("SceneB", out var group);
        var screen = root.AddComponent<DemoScene>();
        screen.group = group;
        screen.closeOnBack = true;
        var card = Panel(root.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 290), new Vector2(820, 420), SceneBColor, 48);
        card.OutlineWidth = 6;
        card.OutlineColor = new Color(1f, 0.9f, 0.7f, 1f);
        var title = Label(card.Transform, "Scene B  ·  Reward", 60, Color.White, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(780, 90));
        screen.info = Label(card.Transform, "", 38, Color.White);
        screen.info.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(760, 260));
        screen.caption = "Additive scene, kept in the pool\nwhen closed. Back key closes it.";
    }

    /// <summary>
    /// Builds both popups from one layout; the flag picks texts, outline colour, the popup offered
    /// by the first button, and the animation.
    /// </summary>
    static void BuildPopup(bool flying)
    {
        var root = ScreenRoot(flying ? "FlyingPopup" : "PoppingPopup", out _);
        var popup = root.AddComponent<DemoPopup>();
        // The zero position is only a placeholder here; both branches at the end of the method set
        // the real one.
        var panel = Panel(root.Transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 640), PopupColor, 56);
        panel.OutlineWidth = 6;
        panel.OutlineColor = flying ? new Color(0.35f, 0.6f, 0.95f, 1f) : new Color(0.95f, 0.55f, 0.3f, 1f);
        var title = Label(panel.Transform, flying ? "Flying popup" : "Popping popup", 62, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(780, 90));
        popup.info = Label(panel.Transform, "", 36, new Color(0.3f, 0.32f, 0.4f, 1f));
        popup.info.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(760, 180));
        // Each popup offers the other one, so a stack can be built from inside the popups as well
        // as from the control panel.
        var other = flying ? PoppingPopup : FlyingPopup;
        AddButton(panel.Transform, flying ? "Open popping popup" : "Open flying popup", new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(640, 90), ButtonColor,
            () => SceneManager.Instance?.OpenPopup(other, "opened from a popup"));
        AddButton(panel.Transform, "Close", new Vector2(0.5f, 0f), new Vector2(-165, 120), new Vector2(310, 90), AccentColor,
            () => SceneManager.Instance?.ClosePopup());
        AddButton(panel.Transform, "Close all", new Vector2(0.5f, 0f), new Vector2(165, 120), new Vector2(310, 90), AccentColor,
            () => SceneManager.Instance?.ClosePopups());

        if (flying)
        {
            // This animation sits on the root and moves the panel as its target, while the popping
            // one below is added to the panel itself.
            var fly = root.AddComponent<PopupFlyingAnimation>();
            fly.popup = popup;
            fly.target = panel.Transform;
            fly.from = new Vector2(0, -1500);
            fly.to = new Vector2(0, 120);
            fly.duration = 0.5f;
            popup.animation = fly;
            // Puts the panel at its starting point, 1500 units down, at once; otherwise it would
            // stand in the centre until the animation first moved it.
            panel.RectTransform.AnchoredPosition = fly.from;
        }
        else
        {
            // The same resting place as the flying popup's end point, so both come to lie at the
            // same height.
            panel.RectTransform.AnchoredPosition = new Vector2(0, 120);
            var pop = panel.GameObject.AddComponent<PopupPoppingAnimation>();
            pop.popup = popup;
            popup.animation = pop;
        }
    }

    /// <summary>
    /// Common root of the demo's screens: stretched over its parent, with a CanvasGroup that the
    /// scenes use for fading and the popups' builder ignores.
    /// </summary>
    static GameObject ScreenRoot(string name, out CanvasGroup group)
    {
        var root = GameObject.CreateUI(name);
        root.RectTransform!.Stretch();
        group = root.AddComponent<CanvasGroup>();
        return root;
    }

    static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius)
        => MenuStyle.Panel(parent, name, anchor, pos, size, color, radius);

    static Text Label(Transform parent, string value, float size, Color color, bool bold = false)
        => MenuStyle.Label(parent, value, size, color, bold);

    static Button AddButton(Transform parent, string label, Vector2 anchor, Vector2 pos, Vector2 size, Color color, System.Action onClick)
        => MenuStyle.Button(parent, label, anchor, pos, size, color, onClick, fontSize: 38);

    /// <summary>A demo scene: fades in and out, shows how often it was initialised and with what.</summary>
    public sealed class DemoScene : Scene
    {
        /// <summary>
        /// Counts instances of both demo scenes together, whereas _inits belongs to one instance. A
        /// screen taken from the pool therefore keeps its number and shows a higher Init count,
        /// while a rebuilt one shows a new number and Init ×1.
        /// </summary>
        static int _instances;

        public CanvasGroup? group;
        public Text? info;
        public string caption = "";
        public bool closeOnBack;
        int _instance;
        int _inits;
        /// <summary>
        /// The text from the last Init, kept apart from the label so that a note can be added to it
        /// without piling up.
        /// </summary>
        string _last = "";

        protected override void Awake() => _instance = ++_instances;

        public override void Init(object? data)
        {
            _inits++;
            _last = $"{caption}\n\ninstance #{_instance}  ·  Init ×{_inits}\npayload: {data ?? "none"}";
            if (info is not null) info.Value = _last;
        }

        /// <summary>
        /// Closes the scene by its own id when closeOnBack is set. Otherwise it adds a line to the
        /// text from Init, starting from _last, so pressing the key again leaves one such line and
        /// not several.
        /// </summary>
        public override void OnBackButtonPressed()
        {
            if (closeOnBack) SceneManager.Instance?.CloseScene(id);
            else if (info is not null) info.Value = _last + "\nback key reached this scene";
        }

        /// <summary>
        /// The manager learns that the scene is in only from the call made when the fade completes,
        /// so a changed animation still has to end with it. Alpha is set to 0 first so that the
        /// fade starts from invisible, whatever an earlier fade left behind.
        /// </summary>
        public override void AnimateIn()
        {
            if (group is null) { base.AnimateIn(); return; }
            group.Alpha = 0;
            group.TweenFade(1f, 0.35f).OnComplete(() => SceneManager.Instance?.OnSceneAnimatedIn(this));
        }

        /// <summary>
        /// Reports to the manager after the fade of 0.3 seconds, not when it starts. The group is
        /// left at alpha 0, which AnimateIn raises again if the instance is reused.
        /// </summary>
        public override void AnimateOut()
        {
            if (group is null) { base.AnimateOut(); return; }
            group.TweenFade(0f, 0.3f).OnComplete(() => SceneManager.Instance?.OnSceneAnimatedOut(this));
        }
    }

    /// <summary>A demo popup: shows its Init count and payload and closes itself on the back key.</summary>
    public sealed class DemoPopup : Popup
    {
        public Text? info;
        /// <summary>
        /// Counted per instance, so a number above 1 shows that the same popup object was
        /// initialised again.
        /// </summary>
        int _inits;

        public override void Init(object? data)
        {
            _inits++;
            if (info is not null) info.Value = $"Init ×{_inits}\npayload: {data ?? "none"}\nBack key closes the top popup.";
        }

        /// <summary>
        /// Names no popup: the manager's ClosePopup decides which one closes, whereas DemoScene
        /// passes its own id.
        /// </summary>
        public override void OnBackButtonPressed() => SceneManager.Instance?.ClosePopup();
    }

    /// <summary>The always-on-top control bar and the status of the manager's queue, lists and pool.</summary>
    public sealed class Controls : Component
    {
        public Text? status;
        /// <summary>
        /// Reused for each refresh; Update clears it first, and AppendNames adds to whatever it
        /// holds.
        /// </summary>
        readonly StringBuilder _sb = new();
        string _lastError = "";

        /// <summary>
        /// The event belongs to the static Log, so it would keep a reference to this component and
        /// go on calling it if OnDisable did not unsubscribe.
        /// </summary>
        protected override void OnEnable() => Log.MessageLogged += OnLog;
        protected override void OnDisable() => Log.MessageLogged -= OnLog;

        void OnLog(LogEntry e)
        {
            // Only the latest error is kept. It is not cleared again, so it stays in the status
            // until another one replaces it.
            if (e.Level == LogLevel.Error) _lastError = e.Message;
        }

        /// <summary>
        /// Rebuilds the whole text on frames whose count divides by 6, about ten times a second at
        /// 60 frames a second. While there is no manager, the last text stays.
        /// </summary>
        protected override void Update()
        {
            // A few refreshes a second are plenty for reading.
            if (status is null || Time.FrameCount % 6 != 0) return;
            var m = SceneManager.Instance;
            if (m is null) return;
            _sb.Clear();
            _sb.Append("Action: ").Append(m.CurrentAction?.type.ToString() ?? "idle").Append("   queued: ").Append(m.QueuedActions.Count).Append('\n');
            _sb.Append("Scenes: ");
            AppendNames(m.VisibleScenes);
            _sb.Append("\nPopups: ");
            AppendNames(m.VisiblePopups);
            _sb.Append("\nPool: ");
            // Tells whether a name has been written yet: it puts a comma before each name but the
            // first, and a dash when the pool is empty.
            bool any = false;
            foreach (Transform t in m.PoolNode.Children) { _sb.Append(any ? ", " : "").Append(t.GameObject.Name); any = true; }
            if (!any) _sb.Append('-');
            if (_lastError.Length > 0) _sb.Append("\nLast error: ").Append(_lastError);
            status.Value = _sb.ToString();
        }

        /// <summary>
        /// Generic over SceneBase so that the list of scenes and the list of popups can both be
        /// passed; an empty list is written as a dash.
        /// </summary>
        void AppendNames<T>(IReadOnlyList<T> list) where T : SceneBase
        {
            if (list.Count == 0) { _sb.Append('-'); return; }
            for (int i = 0; i < list.Count; i++) _sb.Append(i > 0 ? ", " : "").Append(list[i].GameObject.Name);
        }
    }
}
