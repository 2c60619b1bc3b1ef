/*
 * Keeps a list of option texts with one selected index, and builds a temporary list of buttons
 * while open. A click toggles between Show and Hide; Show creates the rows from the options as
 * they are then, so later additions appear only after reopening. Choosing a row goes through the
 * Value setter, which clamps the index, updates the caption and notifies listeners. The open list
 * hangs under the root canvas rather than under this control, so Hide has to remove it explicitly.
 */
using System.Numerics;

namespace Bloomline.Engine;

/// <summary>A drop-down list of text options; a press opens the list, a press on an option selects it.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    readonly List<string> _options = new();
    int _value;
    GameObject? _list;

    /// <summary>Label that shows the selected option.</summary>
    public Text? CaptionText { get; set; }

    public UIEvent<int> OnValueChanged { get; } = new();

    public IReadOnlyList<string> Options => _options;

    /// <summary>Height of one option row in reference units.</summary>
    public float ItemHeight { get; set; } = 90f;

    /// <summary>Rows shown at once before the list scrolls.</summary>
    public int VisibleItems { get; set; } = 8;

    /// <summary>
    /// The list can also be destroyed from outside, for example with its canvas, so a leftover
    /// reference alone does not count as open.
    /// </summary>
    public bool IsExpanded => _list is not null && _list.IsAlive();

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Zero keeps the index valid for options added later; listeners are not told.
        _value = 0;
        RefreshShownValue();
    }

    void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; an empty list gives 0.
        v = _options.Count == 0 ? 0 : System.Math.Clamp(v, 0, _options.Count - 1);
        // Choosing the current index again refreshes the caption but raises no event.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = _options.Count > 0 ? _options[_value] : "";
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list over everything, scrolled to the selected option.</summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0) return;
        var canvas = ((RectTransform)Transform).RootCanvas;
        if (canvas is null) return;
        var root = (RectTransform)canvas.Transform;

        _list = GameObject.CreateUI("Dropdown List", root);
        var listCanvas = _list.AddComponent<Canvas>();
        // Overriding the sort makes the event system treat the list as a layer of its own, drawn
        // and hit-tested above canvases of lower order.
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = 30000;
        ((RectTransform)_list.Transform).Stretch();

        // A click anywhere outside the list closes it.
        var blocker = GameObject.CreateUI("Blocker", _list.Transform);
        ((RectTransform)blocker.Transform).Stretch();
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.25f);
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var own = (RectTransform)Transform;
        Span<Vector2> corners = stackalloc Vector2[4];
        own.GetScreenCorners(corners);
        float k = canvas.ScaleFactor;
        float width = own.Rect.Width;
        int shown = System.Math.Min(VisibleItems, _options.Count);
        float height = shown * ItemHeight;
        // Screen corners are in pixels while layout is in reference units: at a scale of 0.5,
        // pixel 400 becomes 800.
        var topLeft = corners[0] / k;
        var canvasSize = canvas.CanvasSize;
        float top = topLeft.Y;
        // Y grows upwards and the panel hangs down from top. With 8 rows of 90 and top at 500, the
        // bottom would be at -220, so top moves to 720 and the panel rests on the lower edge; a
        // panel taller than the canvas starts at the canvas top.
        if (top - height < 0) top = MathF.Min(canvasSize.Y, height);

        // Created after the blocker, so it lies above it and presses on the panel do not close the
        // list.
        var panel = GameObject.CreateUI("Panel", _list.Transform);
        var prt = (RectTransform)panel.Transform;
        prt.Place(Vector2.Zero, new Vector2(topLeft.X, top), new Vector2(width, height), pivot: new Vector2(0, 1));
        panel.AddComponent<Image>().Color = new Color(0.98f, 0.98f, 0.98f, 1f);
        panel.AddComponent<RectMask2D>();
        var scroll = panel.AddComponent<ScrollRect>();

        var content = GameObject.CreateUI("Content", panel.Transform);
        var crt = (RectTransform)content.Transform;
        crt.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(0, _options.Count * ItemHeight), pivot: new Vector2(0, 1));
        crt.AnchorMax = new Vector2(1, 1);
        scroll.Content = crt;

        for (int i = 0; i < _options.Count; i++)
        {
            // The click handler needs its own copy, since the loop variable is shared and would
            // equal the option count by the time of a click.
            int index = i;
            var item = GameObject.CreateUI("Item " + i, content.Transform);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            // Rows hang from the top of the content: row 2 at height 90 sits at -180.
            irt.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.85f, 0.92f, 1f, 1f) : Color.White;
            var button = item.AddComponent<Button>();
            // Hiding first means that listeners of OnValueChanged already see IsExpanded as false.
            button.OnClick.AddListener(() => { Hide(); Value = index; });
            var label = GameObject.CreateUI("Label", item.Transform);
            ((RectTransform)label.Transform).Stretch(24, 0, 24, 0);
            var text = label.AddComponent<Text>();
            text.Value = _options[i];
            text.FontSize = ItemHeight * 0.45f;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = new Color(0.15f, 0.15f, 0.2f, 1f);
        }
        // Puts the selection near the middle: index 10 with 8 rows shown asks for (10 - 4) * 90 =
        // 540, while index 2 would be negative and becomes 0.
        scroll.MoveContent(new Vector2(0, MathF.Max(0, (_value - shown / 2) * ItemHeight)));
    }

    public void Hide()
    {
        if (_list is not null) Destroy(_list);
        // Clearing the reference makes IsExpanded false at once, so Show can build a new list
        // straight away.
        _list = null;
    }

    /// <summary>
    /// The list is not a child of this control and would otherwise stay on screen when the control
    /// is disabled.
    /// </summary>
    protected override void OnDisable() => Hide();
}
