using System.Numerics;

namespace Bloomline.Engine;

/// <summary>
/// A scroll view: its content moves inside a viewport by dragging or the mouse wheel. The position reports
/// through <see cref="OnValueChanged"/> whenever the content moves.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler, IPointerDownHandler
{
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>The content's anchored position.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    RectTransform View => Viewport ?? (RectTransform)Transform;

    /// <summary>Scroll position, 0–1 per axis: vertical 1 is the top, horizontal 0 the left.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var (rangeX, rangeY) = Ranges();
            var p = Content.AnchoredPosition;
            float x = rangeX > 0 ? Mathf.Clamp01(-p.X / rangeX) : 0f;
            float y = rangeY > 0 ? 1f - Mathf.Clamp01(p.Y / rangeY) : 1f;
            return new Vector2(x, y);
        }
        set
        {
            if (Content is null) return;
            var (rangeX, rangeY) = Ranges();
            var p = Content.AnchoredPosition;
            if (Horizontal) p.X = -Mathf.Clamp01(value.X) * rangeX;
            if (Vertical) p.Y = (1f - Mathf.Clamp01(value.Y)) * rangeY;
            MoveContent(p);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    (float, float) Ranges()
    {
        var view = View.Rect;
        var content = Content!.Rect;
        return (MathF.Max(0, content.Width - view.Width), MathF.Max(0, content.Height - view.Height));
    }

    /// <summary>Moves the content's anchored position, clamped to its range, and reports the move.</summary>
    public void MoveContent(Vector2 anchored)
    {
        if (Content is null) return;
        var (rangeX, rangeY) = Ranges();
        // Content is expected anchored at the top-left of the viewport: x runs 0 … −range, y 0 … +range.
        anchored.X = Horizontal ? System.Math.Clamp(anchored.X, -rangeX, 0) : Content.AnchoredPosition.X;
        anchored.Y = Vertical ? System.Math.Clamp(anchored.Y, 0, rangeY) : Content.AnchoredPosition.Y;
        if (anchored == Content.AnchoredPosition) return;
        Content.AnchoredPosition = anchored;
        OnValueChanged.Invoke(anchored);
    }

    public void OnPointerDown(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (Content is null) return;
        var canvas = ((RectTransform)Transform).RootCanvas;
        float k = canvas?.ScaleFactor ?? 1f;
        MoveContent(Content.AnchoredPosition + e.Delta / k);
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var d = new Vector2(Horizontal && !Vertical ? e.ScrollDelta.Y : e.ScrollDelta.X, Vertical ? e.ScrollDelta.Y : 0);
        // A wheel notch up shows earlier content: the content moves down.
        MoveContent(Content.AnchoredPosition + new Vector2(d.X * ScrollSensitivity, -d.Y * ScrollSensitivity));
    }
}
