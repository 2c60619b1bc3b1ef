using System.Numerics;
using Bloomline.Engine;
using Bloomline.Rules;

namespace Vesk;

/// <summary>
/// Colour labels: with the switch on, every fountain, flower and pipe shows its route's letter (A, B, C …),
/// so routes can be told apart without their colour. The switch is kept in the stored settings.
/// </summary>
public static class ColourLabels
{
    /// <summary>Stored-settings key of the switch (1 on, 0 off).</summary>
    public const string Key = "OPTION_LABELS";

    /// <summary>Whether labels are drawn.</summary>
    public static bool On
    {
        get => PlayerPrefs.GetInt(Key, 0) > 0;
        set => PlayerPrefs.SetInt(Key, value ? 1 : 0);
    }

    /// <summary>Flips the switch.</summary>
    public static void Flip() => On = !On;

    static readonly string[] Letters = Enumerable.Range(0, 26).Select(i => ((char)('A' + i)).ToString())
        .Concat(Enumerable.Range(1, 99).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();

    /// <summary>The label of route <paramref name="index"/> of a level.</summary>
    public static string LabelOf(int index) => Letters[index % Letters.Length];
}

/// <summary>Keeps a settings switch in line with the labels' stored value.</summary>
public sealed class LabelsSwitch : Component
{
    public CustomToggle? toggle;
    int _shown = -1;

    protected override void LateUpdate()
    {
        int on = ColourLabels.On ? 1 : 0;
        if (on == _shown || toggle is null) return;
        _shown = on;
        toggle.Set(on == 1);
    }
}

/// <summary>
/// Draws the labels over the board: one letter per tile a route holds (its ends always, pipes while drawn),
/// from a pool of text views made once per board; nothing is allocated per frame. With the switch off, routes past
/// the palette's well-separated colours are still labelled, since their colours alone may be told apart too slowly.
/// </summary>
public sealed class LabelOverlay : Component
{
    public Gameplay? gameplay;

    readonly List<Text> _views = new();
    Level? _built;

    protected override void LateUpdate()
    {
        var level = gameplay?.Level;
        var camera = gameplay?.Camera;
        bool all = ColourLabels.On;
        bool on = level is not null && camera is not null && (all || Palette.NeedsLabel(level.routes.Length - 1));
        if (!on)
        {
            for (int i = 0; i < _views.Count; i++) if (_views[i].GameObject.ActiveSelf) _views[i].GameObject.SetActive(false);
            return;
        }
        if (_built != level) Build(level!);
        var parent = (RectTransform)Transform;
        var tiles = level!.Tiles;
        // Size of one tile on the screen, in the overlay's units.
        var o = camera!.WorldToScreenPoint(Vector3.Zero);
        var x1 = camera.WorldToScreenPoint(Vector3.UnitX);
        float tileSize = Vector2.Distance(parent.ScreenToLocal(new Vector2(o.X, o.Y)), parent.ScreenToLocal(new Vector2(x1.X, x1.Y)));
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var view = _views[i];
            var state = tile.current;
            int r = state.route is null ? -1 : Array.IndexOf(level.routes, state.route);
            bool shown = r >= 0 && (tile.End || state.prev is not null) && (all || Palette.NeedsLabel(r));
            if (view.GameObject.ActiveSelf != shown) view.GameObject.SetActive(shown);
            if (!shown) continue;
            view.Value = ColourLabels.LabelOf(r);
            view.FontSize = tileSize * (tile.End ? 0.5f : 0.34f);
            var s = camera.WorldToScreenPoint(new Vector3(tile.position.X, tile.End ? 0.45f : 0.1f, tile.position.Y));
            var rt = view.RectTransform;
            rt.LocalPosition = new Vector3(parent.ScreenToLocal(new Vector2(s.X, s.Y)), 0);
            rt.SizeDelta = new Vector2(tileSize, tileSize);
        }
    }

    void Build(Level level)
    {
        _built = level;
        while (_views.Count < level.Tiles.Count)
        {
            var text = MenuStyle.Label(Transform, "", 40, Color.White, bold: true);
            text.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
            text.Shadow = true;
            text.Wrap = false;
            text.GameObject.SetActive(false);
            _views.Add(text);
        }
    }
}
