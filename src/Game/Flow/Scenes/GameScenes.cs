using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The game's three engine scenes, authored in code and laid out for a portrait screen: "GameManager" (the
/// first scene: scene manager with splash and shields, start-up), "Gameplay" (board, camera, hint hand, HUD)
/// and "Reward" (praise word and next button over the frozen board).
/// </summary>
public static class GameScenes
{
    /// <summary>Degrees the game camera looks down from the horizontal: a slight tilt shows the pieces' height.</summary>
    public const float CameraPitch = 70f;

    /// <summary>Distance from the game camera to the centre of an odd board, along its view axis.</summary>
    public const float CameraDistance = 20f;

    internal static readonly Color Sky = new(0.86f, 0.93f, 0.84f);
    internal static readonly Color Ink = new(0.17f, 0.3f, 0.22f);
    internal static readonly Color InkSoft = new(0.33f, 0.45f, 0.37f);
    internal static readonly Color Leaf = MenuStyle.Leaf;
    internal static readonly Color LeafDark = new(0.24f, 0.47f, 0.3f);
    internal static readonly Color Sun = new(0.96f, 0.68f, 0.27f);
    internal static readonly Color Cream = new(1f, 0.98f, 0.93f);
    internal static readonly Color Petal = new(0.95f, 0.55f, 0.6f);

    static readonly Color[] PetalColours =
    [
        new(0.95f, 0.55f, 0.6f), new(0.98f, 0.8f, 0.35f), new(0.55f, 0.78f, 0.95f), new(0.6f, 0.85f, 0.5f),
        new(0.85f, 0.6f, 0.95f), new(1f, 0.68f, 0.45f),
    ];

    /// <summary>Registers the three scenes in a world; with <paramref name="designer"/> the gameplay screen shows the level drop-down.</summary>
    public static void Register(World world, bool designer = false)
    {
        LevelAsset.Register(world);
        world.Scenes.Register(SceneNames.ScenesNameArray[(int)SceneID.GameManager], _ => BuildFirstScene());
        world.Scenes.Register(SceneNames.GetSceneName(SceneID.Gameplay), _ => BuildGameplay(designer));
        world.Scenes.Register(SceneNames.GetSceneName(SceneID.Reward), _ => BuildReward());
        MenuScenes.Register(world);
        FeatureScenes.Register(world);
        GameFeel.Install();
    }

    /// <summary>Name of the first scene.</summary>
    public static string FirstScene => SceneNames.ScenesNameArray[(int)SceneID.GameManager];

    // ---- first scene ---------------------------------------------------------------------------

