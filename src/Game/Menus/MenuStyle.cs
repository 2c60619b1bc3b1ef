using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>The menus' calm garden look: palette, rounded panels, labels, pill buttons, switches and drawn icons.</summary>
public static class MenuStyle
{
    public static readonly Color Cream = new(0.99f, 0.97f, 0.91f, 1f);
    public static readonly Color Ink = new(0.2f, 0.27f, 0.2f, 1f);
    public static readonly Color SoftInk = new(0.38f, 0.45f, 0.37f, 1f);
    // Leaf, Petal and Sky are deep enough for white text at 4.5 : 1; Sun and Stone are light and carry ink.
    public static readonly Color Leaf = new(0.2f, 0.47f, 0.27f, 1f);
    public static readonly Color LeafEdge = new(0.56f, 0.8f, 0.55f, 1f);
    public static readonly Color Petal = new(0.78f, 0.27f, 0.27f, 1f);
    public static readonly Color Sky = new(0.15f, 0.42f, 0.65f, 1f);
    public static readonly Color Sun = new(0.98f, 0.77f, 0.3f, 1f);
    public static readonly Color Stone = new(0.78f, 0.79f, 0.74f, 1f);
    public static readonly Color Row = new(0.93f, 0.94f, 0.86f, 1f);

    /// <summary>The least contrast between text and what it is written on.</summary>
    public const float TextContrast = 4.5f;

    static readonly Dictionary<string, Texture2D> _icons = new();

    /// <summary>Relative luminance of an sRGB colour (0 black … 1 white).</summary>
    public static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>Contrast ratio of two colours, 1 (none) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>White text on a face that carries it at <see cref="TextContrast"/>, ink otherwise.</summary>
    public static Color TextOn(Color face) => Contrast(Color.White, face) >= TextContrast ? Color.White : Ink;

    /// <summary>A translucent colour laid over an opaque one.</summary>
    public static Color Over(Color top, Color below) =>
        new(below.R + (top.R - below.R) * top.A, below.G + (top.G - below.G) * top.A, below.B + (top.B - below.B) * top.A, 1f);

    static MenuStyle() => World.OnReset(() => { lock (_icons) _icons.Clear(); });

