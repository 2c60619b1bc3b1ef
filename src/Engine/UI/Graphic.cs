namespace Bloomline.Engine;

/// <summary>A drawn user-interface element on a <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Colour after the alpha of enclosing canvas groups.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g is not null && g.Enabled) c.A *= g.Alpha;
            }
            return c;
        }
    }

    protected override void Awake()
    {
        if (Transform is not Engine.RectTransform)
            throw new InvalidOperationException($"'{GameObject.Name}': UI graphics need an object made with GameObject.CreateUI.");
    }
}

/// <summary>A filled rectangle: a colour, optional rounded corners and an optional picture.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Corner radius in reference units (0: square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the picture's shape inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Share of the rectangle drawn from the left (1: all), for bars.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Outline width in reference units (0: none), drawn in <see cref="OutlineColor"/>.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }

    public string Value { get; set; } = "";

    /// <summary>Height of the letters in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Breaks lines to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shadow drawn under the letters, for legibility over busy backgrounds.</summary>
    public bool Shadow { get; set; }
}