    static void BuildFirstScene()
    {
        // Fills the screen behind everything while the gameplay camera is not there yet.
        var backdrop = new GameObject("Backdrop Camera").AddComponent<Camera>();
        backdrop.Depth = -10;
        backdrop.BackgroundColor = Sky;
        backdrop.CullingMask = 0;

        var manager = SceneManager.Build(withSplash: true);
        var splash = manager.loadingScreen!;
        splash.Color = Leaf;
        var title = Label(splash.Transform, "Bloomline", 150, Color.White, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(1000, 220));
        title.Shadow = true;
        var tagline = Label(splash.Transform, "join the fountains to their flowers", 46, new Color(0.9f, 1f, 0.9f));
        tagline.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1000, 80));

        new GameObject("GameManager").AddComponent<GameManager>();
        // The splash frames have time to spare: the renderer gets the gameplay's programs and first draws done in them.
        World.Current.Renderer?.Prepare(GameplayPreparation.Build());
    }

    // ---- gameplay ------------------------------------------------------------------------------

    static void BuildGameplay(bool designer)
    {
        var root = GameObject.CreateUI("Gameplay Screen");
        root.RectTransform!.Stretch();
        var screen = root.AddComponent<GameplayScene>();
        screen.aliveAfterClose = false;
        root.AddComponent<HudFit>();

        // The 3D part: kept at the world origin, where the board expects to be.
        var world = new GameObject("Gameplay", root.Transform);
        world.AddComponent<WorldPin>();
        var gameplay = world.AddComponent<Gameplay>();

        var camera = new GameObject("Game Camera", world.Transform).AddComponent<Camera>();
        PlaceCamera(camera);
        camera.BackgroundColor = Sky;
        camera.Depth = 0;
        camera.Tag = "MainCamera";
        gameplay.gameCamera = camera;

        var sun = new GameObject("Sun", world.Transform).AddComponent<Light>();
        sun.Transform.LocalRotation = Mathf.Euler(52f, -35f, 0f);
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sun.Intensity = 1f;
        RenderSettings.AmbientLight = new Color(0.6f, 0.63f, 0.6f);

        var backdropGo = new GameObject("Background", world.Transform);
        backdropGo.AddComponent<MeshFilter>().SharedMesh = PieceAssets.BackdropMesh(5);
        var backdropRenderer = backdropGo.AddComponent<MeshRenderer>();
        backdropRenderer.SharedMaterial = PieceAssets.Default.BackdropMaterial;
        // The slab lies wholly below the shadow overlay, so nothing it would put in the shadow map can darken it.
        backdropRenderer.CastShadows = false;
        gameplay.background = backdropGo.Transform;

        var hintGo = new GameObject("Hint", world.Transform);
        var hint = hintGo.AddComponent<Hint>();
        hint.timeMove = 1.5f;
        hint.hand = BuildHintHand(hintGo.Transform);
        hint.hand.SetActive(false);
        hintGo.SetActive(false);
        gameplay.hint = hint;

        // The HUD.
        var hud = GameObject.CreateUI("HUD", root.Transform);
        hud.RectTransform!.Stretch();

        var label = Label(hud.Transform, "Level", 92, Ink, bold: true);
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(900, 140));
        gameplay.txtLevel = label;
        var helpText = Label(hud.Transform, "Drag from a fountain to the flower of its colour", 40, InkSoft);
        helpText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(960, 70));
        hud.AddComponent<TutorialCaption>().caption = helpText.GameObject;

        gameplay.btnReplay = PillButton(hud.Transform, "Replay", "replay", new Vector2(0.5f, 0f), new Vector2(-220, 230), Leaf);
        gameplay.btnHint = PillButton(hud.Transform, "Hint", "?", new Vector2(0.5f, 0f), new Vector2(220, 230), Sun);

        var message = Label(hud.Transform, "", 52, Ink, bold: true);
        message.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 600));
        message.Wrap = true;
        message.GameObject.SetActive(false);
        gameplay.txtMessage = message;

        gameplay.winFx = BuildCelebration(hud.Transform);
        gameplay.hand = BuildFingerMarker(hud.Transform);

        if (designer) BuildLevelSelect(hud.Transform);
    }

    /// <summary>Places the game camera as authored for an odd board: looking down at the board's centre, tilted toward the player.</summary>
    public static void PlaceCamera(Camera camera)
    {
        var rotation = Mathf.Euler(CameraPitch, 0, 0);
        camera.Transform.LocalRotation = rotation;
        camera.Transform.LocalPosition = -Vector3.Transform(Vector3.UnitZ, rotation) * CameraDistance;
        camera.UsePhysicalProperties = true;
        camera.GateFit = GateFit.Horizontal;
        // The board is framed for a portrait window; a wider one keeps that height and shows more garden at the sides.
        camera.HorizontalFitMaxAspect = 1080f / 1920f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 100f;
    }

    // A pointing hand in 3D: the fingertip on the tile, the finger rising toward the player, palm and thumb behind.
    static GameObject BuildHintHand(Transform parent)
    {
        var b = new MeshBuilder();
        var skin = new Color(1f, 0.8f, 0.66f);
        var tip = new Vector3(0, 0.22f, 0);
        var knuckle = new Vector3(0.3f, 1.25f, -0.75f);
        var centres = new List<Vector3>();
        for (int i = 0; i <= 8; i++) centres.Add(Vector3.Lerp(tip, knuckle, i / 8f));
        b.Tube(centres, 0.13f, 16, skin, _ => 0f);
        b.Sphere(tip, new Vector3(0.13f), 8, 16, skin);
        b.Sphere(new Vector3(0.02f, 0.28f, -0.05f), new Vector3(0.08f, 0.03f, 0.07f), 4, 10, new Color(1f, 0.93f, 0.9f));
        b.Sphere(knuckle + new Vector3(0.2f, 0.15f, -0.3f), new Vector3(0.42f, 0.3f, 0.4f), 10, 18, skin);
        var thumb = new List<Vector3>();
        for (int i = 0; i <= 6; i++) thumb.Add(Vector3.Lerp(knuckle + new Vector3(-0.25f, 0.05f, -0.2f), knuckle + new Vector3(-0.5f, 0.25f, 0.1f), i / 6f));
        b.Tube(thumb, 0.11f, 12, skin, _ => 0f);
        b.Sphere(thumb[^1], new Vector3(0.11f), 6, 12, skin);
        var hand = new GameObject("Hand", parent);
        hand.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Hint Hand");
        var material = new Material(PieceShaders.Soft, "Hint Hand");
        material.SetFloat("_Lighten", 0f);
        material.SetFloat("_Gloss", 0.25f);
        hand.AddComponent<MeshRenderer>().SharedMaterial = material;

        var ring = new MeshBuilder();
        ring.RoundedSlab(0.36f, 0.36f, 0.01f, 0.04f, 0.35f, 0.01f, new Color(0.45f, 0.78f, 0.45f), new Color(0.35f, 0.65f, 0.38f), 8);
        var halo = new GameObject("Halo", hand.Transform);
        halo.AddComponent<MeshFilter>().SharedMesh = ring.ToMesh("Hint Halo");
        var haloMaterial = new Material(PieceShaders.Soft, "Hint Halo");
        haloMaterial.SetFloat("_Lighten", 0.2f);
        haloMaterial.SetFloat("_Gloss", 0f);
        halo.AddComponent<MeshRenderer>().SharedMaterial = haloMaterial;
        return hand;
    }

    // The marker that follows the pointer: a ring when lifted, a filled dot when pressed.
    static Transform BuildFingerMarker(Transform parent)
    {
        var go = GameObject.CreateUI("Finger", parent);
        go.RectTransform!.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(120, 120));
        var look = GameObject.CreateUI("Looks", go.Transform);
        look.RectTransform!.Stretch();
        var button = look.AddComponent<Button>();
        var lifted = Panel(look.Transform, "Lifted", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), new Color(1, 1, 1, 0.25f), 55);
        lifted.OutlineWidth = 8;
        lifted.OutlineColor = new Color(1, 1, 1, 0.9f);
        var pressed = Panel(look.Transform, "Pressed", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), new Color(1, 1, 1, 0.55f), 42);
        pressed.OutlineWidth = 6;
        pressed.OutlineColor = new Color(0.25f, 0.45f, 0.3f, 0.8f);
        foreach (var g in go.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
        button.TargetGraphic = lifted;
        button.NormalColor = Color.White;
        button.DisabledColor = Color.White;
        button.NormalLook = lifted.GameObject;
        button.DisabledLook = pressed.GameObject;
        pressed.GameObject.SetActive(false);
        // Shown on the first press.
        go.SetActive(false);
        return go.Transform;
    }

    static GameObject BuildCelebration(Transform parent)
    {
        var go = GameObject.CreateUI("Win Fx", parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(10, 10));
        var fx = go.AddComponent<WinCelebration>();
        for (int i = 0; i < 28; i++)
        {
            var colour = PetalColours[i % PetalColours.Length];
            bool round = i % 3 == 0;
            var petal = Panel(go.Transform, "Petal", new Vector2(0.5f, 0.5f), Vector2.Zero, round ? new Vector2(40, 40) : new Vector2(34, 58), colour, round ? 20 : 17);
            petal.RaycastTarget = false;
            fx.petals.Add(petal.RectTransform);
        }
        go.SetActive(false);
        return go;
    }

    static void BuildLevelSelect(Transform parent)
    {
        var face = Panel(parent, "Level Select", new Vector2(0f, 1f), new Vector2(250, -70), new Vector2(440, 90), new Color(1, 1, 1, 0.85f), 24);
        face.OutlineWidth = 3;
        face.OutlineColor = LeafDark;
        var dropdown = face.GameObject.AddComponent<Dropdown>();
        var caption = Label(face.Transform, "", 36, Ink);
        caption.RectTransform.Stretch(20, 0, 20, 0);
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 80;
        dropdown.VisibleItems = 10;
        face.GameObject.AddComponent<LevelSelect>().dropdown = dropdown;
    }

    // ---- reward --------------------------------------------------------------------------------

    static void BuildReward()
    {
        var root = GameObject.CreateUI("Reward Screen");
        root.RectTransform!.Stretch();
        var reward = root.AddComponent<Reward>();
        // A new screen for every win, so every win draws a new word.
        reward.aliveAfterClose = false;
        reward.group = root.AddComponent<CanvasGroup>();

        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.1f, 0.2f, 0.14f, 0.35f);

        var card = Panel(root.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(860, 760), Cream, 64);
        card.OutlineWidth = 8;
        card.OutlineColor = new Color(0.75f, 0.88f, 0.72f);
        reward.panel = card.Transform;

        var flower = Panel(card.Transform, "Bloom", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(210, 210), Petal, 105);
        flower.OutlineWidth = 14;
        flower.OutlineColor = Color.White;
        var heart = Panel(flower.Transform, "Heart", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(86, 86), new Color(0.99f, 0.83f, 0.3f), 43);
        heart.RaycastTarget = false;

        var word = Label(card.Transform, "", 128, LeafDark, bold: true);
        word.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(820, 170));
        reward.winText = word;
        var done = Label(card.Transform, "Level complete", 48, InkSoft);
        done.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(820, 80));
        root.AddComponent<RewardCaption>().label = done;
        RewardStar.AddTo(card.Transform, root);

        reward.nextButton = PillButton(card.Transform, "Next", "→", new Vector2(0.5f, 0f), new Vector2(0, 150), Leaf, width: 480);
    }

    // ---- building blocks -----------------------------------------------------------------------

    internal static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius)
        => MenuStyle.Panel(parent, name, anchor, pos, size, color, radius);

    internal static Text Label(Transform parent, string value, float size, Color color, bool bold = false)
        => MenuStyle.Label(parent, value, size, color, bold);

    // A rounded button with a round badge holding its symbol, and its word.
    static Button PillButton(Transform parent, string label, string symbol, Vector2 anchor, Vector2 pos, Color color, float width = 380)
    {
        const float height = 150;
        var face = Panel(parent, label, anchor, pos, new Vector2(width, height), color, height * 0.5f);
        face.OutlineWidth = 7;
        face.OutlineColor = new Color(color.R * 0.78f, color.G * 0.78f, color.B * 0.78f);
        var button = face.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(GameFeel.Click);
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        button.DisabledColor = new Color(0.8f, 0.8f, 0.8f, 0.6f);
        float d = height - 40;
        var ink = MenuStyle.TextOn(color);
        // The badge darkens a face that carries white and lightens one that carries ink, so its symbol reads too.
        var badgeTint = ink == Color.White ? new Color(0, 0, 0, 0.2f) : new Color(1, 1, 1, 0.45f);
        var badge = Panel(face.Transform, "Badge", new Vector2(0f, 0.5f), new Vector2(d * 0.5f + 22, 0), new Vector2(d, d), badgeTint, d * 0.5f);
        badge.RaycastTarget = false;
        if (symbol == "replay") ReplayIcon(badge.Transform, Mix(color, Color.White, 0.3f));
        else
        {
            var icon = Label(badge.Transform, symbol, 66, MenuStyle.TextOn(MenuStyle.Over(badge.Color, color)), bold: true);
            icon.RectTransform.Stretch();
        }
        var text = Label(face.Transform, label, 56, ink, bold: true);
        text.RectTransform.Stretch(d + 20, 0, 20, 0);
        // A dark shadow under white letters; ink on a light face needs none.
        text.Shadow = ink == Color.White;
        return button;
    }

    // A ring with an arrow head: "again".
    static void ReplayIcon(Transform badge, Color inside)
    {
        var ring = Panel(badge, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(62, 62), inside, 31);
        ring.OutlineWidth = 9;
        ring.OutlineColor = Color.White;
        ring.RaycastTarget = false;
        var gap = Panel(badge, "Gap", new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2(24, 24), inside, 4);
        gap.RaycastTarget = false;
        var head = Panel(badge, "Head", new Vector2(0.5f, 0.5f), new Vector2(24, 10), new Vector2(24, 24), Color.White, 3);
        head.Transform.LocalRotation = Mathf.Euler(0, 0, 45);
        head.RaycastTarget = false;
    }

    static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}
