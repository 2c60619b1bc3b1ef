using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Tab moves a focus ring over the buttons of the screen on top (the top popup, else the top scene), in reading
/// order; Shift+Tab goes back. Enter presses the focused button; with none focused it acts as Space on the board.
/// </summary>
public sealed class KeyFocus : Component
{
    public RectTransform? ring;

    Button? _focus;
    readonly List<Button> _candidates = new();
    static readonly PointerEventData Press = new();

    static KeyFocus? _current;

    static KeyFocus() => World.OnReset(() => _current = null);

    /// <summary>The button with the focus, or null.</summary>
    public Button? Focused => Usable(_focus) && (TopScreen() is not { } top || Under(_focus!.Transform, top.Transform)) ? _focus : null;

    /// <summary>The one focus of the run, made on first use; it lives across scene loads.</summary>
    public static KeyFocus Ensure()
    {
        if (_current is not null && _current.IsAlive()) return _current;
        var go = GameObject.CreateUI("KeyFocus");
        go.RectTransform!.Stretch();
        EngineObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 500;
        _current = go.AddComponent<KeyFocus>();
        // The ring alone: no fill (an outline takes its strength from the colour's alpha).
        var ring = MenuStyle.Panel(go.Transform, "FocusRing", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.White, 30);
        ring.FillAmount = 0;
        ring.OutlineWidth = 8;
        ring.OutlineColor = MenuStyle.Sky;
        ring.RaycastTarget = false;
        ring.GameObject.SetActive(false);
        _current.ring = ring.RectTransform;
        return _current;
    }

    static bool Usable(Button? b) => b is not null && b.IsAlive() && b.IsActiveAndEnabled && b.IsInteractable();

    /// <summary>The buttons Tab goes over now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<Button> Candidates()
    {
        _candidates.Clear();
        var top = TopScreen();
        foreach (var item in EventSystem.Current.DrawList)
        {
            var g = item.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            var b = g.GameObject.GetComponent<Button>();
            if (!Usable(b) || _candidates.Contains(b!)) continue;
            if (top is not null && !Under(b!.Transform, top.Transform)) continue;
            _candidates.Add(b!);
        }
        _candidates.Sort(static (a, b) =>
        {
            var pa = Centre(a); var pb = Centre(b);
            // Rows are told apart by a fifth of a typical button's height.
            if (MathF.Abs(pa.Y - pb.Y) > 20f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return _candidates;
    }

    static SceneBase? TopScreen()
    {
        var m = SceneManager.Instance;
        if (m is null) return null;
        if (m.VisiblePopups.Count > 0) return m.VisiblePopups[^1];
        return m.VisibleScenes.Count > 0 ? m.VisibleScenes[^1] : null;
    }

    static bool Under(Transform t, Transform root)
    {
        for (var x = t; x is not null; x = x.Parent) if (x == root) return true;
        return false;
    }

    static Vector2 Centre(Button b)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        ((RectTransform)b.Transform).GetScreenCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    protected override void Update()
    {
        // A screen opened over the focused button takes the focus away.
        if (!Usable(_focus) || (TopScreen() is { } top && !Under(_focus!.Transform, top.Transform))) _focus = null;
        if (Input.GetKeyDown(KeyCode.Tab)) Step(Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (_focus is not null) _focus.OnPointerClick(Press);
            else PlayKeys.Current?.PickOrPut();
        }
    }

    /// <summary>Moves the focus one button on (or back), wrapping round.</summary>
    public void Step(int by)
    {
        var list = Candidates();
        if (list.Count == 0) { _focus = null; return; }
        int at = _focus is null ? -1 : IndexOf(list, _focus);
        if (at < 0) at = by > 0 ? -1 : 0;
        _focus = list[((at + by) % list.Count + list.Count) % list.Count];
    }

    static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == b) return i;
        return -1;
    }

    protected override void LateUpdate()
    {
        if (ring is null) return;
        var focus = Focused;
        if (ring.GameObject.ActiveSelf != (focus is not null)) ring.GameObject.SetActive(focus is not null);
        if (focus is null || ring.Parent is not RectTransform parent) return;
        Span<Vector2> c = stackalloc Vector2[4];
        ((RectTransform)focus.Transform).GetScreenCorners(c);
        var a = parent.ScreenToLocal(c[0]);
        var b = parent.ScreenToLocal(c[2]);
        ring.LocalPosition = new Vector3((a + b) * 0.5f, 0);
        ring.SizeDelta = new Vector2(MathF.Abs(b.X - a.X) + 24, MathF.Abs(b.Y - a.Y) + 24);
        ring.GameObject.GetComponent<Image>()!.CornerRadius = MathF.Min(ring.SizeDelta.X, ring.SizeDelta.Y) * 0.5f;
    }
}
