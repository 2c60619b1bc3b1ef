using System.Numerics;

namespace Bloomline.Engine;

/// <summary>
/// The root of a user-interface tree, drawn over the scene. Its layout is made for a reference resolution
/// (1080 × 1920 by default) and scaled to the screen so that it looks the same at any window size;
/// a screen of another shape widens or heightens the canvas, and anchors spread with it.
/// </summary>
public sealed class Canvas : Component
{
    Vector2 _lastSize = new(-1, -1);

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Draw order among canvases; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set sorts on its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = World.Screen;
            return MathF.Max(1e-4f, MathF.Min(s.Width / ReferenceResolution.X, s.Height / ReferenceResolution.Y));
        }
    }

    /// <summary>Size of the canvas in reference units: the screen divided by the scale factor.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = World.Screen;
            float k = ScaleFactor;
            return new Vector2(s.Width / k, s.Height / k);
        }
    }

    /// <summary>Re-lays out the tree after the screen changed size.</summary>
    internal void Refresh()
    {
        var size = CanvasSize;
        if (size == _lastSize) return;
        _lastSize = size;
        Transform.MarkDirtyForce();
    }
}

/// <summary>Fades and blocks a user-interface subtree as one.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = System.Math.Clamp(value, 0f, 1f); }

    /// <summary>False lets the pointer pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False makes every control of the subtree not interactable.</summary>
    public bool Interactable { get; set; } = true;
}

/// <summary>Clips the drawing and hit tests of its descendants to its rectangle.</summary>
public sealed class RectMask2D : Component { }
