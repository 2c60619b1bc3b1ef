using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Where the menus meet the level flow, without touching its logic: each started level gets a settings button
/// (and, with "--designer", the designer panel; with "--preview-all", the preview walk), and a won level
/// of at least <see cref="Config.GamesForRating"/> asks once for a rating.
/// </summary>
public static class MenuHooks
{
    /// <summary>Game seconds between the win and the rating request, so the reward screen is in place first.</summary>
    public const float RatingDelay = 1.2f;

    static bool _installed;

    static MenuHooks() => World.OnReset(() => { _installed = false; _askedOpened = false; });

    /// <summary>Subscribes to the level flow's notices; a second call does nothing.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        GameplayHooks.LevelStarted += AttachTo;
    }

    /// <summary>Adds the menus' pieces to a started level's screen.</summary>
    public static void AttachTo(Gameplay gameplay)
    {
        var screen = gameplay.GetComponentInParent<GameplayScene>()?.GameObject ?? gameplay.GameObject;
        if (screen.GetComponent<MenuHud>() is null)
        {
            var hud = screen.AddComponent<MenuHud>();
            hud.gameplay = gameplay;
            BuildSettingsButton(screen.Transform);
            AddGarden(gameplay);
        }
        var args = Application.Arguments;
        if (args.Contains("--designer")) DesignerPanel.Ensure();
        if (args.Contains("--preview-all") && screen.GetComponent<AutoScreenshot>() is null) screen.AddComponent<AutoScreenshot>();
        OpenAskedPopup(args);
    }

    static bool _askedOpened;

    // "--menu settings|rate|exit|designer" opens that popup (or the designer panel) once at the start (for screenshots and trying the menus).
    static void OpenAskedPopup(IReadOnlyList<string> args)
    {
        if (_askedOpened) return;
        int at = -1;
        for (int i = 0; i + 1 < args.Count; i++) if (args[i] == "--menu") at = i + 1;
        if (at < 0) return;
        _askedOpened = true;
        if (args[at] == "designer")
        {
            if (DesignerPanel.Ensure().tuning?.toggleHide is { } toggle) toggle.IsOn = true;
            return;
        }
        SceneID? id = args[at] switch { "settings" => MenuScenes.Settings, "rate" => MenuScenes.Rate, "exit" => MenuScenes.Exit, "levels" => FeatureScenes.Levels, "puzzles" => FeatureScenes.Puzzles, _ => null };
        if (id is null) { Log.Warning($"--menu: unknown popup '{args[at]}' (use settings, rate, exit, levels, puzzles or designer)"); return; }
        SceneManager.Instance?.OpenPopup(id.Value);
    }

    static void BuildSettingsButton(Transform screen)
    {
        var go = GameObject.CreateUI("MenuButtons", screen);
        go.RectTransform!.Stretch();
        MenuStyle.IconButton(go.Transform, "SettingsButton", "gear", new Vector2(1f, 1f), new Vector2(-100, -110), 130, MenuStyle.Leaf, Color.White,
            () => SceneManager.Instance?.OpenPopup(MenuScenes.Settings));
    }

    // The gradient sky behind the board. The board casts no shadows: its look never had them (the shadow camera and
    // its overlay stood at the world's origin, far from the board, so the map drew nothing that showed), and showing
    // them would make a software-rendered frame a fifth to two fifths dearer (the overlay reads the map 25 times a pixel).
    static void AddGarden(Gameplay gameplay)
    {
        var cam = gameplay.gameCamera;
        if (cam is null || cam.Orthographic) return;
        GardenBackdrop.AddGradient(gameplay.Transform, cam);
    }

    /// <summary>Called once per won level: asks for a rating at the first win at or past the rating level, once per install.</summary>
    public static bool OnLevelWon(int level)
    {
        var stats = Statistics.Instance;
        var config = Config.Instance;
        if (stats is null || config is null || stats.RatingRequestShown) return false;
        if (level < config.GamesForRating) return false;
        stats.RatingRequestShown = true;
        Tweens.DelayedCall(RatingDelay, OpenRatingWhenClear);
        return true;
    }

    /// <summary>Seconds between two looks for a clear screen before the rating popup opens.</summary>
    public const float RatingRetry = 0.25f;

    // The rating popup waits until the reward card has gone, so it never sits over the card and its badge.
    static void OpenRatingWhenClear()
    {
        if (SceneManager.Instance is not { } manager) return;
        if (manager.CurrentAction is not null || manager.VisibleScenes.OfType<Reward>().Any())
        {
            Tweens.DelayedCall(RatingRetry, OpenRatingWhenClear);
            return;
        }
        manager.OpenPopup(MenuScenes.Rate);
    }
}
