using System.Numerics;

namespace Bloomline.Engine;

/// <summary>
/// The transform of a user-interface element: a rectangle placed by anchors in its parent's rectangle.
/// Units are those of the canvas's reference layout; y grows upwards.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    float _z;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirtyForce(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirtyForce(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirtyForce(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirtyForce(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirtyForce(); } }

    /// <summary>Sets anchors to one point and the size, the common case of a fixed-size element.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = anchor; _anchorMax = anchor;
        _pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        MarkDirtyForce();
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        MarkDirtyForce();
        return this;
    }

    /// <summary>The parent's rectangle in the parent's local space (empty for a non-UI parent).</summary>
    Rect ParentRect()
    {
        if (Parent is RectTransform p && !IsRootCanvas) return p.Rect;
        return default;
    }

    /// <summary>True for the rectangle of a top-level canvas, which covers the whole screen.</summary>
    internal bool IsRootCanvas => GameObject.GetComponent<Canvas>() is { IsRootCanvas: true };

    /// <summary>This element's rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            if (IsRootCanvas)
            {
                var size = GameObject.GetComponent<Canvas>()!.CanvasSize;
                return new Rect(0, 0, size.X, size.Y);
            }
            var pr = ParentRect();
            float w = (_anchorMax.X - _anchorMin.X) * pr.Width + _sizeDelta.X;
            float h = (_anchorMax.Y - _anchorMin.Y) * pr.Height + _sizeDelta.Y;
            return new Rect(-_pivot.X * w, -_pivot.Y * h, w, h);
        }
    }

    public Vector2 Size => Rect.Size;

    public override Vector3 LocalPosition
    {
        get
        {
            if (IsRootCanvas) return new Vector3(0, 0, _z);
            var pr = ParentRect();
            float ax = pr.X + Mathf.LerpUnclamped(_anchorMin.X, _anchorMax.X, _pivot.X) * pr.Width;
            float ay = pr.Y + Mathf.LerpUnclamped(_anchorMin.Y, _anchorMax.Y, _pivot.Y) * pr.Height;
            return new Vector3(ax + _anchoredPosition.X, ay + _anchoredPosition.Y, _z);
        }
        set
        {
            var pr = ParentRect();
            float ax = pr.X + Mathf.LerpUnclamped(_anchorMin.X, _anchorMax.X, _pivot.X) * pr.Width;
            float ay = pr.Y + Mathf.LerpUnclamped(_anchorMin.Y, _anchorMax.Y, _pivot.Y) * pr.Height;
            _anchoredPosition = new Vector2(value.X - ax, value.Y - ay);
            _z = value.Z;
            MarkDirtyForce();
        }
    }

    /// <summary>The top-level canvas above this element, or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>Local to canvas space (origin at the canvas's bottom-left corner, reference units).</summary>
    public Matrix4x4 LocalToCanvasMatrix(Canvas canvas)
    {
        Matrix4x4.Invert(canvas.Transform.LocalToWorldMatrix, out var inv);
        return LocalToWorldMatrix * inv;
    }

    /// <summary>The four corners in screen pixels (origin bottom-left): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var canvas = RootCanvas;
        if (canvas is null) { corners.Clear(); return; }
        var m = LocalToCanvasMatrix(canvas);
        var r = Rect;
        float s = canvas.ScaleFactor;
        corners[0] = ToScreen(new Vector2(r.X, r.Y), m, s);
        corners[1] = ToScreen(new Vector2(r.X, r.YMax), m, s);
        corners[2] = ToScreen(new Vector2(r.XMax, r.YMax), m, s);
        corners[3] = ToScreen(new Vector2(r.XMax, r.Y), m, s);
    }

    static Vector2 ToScreen(Vector2 p, Matrix4x4 m, float scale)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X * scale, v.Y * scale);
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        return InsideQuad(screen, c);
    }

    internal static bool InsideQuad(Vector2 p, ReadOnlySpan<Vector2> c)
    {
        // Same side of all four edges (works for either winding).
        float sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross == 0) continue;
            if (sign == 0) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) return false;
        }
        return sign != 0;
    }

    /// <summary>Screen point to this element's local space (the pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var canvas = RootCanvas;
        if (canvas is null) return Vector2.Zero;
        var m = LocalToCanvasMatrix(canvas);
        Matrix4x4.Invert(m, out var inv);
        var v = Vector3.Transform(new Vector3(screen / canvas.ScaleFactor, 0), inv);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>An axis-aligned rectangle: its bottom-left corner and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