    /// <summary>A rounded panel.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius, Vector2? pivot = null)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(anchor, pos, size, pivot);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text Label(Transform parent, string value, float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = GameObject.CreateUI("Label", parent);
        go.RectTransform!.Stretch();
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = align;
        return text;
    }

    /// <summary>A rounded button with a label.</summary>
    public static Button Button(Transform parent, string label, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Action onClick, float fontSize = 44)
    {
        var face = Panel(parent, label, anchor, pos, size, color, size.Y * 0.5f);
        var button = face.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(GameFeel.Click);
        button.OnClick.AddListener(onClick);
        var text = Label(face.Transform, label, fontSize, TextOn(color), bold: true);
        text.RectTransform.Stretch(16, 0, 16, 0);
        return button;
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, Color color, Color iconColor, Action onClick)
    {
        var face = Panel(parent, name, anchor, pos, new Vector2(size, size), color, size * 0.5f);
        face.OutlineWidth = 5;
        face.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        var button = face.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(GameFeel.Click);
        button.OnClick.AddListener(onClick);
        Icon(face.Transform, icon, new Vector2(size * 0.62f, size * 0.62f), iconColor);
        return button;
    }

    /// <summary>A drawn icon centred in its parent.</summary>
    public static Image Icon(Transform parent, string icon, Vector2 size, Color color)
    {
        var go = GameObject.CreateUI("Icon_" + icon, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = go.AddComponent<Image>();
        image.Texture = IconTexture(icon);
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A pill switch: the <see cref="CustomToggle"/> shows a green "on" face or a grey "off" face; a press calls <paramref name="onClick"/>.</summary>
    public static CustomToggle Switch(Transform parent, Vector2 anchor, Vector2 pos, Action onClick)
    {
        var size = new Vector2(190, 96);
        var root = GameObject.CreateUI("Switch", parent);
        root.RectTransform!.Place(anchor, pos, size);
        var hit = root.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        var button = root.AddComponent<Button>();
        button.OnClick.AddListener(GameFeel.Click);
        button.OnClick.AddListener(onClick);
        var toggle = root.AddComponent<CustomToggle>();
        toggle.on = SwitchFace(root.Transform, "On", Leaf, knobRight: true);
        toggle.off = SwitchFace(root.Transform, "Off", Stone, knobRight: false);
        return toggle;
    }

    static GameObject SwitchFace(Transform parent, string name, Color color, bool knobRight)
    {
        var face = Panel(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 96), color, 48);
        face.RaycastTarget = false;
        var knob = Panel(face.Transform, "Knob", new Vector2(knobRight ? 1f : 0f, 0.5f), new Vector2(knobRight ? -48 : 48, 0), new Vector2(78, 78), Color.White, 39);
        knob.RaycastTarget = false;
        var word = Label(face.Transform, knobRight ? "ON" : "OFF", 30, TextOn(color), bold: true);
        word.RectTransform.Stretch(knobRight ? 18 : 90, 0, knobRight ? 90 : 18, 0);
        return face.GameObject;
    }

    /// <summary>A full-screen popup root with a centred, popping panel.</summary>
    public static (GameObject Root, Image Panel) PopupFrame<T>(string name, Vector2 size, string title, out T popup) where T : Popup, new()
    {
        var root = GameObject.CreateUI(name);
        root.RectTransform!.Stretch();
        root.SetActive(false);
        popup = root.AddComponent<T>();
        var panel = Panel(root.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 60), size, Cream, 64);
        panel.OutlineWidth = 8;
        panel.OutlineColor = LeafEdge;
        var band = Panel(panel.Transform, "TitleBand", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(size.X - 40, 150), Leaf, 48, new Vector2(0.5f, 1f));
        band.RaycastTarget = false;
        Label(band.Transform, title, 64, Color.White, bold: true);
        var pop = panel.GameObject.AddComponent<PopupPoppingAnimation>();
        pop.popup = popup;
        popup.animation = pop;
        return (root, panel);
    }

    /// <summary>The close button at a panel's top-right corner.</summary>
    public static Button CloseButton(Transform panel, Action onClick) =>
        IconButton(panel, "Close", "cross", new Vector2(1f, 1f), new Vector2(-30, -30), 112, Petal, Color.White, onClick);

    /// <summary>Pixel size of the drawn icons.</summary>
    public const int IconSize = 128;

    /// <summary>The icons the gameplay screen shows from its first frame: the settings button's and the head-up line's.</summary>
    public static readonly string[] GameplayIcons = ["gear", "star"];

    // Rasterised icons by name, kept for the process: pure pictures (the textures made from them belong to a world).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Color[]> _iconPixels = new(StringComparer.Ordinal);

    /// <summary>
    /// Rasterises icons off the main thread (the start-up's worker, before the world is made), so that the first
    /// screen that shows them only copies their pixels.
    /// </summary>
    public static void RasterizeAhead(IEnumerable<string> icons)
    {
        foreach (var icon in icons) _ = IconPixels(icon);
    }

    static Color[] IconPixels(string icon) => _iconPixels.GetOrAdd(icon, static name => Rasterize(ShapeOf(name), IconSize));

    /// <summary>A drawn white icon ("gear", "star", "cross", "sound", "leaf"), made once.</summary>
    public static Texture2D IconTexture(string icon)
    {
        lock (_icons)
        {
            if (_icons.TryGetValue(icon, out var t)) return t;
            t = new Texture2D(IconSize, IconSize, "Icon_" + icon);
            IconPixels(icon).CopyTo(t.Pixels!, 0);
            t.Apply();
            _icons[icon] = t;
            return t;
        }
    }

    static Func<float, float, float> ShapeOf(string icon) => icon switch
    {
        "gear" => Gear,
        "star" => Star,
        "cross" => Cross,
        "sound" => Sound,
        "sound_off" => SoundOff,
        "music" => Note,
        "music_off" => NoteOff,
        "leaf" => LeafShape,
        _ => (x, y) => MathF.Sqrt(x * x + y * y) - 0.8f,
    };

    // Shapes are signed distances on −1…1 (negative inside), rasterised with a one-pixel soft edge; rows from the bottom.
    internal static Color[] Rasterize(Func<float, float, float> shape, int size)
    {
        var pixels = new Color[size * size];
        float px = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) * px - 1f, v = (y + 0.5f) * px - 1f;
                float d = shape(u, v);
                float a = Mathf.Clamp01(0.5f - d / (px * 1.2f));
                pixels[y * size + x] = new Color(1f, 1f, 1f, a);
            }
        return pixels;
    }

    static float Gear(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        float teeth = MathF.Abs(MathF.Cos(a * 4f));
        float outer = 0.66f + 0.22f * MathF.Min(1f, MathF.Max(0f, (teeth - 0.35f) * 3f));
        float ring = r - outer;
        float hole = 0.27f - r;
        return MathF.Max(ring, hole);
    }

    static float Star(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(x, y);
        const float k = MathF.PI / 5f;
        float m = MathF.Abs(((a % (2 * k)) + 2 * k) % (2 * k) - k) / k;
        float radius = 0.42f + (0.95f - 0.42f) * MathF.Pow(m, 1.6f);
        return r - radius * 0.98f;
    }

    static float Cross(float x, float y)
    {
        float u = MathF.Abs((x + y) * 0.7071f), v = MathF.Abs((x - y) * 0.7071f);
        float bar1 = MathF.Max(u - 0.15f, v - 0.78f);
        float bar2 = MathF.Max(v - 0.15f, u - 0.78f);
        return MathF.Min(bar1, bar2);
    }

    static float Sound(float x, float y)
    {
        float box = MathF.Max(MathF.Abs(x + 0.55f) - 0.2f, MathF.Abs(y) - 0.25f);
        float cone = MathF.Max(MathF.Max(-(x + 0.4f), x - 0.05f), MathF.Abs(y) - (0.25f + (x + 0.4f) * 1.4f));
        float r = MathF.Sqrt((x + 0.05f) * (x + 0.05f) + y * y);
        float arc = MathF.Max(MathF.Abs(r - 0.62f) - 0.08f, MathF.Abs(y) - (x + 0.05f) * 1.1f);
        return MathF.Min(MathF.Min(box, cone), arc);
    }

    // The speaker without its waves, and a cross where they were.
    static float SoundOff(float x, float y)
    {
        float box = MathF.Max(MathF.Abs(x + 0.55f) - 0.2f, MathF.Abs(y) - 0.25f);
        float cone = MathF.Max(MathF.Max(-(x + 0.4f), x - 0.05f), MathF.Abs(y) - (0.25f + (x + 0.4f) * 1.4f));
        float cx = x - 0.5f;
        float u = MathF.Abs((cx + y) * 0.7071f), v = MathF.Abs((cx - y) * 0.7071f);
        float cross = MathF.Min(MathF.Max(u - 0.08f, v - 0.36f), MathF.Max(v - 0.08f, u - 0.36f));
        return MathF.Min(MathF.Min(box, cone), cross);
    }

    // A quaver: round head, stem and flag.
    static float Note(float x, float y)
    {
        float hx = (x + 0.18f) / 1.25f, hy = y + 0.5f;
        float head = MathF.Sqrt(hx * hx + hy * hy) - 0.26f;
        float stem = MathF.Max(MathF.Abs(x - 0.1f) - 0.07f, MathF.Abs(y + 0.05f) - 0.75f);
        float flag = MathF.Max(MathF.Max(MathF.Abs(x - 0.33f) - 0.24f, MathF.Abs(y - (0.58f - (x - 0.1f) * 0.6f)) - 0.1f), 0.05f - x);
        return MathF.Min(MathF.Min(head, stem), flag);
    }

    // The quaver struck through from top left to bottom right.
    static float NoteOff(float x, float y)
    {
        float slash = MathF.Max(MathF.Abs((x + y) * 0.7071f) - 0.07f, MathF.Abs((x - y) * 0.7071f) - 1.0f);
        float gap = MathF.Abs((x + y) * 0.7071f) - 0.16f;
        return MathF.Min(MathF.Max(Note(x, y), -gap), slash);
    }

    static float LeafShape(float x, float y)
    {
        float a = MathF.Sqrt((x - 0.35f) * (x - 0.35f) + (y + 0.35f) * (y + 0.35f)) - 0.95f;
        float b = MathF.Sqrt((x + 0.35f) * (x + 0.35f) + (y - 0.35f) * (y - 0.35f)) - 0.95f;
        return MathF.Max(a, b);
    }
}
