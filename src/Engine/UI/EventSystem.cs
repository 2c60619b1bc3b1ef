using System.Numerics;

namespace Bloomline.Engine;

/// <summary>One user-interface element in draw order, with the mask that clips it.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, RectTransform? Mask, Canvas Canvas);

/// <summary>
/// Keeps the user interface's draw order and routes the primary pointer to it: hover, press, click, drag
/// and the mouse wheel. The hit test uses the same rectangles the renderer draws.
/// </summary>
public sealed class EventSystem
{
    readonly World _world;
    readonly List<UIDrawItem> _draw = new();
    readonly List<(Canvas Canvas, int Order, int Index)> _layers = new();
    readonly List<Canvas> _canvases = new();
    readonly List<InputCapture> _captures = new();
    readonly PointerEventData _event = new();
    int _builtVersion = -1;
    int _builtScreen = -1;
    Selectable? _hover;
    Selectable? _pressedSelectable;
    IPointerUpHandler? _upHandler;
    IPointerClickHandler? _clickHandler;
    IDragHandler? _dragHandler;
    GameObject? _pressedObject;
    Vector2 _lastPos;
    bool _dragging;
    bool _pressActive;
    bool _worldPress;

    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    internal EventSystem(World world) { _world = world; }

    /// <summary>The current world's event system.</summary>
    public static EventSystem Current => World.Current.Ui;

    /// <summary>The graphic under the pointer this frame, or null.</summary>
    public Graphic? Hovered { get; private set; }

    /// <summary>Whether the primary pointer is over a user-interface element that catches it.</summary>
    public bool IsPointerOverGameObject() => Hovered is not null;

    /// <summary>
    /// The pointer went down this frame on no user-interface element and nothing captures the pointer: the press
    /// belongs to the world below the user interface (the game board) until it is released.
    /// </summary>
    public bool WorldPointerDown { get; private set; }

    /// <summary>The world owns the pointer this frame: from the frame of its press to the frame it ends, both included.</summary>
    public bool WorldPointerActive { get; private set; }

    /// <summary>The world's press ended this frame: released, or taken away by an <see cref="InputCapture"/>.</summary>
    public bool WorldPointerUp { get; private set; }

    /// <summary>The world's press ended this frame because something captured the pointer; its moves of this frame do not count.</summary>
    public bool WorldPointerCanceled { get; private set; }

    /// <summary>Where the world's press of this frame went down.</summary>
    public Vector2 WorldPressPosition { get; private set; }

    /// <summary>Whether an active <see cref="InputCapture"/> takes the pointer now.</summary>
    public bool PointerCaptured
    {
        get
        {
            EnsureDrawList();
            for (int i = 0; i < _captures.Count; i++)
            {
                var c = _captures[i];
                if (c.IsActiveAndEnabled && !c.IsDestroyPending && !Blocked(c.Transform)) return true;
            }
            return false;
        }
    }

    /// <summary>Elements in the order they are drawn (later on top).</summary>
    public IReadOnlyList<UIDrawItem> DrawList { get { EnsureDrawList(); return _draw; } }

