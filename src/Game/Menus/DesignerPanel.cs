/*
 * Builds the designer's overlay in code and keeps one instance in a static field. Ensure hands out
 * that instance or has Build assemble a new one: switch, hidden sheet, tuning component, row
 * template and level browser, in that order. Objects stay inactive while their references are
 * assigned, then Build activates them and calls FillLevels to fill the browser from the level
 * list. LoadLevel is separate from the built objects: it stores the chosen level in the profile
 * and asks the scene manager to reload the gameplay scene.
 */
using System.Globalization;
using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The designer's panel shown with "--designer": a toggle that opens the tuning sliders (with save and load)
/// and a browser of every level of the list; a press on a level loads it. Lives across level reloads.
/// </summary>
public sealed class DesignerPanel : Component
{
    /// <summary>The tuning panel.</summary>
    public UITuning? tuning;
    /// <summary>The level browser.</summary>
    public ListWrapper? levels;

    /// <summary>
    /// Null before the first Ensure and after a world reset; it may also hold a destroyed panel, so
    /// read it through Ensure.
    /// </summary>
    static DesignerPanel? _current;

    static DesignerPanel() => World.OnReset(() => _current = null);

    /// <summary>The panel of this run, built on first request.</summary>
    public static DesignerPanel Ensure()
    {
        // A destroyed panel can still be referenced here, so a null test alone would hand out a
        // dead object.
        if (_current is not null && _current.IsAlive()) return _current;
        _current = Build();
        return _current;
    }

    /// <summary>Loads level <paramref name="index"/> + 1 of the list.</summary>
    public static void LoadLevel(int index)
    {
        var profile = Profile.Instance;
        if (profile is null) return;
        // The browser counts from 0 and the profile from 1: index 0 stores level 1. Set before the
        // reload so the reloaded scene can read the new level.
        profile.Level = index + 1;
        SceneManager.Instance?.ReloadScene(SceneID.Gameplay);
    }

    static DesignerPanel Build()
    {
        var go = GameObject.CreateUI("DesignerPanel");
        go.RectTransform!.Stretch();
        // Inactive while components are added and wired; activated near the end, once the
        // references are in place.
        go.SetActive(false);
        EngineObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 400;
        var panel = go.AddComponent<DesignerPanel>();

        // The switch that shows the panel.
        var toggleFace = MenuStyle.Panel(go.Transform, "DesignerToggle", new Vector2(0f, 1f), new Vector2(40, -150), new Vector2(300, 96), MenuStyle.Ink, 48, new Vector2(0f, 1f));
        var toggle = toggleFace.GameObject.AddComponent<Toggle>();
        var toggleLabel = MenuStyle.Label(toggleFace.Transform, "Designer", 40, Color.White, bold: true);

        // The switch above spans y -150 to -246, so the sheet starting at -270 leaves a gap of 24
        // and never covers it.
        var sheet = MenuStyle.Panel(go.Transform, "TunningPanel", new Vector2(0f, 1f), new Vector2(40, -270), new Vector2(700, 1480), new Color(0.99f, 0.97f, 0.91f, 0.97f), 48, new Vector2(0f, 1f));
        sheet.OutlineWidth = 6;
        sheet.OutlineColor = MenuStyle.LeafEdge;
        sheet.GameObject.SetActive(false);
        var s = sheet.Transform;
        Heading(s, "Tuning", -30);

        var rows = GameObject.CreateUI("Rows", s);
        rows.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(640, 150), new Vector2(0.5f, 1f));

        // A child of the root and not of the sheet, so hiding the sheet leaves the tuning
        // component active. It has its own inactive phase because its fields are filled below.
        var tuningGo = GameObject.CreateUI("Tuning", go.Transform);
        tuningGo.SetActive(false);
        var tuning = tuningGo.AddComponent<UITuning>();
        tuning.toggleHide = toggle;
        tuning.TunningPanel = sheet.GameObject;
        tuning.content = rows.Transform;
        tuning.rowTemplate = BuildRowTemplate();
        // The click actions of both buttons do nothing here; the buttons are handed to the tuning
        // component by reference.
        tuning.btnSave = MenuStyle.Button(s, "Save", new Vector2(0.5f, 1f), new Vector2(-160, -330), new Vector2(290, 96), MenuStyle.Leaf, () => { }, 40);
        tuning.btnLoad = MenuStyle.Button(s, "Load", new Vector2(0.5f, 1f), new Vector2(160, -330), new Vector2(290, 96), MenuStyle.Sky, () => { }, 40);
        panel.tuning = tuning;

        Heading(s, "Levels", -420);
        panel.levels = BuildLevelBrowser(s);

