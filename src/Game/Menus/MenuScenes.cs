/*
 * Builds the settings, rating and exit popups in code and makes them reachable by scene id.
 * Register ties each id to a name and each name to a builder, then installs the level-flow hooks
 * that open popups by these ids. Each builder takes an inactive root from MenuStyle.PopupFrame,
 * fills its panel, stores the controls the popup component needs and activates the root last.
 * Presses go to methods of the popup component, except for the colour-label switch, so only layout
 * and wiring live here.
 */
using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The menus' popups as screens of the scene manager. Their ids come after END (which still names no scene)
/// and their engine scenes are registered by name here; the game's own scene table is unchanged.
/// </summary>
public static class MenuScenes
{
    /// <summary>The settings popup.</summary>
    public const SceneID Settings = (SceneID)4;
    /// <summary>The rating popup.</summary>
    public const SceneID Rate = (SceneID)5;
    /// <summary>The exit popup.</summary>
    public const SceneID Exit = (SceneID)6;

    /// <summary>
    /// Each name is the join between an id and its builder in Register, so both registrations must
    /// use the same constant and no two popups may share one.
    /// </summary>
    public const string SettingsName = "Settings";
    public const string RateName = "Rate";
    public const string ExitName = "Exit";

    /// <summary>Names the popup ids, registers their engine scenes and starts the menus' hooks into the level flow.</summary>
    public static void Register(World world)
    {
        SceneNames.Register(Settings, SettingsName);
        SceneNames.Register(Rate, RateName);
        SceneNames.Register(Exit, ExitName);
        // The lambdas defer the work: registering builds nothing, and a popup's objects are
        // created when its builder is invoked.
        world.Scenes.Register(SettingsName, _ => BuildSettings());
        world.Scenes.Register(RateName, _ => BuildRate());
        world.Scenes.Register(ExitName, _ => BuildExit());
        // Installed after the ids and builders, since the hooks open popups through them. A
        // repeated call is ignored until a world reset clears the hooks' flag.
        MenuHooks.Install();
    }