    void EnsureDrawList()
    {
        if (_builtVersion == _world.HierarchyVersion && _builtScreen == _world.Screen.Version) return;
        _builtVersion = _world.HierarchyVersion;
        _builtScreen = _world.Screen.Version;
        _draw.Clear();
        _layers.Clear();
        _canvases.Clear();
        _captures.Clear();
        int index = 0;
        // Indexed loops: this walk runs after every hierarchy change (pieces laid while drawing) and must not allocate.
        var scenes = _world.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int r = 0; r < roots.Count; r++) FindCanvases(roots[r], null, ref index);
        }
        _layers.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var (canvas, _, _) in _layers)
        {
            var rootCanvas = canvas.IsRootCanvas ? canvas : ((RectTransform)canvas.Transform).RootCanvas ?? canvas;
            CollectGraphics(canvas.GameObject, canvas, rootCanvas, null, top: true);
        }
    }

    void FindCanvases(GameObject go, Canvas? enclosing, ref int index)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<InputCapture>() is { } capture) _captures.Add(capture);
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled)
        {
            _canvases.Add(canvas);
            if (enclosing is null || canvas.OverrideSorting)
            {
                _layers.Add((canvas, canvas.SortingOrder, index++));
                enclosing = canvas;
            }
        }
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) FindCanvases(children[i].GameObject, enclosing, ref index);
    }

    void CollectGraphics(GameObject go, Canvas layer, Canvas rootCanvas, RectTransform? mask, bool top)
    {
        if (!go.ActiveInHierarchy) return;
        if (!top)
        {
            var nested = go.GetComponent<Canvas>();
            if (nested is not null && nested.Enabled && nested.OverrideSorting) return;
        }
        var g = go.GetComponent<Graphic>();
        if (g is not null) _draw.Add(new UIDrawItem(g, mask, rootCanvas));
        if (go.GetComponent<RectMask2D>() is { Enabled: true } && go.Transform is RectTransform rt) mask = rt;
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) CollectGraphics(children[i].GameObject, layer, rootCanvas, mask, top: false);
    }

    /// <summary>Screen-pixel clip rectangle (x, y, width, height; origin bottom-left) of a mask, or null.</summary>
    public static Vector4? ClipRect(RectTransform? mask)
    {
        if (mask is null) return null;
        Span<Vector2> c = stackalloc Vector2[4];
        mask.GetScreenCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The top graphic that catches the pointer at a screen point, or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        EnsureDrawList();
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var item = _draw[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled || g.IsDestroyPending) continue;
            if (Blocked(g.Transform)) continue;
            var clip = ClipRect(item.Mask);
            if (clip is Vector4 r && (screen.X < r.X || screen.X > r.X + r.Z || screen.Y < r.Y || screen.Y > r.Y + r.W)) continue;
            if (g.RectTransform.ContainsScreenPoint(screen)) return g;
        }
        return null;
    }

    static bool Blocked(Transform from)
    {
        for (Transform? t = from; t is not null; t = t.Parent)
        {
            var cg = t.GameObject.GetComponent<CanvasGroup>();
            if (cg is not null && cg.Enabled && !cg.BlocksRaycasts) return true;
        }
        return false;
    }

    static T? FindUp<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is T h && c.IsActiveAndEnabled) return h;
        }
        return null;
    }

    /// <summary>Frame step: lays canvases out for the screen and dispatches the pointer.</summary>
    internal void Process()
    {
        EnsureDrawList();
        foreach (var c in _canvases) if (!c.IsDestroyed) c.Refresh();
        var input = _world.Input;
        var pos = input.PointerPosition;
        Hovered = HitTest(pos);
        var hoverObj = Hovered?.GameObject;

        var hoverSel = FindUp<Selectable>(hoverObj);
        if (hoverSel != _hover)
        {
            if (_hover is not null) _hover.IsPointerInside = false;
            _hover = hoverSel;
        }
        if (_hover is not null) _hover.IsPointerInside = true;

        _event.Position = pos;
        _event.Delta = pos - _lastPos;
        _event.ScrollDelta = input.ScrollDelta;

        bool captured = PointerCaptured;
        WorldPointerDown = false;
        WorldPointerUp = false;
        WorldPointerCanceled = false;
        if (input.PointerDown)
        {
            // The press is judged where the button went down, not where the pointer has moved on to since.
            var pressPos = input.PointerPressPosition;
            var pressed = pressPos == pos ? Hovered : HitTest(pressPos);
            var pressedObj = pressed?.GameObject;
            var pressedSel = pressedObj == hoverObj ? hoverSel : FindUp<Selectable>(pressedObj);
            _pressActive = true;
            _dragging = false;
            _event.PressPosition = pressPos;
            _pressedObject = pressedObj;
            _pressedSelectable = pressedSel;
            if (_pressedSelectable is not null) _pressedSelectable.IsPointerPressed = true;
            _upHandler = FindUp<IPointerUpHandler>(pressedObj);
            _clickHandler = FindUp<IPointerClickHandler>(pressedObj);
            _dragHandler = FindUp<IDragHandler>(pressedObj);
            FindUp<IPointerDownHandler>(pressedObj)?.OnPointerDown(_event);
            // A press on the user interface is never the world's, however it moves on.
            _worldPress = pressed is null && !captured;
            WorldPointerDown = _worldPress;
            WorldPressPosition = pressPos;
        }
        WorldPointerActive = _worldPress;
        if (_worldPress && (captured || input.PointerUp || !input.PointerHeld))
        {
            _worldPress = false;
            WorldPointerUp = true;
            WorldPointerCanceled = captured;
        }
        else if (_pressActive && input.PointerHeld && _dragHandler is not null)
        {
            if (!_dragging && Vector2.Distance(pos, _event.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                // Dragging a scroll view is not a click on what lies inside it.
                if (_dragHandler is ScrollRect) CancelClick();
            }
            if (_dragging && _event.Delta != Vector2.Zero)
            {
                _event.Dragging = true;
                _dragHandler.OnDrag(_event);
            }
        }

        if (input.PointerUp && _pressActive)
        {
            _upHandler?.OnPointerUp(_event);
            if (_clickHandler is Component clickComp && hoverObj is not null && IsSelfOrAncestor(clickComp.GameObject, hoverObj))
                _clickHandler.OnPointerClick(_event);
            CancelClick();
            _pressActive = false;
            _dragging = false;
            _event.Dragging = false;
            _dragHandler = null;
            _upHandler = null;
            _pressedObject = null;
        }

        if (input.ScrollDelta != Vector2.Zero) FindUp<IScrollHandler>(hoverObj)?.OnScroll(_event);
        _lastPos = pos;
    }

    void CancelClick()
    {
        if (_pressedSelectable is not null) _pressedSelectable.IsPointerPressed = false;
        _pressedSelectable = null;
        _clickHandler = null;
    }

    static bool IsSelfOrAncestor(GameObject candidate, GameObject of)
    {
        for (var t = of.Transform; t is not null; t = t.Parent)
            if (t.GameObject == candidate) return true;
        return false;
    }

    /// <summary>The object pressed and still held, or null.</summary>
    public GameObject? PressedObject => _pressedObject;
}