        // Changes the caption only. The sheet's visibility is left to the tuning component, which
        // received both the toggle and the sheet.
        toggle.OnValueChanged.AddListener(on => toggleLabel.Value = on ? "Hide panel" : "Designer");
        // Root first, then the tuning object, whose fields are all assigned by now.
        go.SetActive(true);
        tuningGo.SetActive(true);
        panel.FillLevels();
        return panel;
    }

    static void Heading(Transform sheet, string title, float y)
    {
        var t = MenuStyle.Label(sheet, title, 52, MenuStyle.Ink, bold: true, align: TextAnchor.MiddleLeft);
        t.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(620, 80), new Vector2(0.5f, 1f));
    }

    /// <summary>
    /// Builds a parentless row for the tuning component to use as its pattern. Its 640 width
    /// matches the Rows container.
    /// </summary>
    static GameObject BuildRowTemplate()
    {
        var row = GameObject.CreateUI("TuningRow", null, template: true);
        row.RectTransform!.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(640, 150), new Vector2(0.5f, 1f));
        var bg = row.AddComponent<Image>();
        bg.Color = MenuStyle.Row;
        bg.CornerRadius = 32;
        var name = MenuStyle.Label(row.Transform, "", 40, MenuStyle.Ink, bold: true, align: TextAnchor.MiddleLeft);
        name.RectTransform.Place(new Vector2(0f, 1f), new Vector2(30, -12), new Vector2(420, 60), new Vector2(0f, 1f));
        var number = MenuStyle.Label(row.Transform, "", 40, MenuStyle.Leaf, bold: true, align: TextAnchor.MiddleRight);
        // In the 640 wide row the name ends at 30 + 420 = 450 and the number starts at 640 - 30 -
        // 160 = 450, so widening either makes them overlap.
        number.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-30, -12), new Vector2(160, 60), new Vector2(1f, 1f));

        var track = MenuStyle.Panel(row.Transform, "Slider", new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(560, 28), MenuStyle.Stone, 14);
        var slider = track.GameObject.AddComponent<Slider>();
        var fill = MenuStyle.Panel(track.Transform, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero, MenuStyle.Leaf, 14);
        // Fill and handle ignore the pointer, so presses reach the track, which carries the
        // Slider.
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleArea = GameObject.CreateUI("HandleArea", track.Transform);
        handleArea.RectTransform!.Stretch();
        var handle = MenuStyle.Panel(handleArea.Transform, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(60, 60), Color.White, 30);
        handle.OutlineWidth = 6;
        handle.OutlineColor = MenuStyle.Leaf;
        handle.RaycastTarget = false;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;

        var ui = row.AddComponent<UISlider>();
        ui.txtName = name;
        ui.txtNumb = number;
        ui.slider = slider;
        return row;
    }

    static ListWrapper BuildLevelBrowser(Transform sheet)
    {
        // Starts at -510 and is 930 high, ending at -1440, which leaves 40 below it in the 1480
        // high sheet.
        var view = MenuStyle.Panel(sheet, "LevelView", new Vector2(0.5f, 1f), new Vector2(0, -510), new Vector2(640, 930), MenuStyle.Row, 32, new Vector2(0.5f, 1f));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = GameObject.CreateUI("Content", view.Transform);
        var contentRect = content.RectTransform!;
        // Anchored across the view's top edge with zero size delta: the width follows the view,
        // the height starts at 0 and grows downward from the top pivot.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.AnchoredPosition = Vector2.Zero;
        contentRect.SizeDelta = Vector2.Zero;
        scroll.Content = contentRect;
        scroll.Viewport = view.RectTransform;

        var item = MenuStyle.Panel(content.Transform, "LevelItem", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 100), Color.White, 28, new Vector2(0.5f, 1f));
        item.RectTransform.AnchoredPosition = new Vector2(0, 0);
        item.GameObject.AddComponent<Button>();
        item.GameObject.AddComponent<LevelBrowserItem>().label = MenuStyle.Label(item.Transform, "", 38, MenuStyle.Ink, align: TextAnchor.MiddleLeft);
        item.GameObject.GetComponent<LevelBrowserItem>()!.label!.RectTransform.Stretch(36, 0, 24, 0);

        var list = view.GameObject.AddComponent<ListWrapper>();
        list.spacing = 12;
        list.scroll = scroll;
        list.viewport = view.RectTransform;
        list.content = contentRect;
        // Rows repeat every 112 units (100 high plus 12 spacing), so the 930 high view shows at
        // most ten, partly cut ones included; 14 stays above that.
        list.capacity = 14;
        return list;
    }

    /// <summary>Shows every level of the list in the browser.</summary>
    public void FillLevels()
    {
        if (levels is null) return;
        List<string> names;
        // Invalid level data is logged and leaves an empty browser, so the tuning half still
        // works; other exceptions pass to the caller.
        try { names = AssetManager.LevelList; }
        catch (InvalidDataException e)
        {
            Log.Error("Designer panel: " + e.Message);
            names = new List<string>();
        }
        // Assigned before Init so the handler is in place when rows are first shown. It captures
        // this call's names, so a changed list needs another FillLevels; an index past the end
        // gets an empty label.
        levels.onItemVisible = (go, index) =>
        {
            var item = go.GetComponent<LevelBrowserItem>();
            if (item is not null) item.Show(index, index < names.Count ? names[index] : "");
        };
        levels.Init(names.Count);
    }
}
