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

    static MenuHooks() => World.OnReset(() => _installed = false);

    /// <summary>Subscribes to the level flow's notices; a second call does nothing.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
    }

    /// <summary>Adds the menus' pieces to a started level's screen.</summary>
    public static void AttachTo(Gameplay gameplay)
    {
        var screen = gameplay.GetComponentInParent<Scene>()?.GameObject ?? gameplay.GameObject;
        if (screen.GetComponent<MenuHud>() is null)
        {
            var hud = screen.AddComponent<MenuHud>();
            hud.gameplay = gameplay;
            BuildSettingsButton(screen.Transform);
        }
        var args = Application.Arguments;
        if (args.Contains("--designer")) DesignerPanel.Ensure();
        if (args.Contains("--preview-all") && screen.GetComponent<AutoScreenshot>() is null) screen.AddComponent<AutoScreenshot>();
    }

    static void BuildSettingsButton(Transform screen)
    {
        var go = GameObject.CreateUI("MenuButtons", screen);
        go.RectTransform!.Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 20;
        MenuStyle.IconButton(go.Transform, "SettingsButton", "gear", new Vector2(1f, 1f), new Vector2(-100, -110), 130, MenuStyle.Leaf, Color.White,
            () => SceneManager.Instance?.OpenPopup(MenuScenes.Settings));
    }

    /// <summary>Called once per won level: asks for a rating at the first win at or past the rating level, once per install.</summary>
    public static bool OnLevelWon(int level)
    {
        var stats = Statistics.Instance;
        var config = Config.Instance;
        if (stats is null || config is null || stats.RatingRequestShown) return false;
        if (level < config.GamesForRating) return false;
        stats.RatingRequestShown = true;
        Tweens.DelayedCall(RatingDelay, () => SceneManager.Instance?.OpenPopup(MenuScenes.Rate));
        return true;
    }
}
