using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Puts the player's extras on every started level without touching the level flow: strokes with undo and redo,
/// the head-up line, the level-screen button, the saved half-drawn board and the per-level progress.
/// </summary>
public static class FeatureHooks
{
    static bool _installed;

    static FeatureHooks() => World.OnReset(() => { _installed = false; _askedPuzzle = false; });

    /// <summary>Subscribes to the level flow's notices; a second call does nothing.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        GameplayHooks.LevelStarted += OnLevelStarted;
        GameplayHooks.LevelWon += OnLevelWon;
    }

    /// <summary>Level number and asset name of what is played, or null for a level file played in place of the list.</summary>
    public static (int Level, string Name)? ListLevel()
    {
        if (AssetManager.LevelFile is not null || PuzzleMode.Active) return null;
        int level = Profile.Instance?.Level ?? 1;
        try { return (level, AssetManager.LevelName(level)); }
        catch (InvalidDataException) { return null; }
    }

    static bool _askedPuzzle;

    // "--puzzle daily|endless|trial" starts that puzzle once, at the first level start (for screenshots and trying them).
    static void StartAskedPuzzle()
    {
        if (_askedPuzzle) return;
        _askedPuzzle = true;
        var args = Application.Arguments;
        int at = -1;
        for (int i = 0; i + 1 < args.Count; i++) if (args[i] == "--puzzle") at = i + 1;
        if (at < 0) return;
        switch (args[at])
        {
            case "daily": PuzzleMode.StartDaily(DateOnly.FromDateTime(DateTime.Now)); break;
            case "endless": PuzzleMode.StartEndless(PuzzleScreen.ChosenSize); break;
            case "trial": PuzzleMode.StartTrial(PuzzleScreen.ChosenSize, 1); break;
            default: Log.Warning($"--puzzle: unknown kind '{args[at]}' (use daily, endless or trial)"); break;
        }
    }

    static void OnLevelStarted(Gameplay gameplay)
    {
        var level = gameplay.Level;
        if (level is null) return;
        var history = gameplay.GameObject.GetComponent<BoardHistory>() ?? gameplay.GameObject.AddComponent<BoardHistory>();
        history.Attach(level);
        var keys = gameplay.GameObject.GetComponent<PlayKeys>() ?? gameplay.GameObject.AddComponent<PlayKeys>();
        keys.history = history;
        keys.gameplay = gameplay;
        keys.Attach(level);
        var screen = gameplay.GetComponentInParent<GameplayScene>()?.GameObject ?? gameplay.GameObject;
        if (screen.GetComponent<FeatureHud>() is null) BuildHud(screen, gameplay, history, keys);
        KeyFocus.Ensure();
        StartAskedPuzzle();

        if (PuzzleMode.Active)
        {
            PuzzleMode.Started();
            if (gameplay.txtLevel is not null) gameplay.txtLevel.Value = PuzzleMode.Title;
            PuzzleRunner.Ensure();
        }
        var played = ListLevel();
        if (played is { } p) BoardResume.TryResume(p.Level, p.Name, level, history);
        history.Changed += () =>
        {
            if (ListLevel() is { } now && gameplay.state == Gameplay.State.Play) BoardResume.Save(now.Level, now.Name, level, history);
        };
        // A replay starts the level afresh, also after a restart of the game.
        gameplay.btnReplay?.OnClick.AddListener(BoardResume.Clear);
    }

    static void OnLevelWon(Gameplay gameplay)
    {
        var history = gameplay.GameObject.GetComponent<BoardHistory>();
        bool perfect = history?.Perfect == true;
        RewardStar.LastWinPerfect = perfect;
        PuzzleMode.Won(DateOnly.FromDateTime(DateTime.Now));
        if (ListLevel() is not { } played) return;
        BoardResume.Clear();
        LevelProgress.Record(played.Level, played.Name, perfect);
    }

    static void BuildHud(GameObject screen, Gameplay gameplay, BoardHistory history, PlayKeys keys)
    {
        var hud = screen.AddComponent<FeatureHud>();
        var root = GameObject.CreateUI("FeatureButtons", screen.Transform);
        root.RectTransform!.Stretch();
        var t = root.Transform;

        var labels = GameObject.CreateUI("ColourLabels", t);
        labels.RectTransform!.Stretch();
        labels.AddComponent<LabelOverlay>().gameplay = gameplay;

        var line = GameObject.CreateUI("HeadUpLine", t);
        line.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(1000, 70));
        var head = line.AddComponent<HeadUpLine>();
        head.history = history;
        head.text = MenuStyle.Label(line.Transform, "", 40, MenuStyle.Ink, bold: true);
        head.text.RectTransform.Stretch(0, 0, 80, 0);
        head.star = MenuStyle.Icon(line.Transform, "star", new Vector2(60, 60), MenuStyle.Sun);
        head.star.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(60, 60));
        // The tutorial's how-to caption takes the line's place on the first level.
        if (Gameplay.Tutorial) line.RectTransform.AnchoredPosition = new Vector2(0, -370);

        hud.undo = MenuStyle.Button(t, "Undo", new Vector2(0.5f, 0f), new Vector2(-170, 385), new Vector2(280, 96), MenuStyle.Sky, () => history.Undo(), 40);
        hud.redo = MenuStyle.Button(t, "Redo", new Vector2(0.5f, 0f), new Vector2(170, 385), new Vector2(280, 96), MenuStyle.Sky, () => history.Redo(), 40);
        // Unusable ones turn stone-grey rather than see-through, so the garden behind does not show through.
        hud.undo.DisabledColor = hud.redo.DisabledColor = Color.White;
        // Kept above the title's letters, so long titles ("Level 3000", "Daily 24 Dec") run clear of it.
        hud.levels = MenuStyle.Button(t, "Levels", new Vector2(0f, 1f), new Vector2(150, -100), new Vector2(240, 96), MenuStyle.Leaf, LevelScreen.Open, 42);
        hud.history = history;
        hud.gameplay = gameplay;

        // The keyboard's cursor: a ring over one tile, under the buttons.
        // The ring alone: no fill (an outline takes its strength from the colour's alpha).
        var cursor = MenuStyle.Panel(t, "KeyCursor", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.White, 24);
        cursor.FillAmount = 0;
        cursor.OutlineWidth = 9;
        cursor.OutlineColor = MenuStyle.Ink;
        cursor.RaycastTarget = false;
        cursor.Transform.SetSiblingIndex(0);
        cursor.GameObject.SetActive(false);
        keys.cursor = cursor.RectTransform;
    }
}

/// <summary>The extras' buttons on the gameplay screen; undo and redo are shown usable only when they would do something.</summary>
public sealed class FeatureHud : Component
{
    public Button? undo, redo, levels;
    public BoardHistory? history;
    public Gameplay? gameplay;

    protected override void LateUpdate()
    {
        if (history is null) return;
        bool play = gameplay?.state == Gameplay.State.Play;
        SetShown(undo, play, history.UndoCount > 0);
        SetShown(redo, play, history.RedoCount > 0);
        if (levels is not null && levels.GameObject.ActiveSelf != play) levels.GameObject.SetActive(play);
    }

    static void SetShown(Button? b, bool shown, bool usable)
    {
        if (b is null) return;
        if (b.GameObject.ActiveSelf != shown) b.GameObject.SetActive(shown);
        if (b.Interactable == usable) return;
        b.Interactable = usable;
        if (b.ResolvedTarget is not { } face) return;
        face.Color = usable ? MenuStyle.Sky : MenuStyle.Stone;
        // The label keeps reading on either face.
        foreach (var label in b.GameObject.GetComponentsInChildren<Text>()) label.Color = MenuStyle.TextOn(face.Color);
    }
}