    /// <summary>Builds the settings popup in the scene being built.</summary>
    public static UISettings BuildSettings()
    {
        var (root, panel) = MenuStyle.PopupFrame<UISettings>("SettingsPopup", new Vector2(860, 1240), "Settings", out var popup);
        var p = panel.Transform;
        (popup.sfxToggle, popup.sfxIcon) = SettingRow(p, "sound", "Sound", 320, popup.ToggleSfx);
        (popup.musicToggle, popup.musicIcon) = SettingRow(p, "music", "Music", 180, popup.ToggleMusic);
        (popup.vibrateToggle, _) = SettingRow(p, "leaf", "Vibration", 40, popup.ToogleVibration);
        // This setting bypasses the popup: a press calls the static ColourLabels.Flip, and the
        // toggle is handed to a LabelsSwitch on the same object instead of a popup field.
        var (labels, _) = SettingRow(p, "star", "Colour labels", -100, ColourLabels.Flip);
        labels.GameObject.AddComponent<LabelsSwitch>().toggle = labels;

        popup.noAdsButton = MenuStyle.Button(p, "No Ads", new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(620, 120), MenuStyle.Sun, popup.RemoveAds).RectTransform();
        // Takes exactly the same place as the No Ads button, so the two must not be active
        // together; this one starts hidden.
        popup.fbButton = MenuStyle.Button(p, "Follow us", new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(620, 120), MenuStyle.Sky, popup.FB).RectTransform();
        popup.fbButton.GameObject.SetActive(false);
        MenuStyle.Button(p, "Quit game", new Vector2(0.5f, 0.5f), new Vector2(0, -395), new Vector2(620, 120), MenuStyle.Petal, popup.OpenExit);
        var version = MenuStyle.Label(p, "Bloomline", 32, MenuStyle.SoftInk);
        version.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 55), new Vector2(600, 60));
        MenuStyle.CloseButton(p, popup.Close);
        // Activation comes last so that the popup's components do not become active while their
        // toggle and button fields are still null.
        root.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Builds one 700 by 120 row centred at y; callers step y by 140, which leaves a gap of 20. The
    /// returned icon lets a caller change the picture later, and rows with a fixed icon discard it.
    /// </summary>
    static (CustomToggle Toggle, Image Icon) SettingRow(Transform panel, string icon, string label, float y, Action onClick)
    {
        var row = MenuStyle.Panel(panel, label + "Row", new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(700, 120), MenuStyle.Row, 36);
        row.RaycastTarget = false;
        var badge = MenuStyle.Panel(row.Transform, "Badge", new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(84, 84), MenuStyle.Leaf, 42);
        badge.RaycastTarget = false;
        var image = MenuStyle.Icon(badge.Transform, icon, new Vector2(56, 56), Color.White);
        var text = MenuStyle.Label(row.Transform, label, 48, MenuStyle.Ink, bold: true, align: TextAnchor.MiddleLeft);
        // The insets clear the neighbours: the badge ends 112 from the left edge, and the switch,
        // 190 wide and centred 115 from the right, reaches 210 inwards.
        text.RectTransform.Stretch(135, 0, 230, 0);
        return (MenuStyle.Switch(row.Transform, new Vector2(1f, 0.5f), new Vector2(-115, 0), onClick), image);
    }

    /// <summary>Builds the rating popup in the scene being built.</summary>
    public static UIRate BuildRate()
    {
        var (root, panel) = MenuStyle.PopupFrame<UIRate>("RatePopup", new Vector2(900, 700), "Enjoying Bloomline?", out var popup);
        var p = panel.Transform;
        var stars = GameObject.CreateUI("Stars", p);
        stars.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(820, 150));
        for (int i = 1; i <= 5; i++)
        {
            // A for loop shares one variable among its closures, so without this copy every star
            // would call Rate(6).
            int count = i;
            // Centres run from -312 to 312 in steps of 156; at 138 wide the stars stand 18 apart
            // and span 762 of the 820 available.
            var star = MenuStyle.IconButton(stars.Transform, "Star" + i, "star", new Vector2(0.5f, 0.5f), new Vector2((i - 3) * 156, 0), 138, MenuStyle.Sun, Color.White, () => popup.Rate(count));
            // A pointer resting over a star must not make it look chosen before the player picks one.
            star.HighlightedColor = star.NormalColor;
        }
        var ask = MenuStyle.Label(p, "Tap a star to tell us how the garden grows", 40, MenuStyle.SoftInk);
        ask.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 115), new Vector2(800, 80));
        var later = MenuStyle.Button(p, "Not now", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(460, 110), MenuStyle.Stone, popup.Close);
        // Groups the asking controls so the popup can switch them together; the thanks card
        // overlaps them and therefore starts hidden.
        popup.buttons = [stars, ask.GameObject, later.GameObject];

        var thanks = MenuStyle.Panel(p, "Thanks", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(720, 330), MenuStyle.Row, 48);
        // The whole card is the button. Being added directly, it lacks the GameFeel.Click listener
        // that MenuStyle's buttons carry.
        popup.thankButton = thanks.GameObject.AddComponent<Button>();
        popup.thankButton.OnClick.AddListener(popup.Close);
        var thanksText = MenuStyle.Label(thanks.Transform, "Thank you!", 72, MenuStyle.Leaf, bold: true);
        thanksText.RectTransform.Stretch(0, 90, 0, 0);
        var sub = MenuStyle.Label(thanks.Transform, "Your garden says thanks too.", 38, MenuStyle.SoftInk);
        sub.RectTransform.Stretch(0, 0, 0, 150);
        thanks.GameObject.SetActive(false);
        MenuStyle.CloseButton(p, popup.Close);
        root.SetActive(true);
        return popup;
    }

    /// <summary>Builds the exit popup in the scene being built.</summary>
    public static UIExit BuildExit()
    {
        var (root, panel) = MenuStyle.PopupFrame<UIExit>("ExitPopup", new Vector2(860, 640), "Leave the garden?", out var popup);
        var p = panel.Transform;
        var text = MenuStyle.Label(p, "Your progress is saved.\nThe flowers will wait for you.", 44, MenuStyle.Ink);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(760, 200));
        // Centres at -190 and 190 with a width of 340 leave a gap of 40. This popup has no close
        // cross, so Stay is its button for going back.
        MenuStyle.Button(p, "Stay", new Vector2(0.5f, 0f), new Vector2(-190, 120), new Vector2(340, 120), MenuStyle.Leaf, popup.Back);
        MenuStyle.Button(p, "Quit", new Vector2(0.5f, 0f), new Vector2(190, 120), new Vector2(340, 120), MenuStyle.Petal, popup.Exit);
        root.SetActive(true);
        return popup;
    }

    /// <summary>
    /// The cast throws if the component sits on an object without a RectTransform, so use it only
    /// on UI objects.
    /// </summary>
    static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
