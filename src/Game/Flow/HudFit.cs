using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Keeps the gameplay screen's controls large enough to press in any window: the screen's user-interface layers
/// (every UI child of this object; the 3D part is left alone) are laid out for a portrait screen, which a wide or
/// small window would shrink below a finger's size. Each layer is scaled up about its centre and given a
/// rectangle that still covers the screen, so anchored controls stay at their edges, whole on screen. Where the
/// controls along the top and the bottom then reach into the board, the game camera's view is made smaller and
/// moved so that the board fits the room between them; otherwise the camera keeps the whole window.
/// </summary>
public sealed class HudFit : Component
{
    /// <summary>Pixels the smaller side of every control gets at least (with a little to spare over 40).</summary>
    public const float MinPixels = 40.5f;

    /// <summary>Layout units of the portrait layout that must stay on screen both ways (its widest row of controls).</summary>
    public const float KeptExtent = 860f;

    /// <summary>Pixels kept free between the board and the controls.</summary>
    public const float BoardMargin = 8f;

    /// <summary>Pixels the board's estimated box may reach into the controls' room before the view moves.</summary>
    public const float Slack = 12f;

    int _screenVersion = -1;
    int _children = -1;
    Level? _level;
    Gameplay? _gameplay;
    readonly Vector2[] _corners = new Vector2[4];

    /// <summary>
    /// Screen pixels per layout unit for a screen of this size, when the canvas gives <paramref name="canvasScale"/>
    /// and the smallest control is <paramref name="smallestControl"/> layout units on its smaller side.
    /// </summary>
    public static float ScaleFor(float width, float height, float canvasScale, float smallestControl = 100f) =>
        MathF.Max(canvasScale, MathF.Min(MinPixels / MathF.Max(smallestControl, 1f), MathF.Min(width, height) / KeptExtent));

    // The smaller side, in layout units, of the smallest control on the screen's layers.
    float SmallestControl()
    {
        float smallest = 100f;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var layer = t.GetChild(i);
            if (layer is not RectTransform) continue;
            foreach (var control in layer.GameObject.GetComponentsInChildren<Selectable>())
            {
                if (control.GetComponent<Graphic>() is not { RaycastTarget: true } || control.Transform is not RectTransform rt) continue;
                var size = rt.Rect.Size;
                smallest = MathF.Min(smallest, MathF.Min(size.X, size.Y));
            }
        }
        return smallest;
    }

    protected override void Start() => Fit(force: true);

    protected override void LateUpdate() => Fit(force: false);

    void Fit(bool force)
    {
        var screen = World.Screen;
        var t = Transform;
        // The controller lives and dies with this screen, so it is looked up once.
        var gameplay = _gameplay ??= GetComponentInChildren<Gameplay>();
        if (!force && screen.Version == _screenVersion && t.ChildCount == _children && gameplay?.Level == _level) return;
        if (t is not RectTransform own || own.RootCanvas is not { } canvas) return;
        _screenVersion = screen.Version;
        _children = t.ChildCount;
        _level = gameplay?.Level;
        float s0 = canvas.ScaleFactor;
        float k = ScaleFor(screen.Width, screen.Height, s0, SmallestControl()) / s0;
        var size = own.Rect.Size;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform layer || layer.AnchorMin != Vector2.Zero || layer.AnchorMax != Vector2.One) continue;
            layer.LocalScale = new Vector3(k, k, 1f);
            layer.SizeDelta = size / k - size;
        }
        if (gameplay is { Level: { } level, Camera: { } camera }) FrameBoard(camera, level, screen.Width, screen.Height);
    }

    // The room between the controls along the top and those along the bottom, in screen pixels (y up).
    (float Bottom, float Top) FreeBand(float height)
    {
        float bottom = 0, top = height;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var layer = t.GetChild(i);
            if (layer is not RectTransform || !layer.GameObject.ActiveInHierarchy) continue;
            foreach (var g in layer.GameObject.GetComponentsInChildren<Graphic>())
            {
                if (!Counts(g)) continue;
                g.RectTransform.GetScreenCorners(_corners);
                float y0 = MathF.Min(_corners[0].Y, _corners[2].Y), y1 = MathF.Max(_corners[0].Y, _corners[2].Y);
                if ((y0 + y1) * 0.5f > height * 0.5f) top = MathF.Min(top, y0);
                else bottom = MathF.Max(bottom, y1);
            }
        }
        return (bottom + BoardMargin, top - BoardMargin);
    }

    // Controls (what catches the pointer and is pressable) and the labels anchored to the top or bottom edge;
    // markers that move over the board (the finger, a keyboard cursor) catch nothing and do not count.
    static bool Counts(Graphic g)
    {
        if (g is Text text)
        {
            var a = text.RectTransform;
            return !string.IsNullOrEmpty(text.Value) && a.AnchorMin.Y == a.AnchorMax.Y && a.AnchorMin.Y is 0f or 1f
                && a.Transform.Parent?.GameObject.GetComponent<Selectable>() is null;
        }
        return g.RaycastTarget && g.GameObject.GetComponent<Selectable>() is not null;
    }

    void FrameBoard(Camera camera, Level level, float width, float height)
    {
        camera.Rect = new Vector4(0, 0, 1, 1);
        camera.ResetAspect();
        var (y0, y1) = FreeBand(height);
        // The board with its plate and the height of its pieces, as the full view shows it.
        float half = level.Size * 0.5f + 0.35f;
        var centre = new Vector3((level.Min + level.Max) * 0.5f, 0, (level.Min + level.Max) * 0.5f);
        float bx0 = float.MaxValue, bx1 = float.MinValue, b0 = float.MaxValue, b1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var p = centre + new Vector3((c & 1) == 0 ? -half : half, (c & 4) == 0 ? 0f : 0.6f, (c & 2) == 0 ? -half : half);
            var s = camera.WorldToScreenPoint(p);
            bx0 = MathF.Min(bx0, s.X); bx1 = MathF.Max(bx1, s.X);
            b0 = MathF.Min(b0, s.Y); b1 = MathF.Max(b1, s.Y);
        }
        // The box above is generous (the tallest piece on every tile): a slight overlap is left as authored.
        if (MathF.Max(y0 - b0, b1 - y1) <= Slack || y1 - y0 < 1f || b1 - b0 < 1f) return;
        if (b1 - b0 <= y1 - y0)
        {
            // It fits the room: moved just far enough.
            float dy = b1 > y1 ? y1 - b1 : y0 - b0;
            camera.Rect = new Vector4(0, dy / height, 1, 1);
            return;
        }
        // A smaller view of the same shape shows the same picture smaller: the board shrinks by r and its centre
        // is moved to the middle of the room.
        float r = (y1 - y0) / (b1 - b0);
        float w = width * r, h = height * r;
        float x = width * 0.5f - (bx0 + bx1) * 0.5f / width * w;
        float y = (y0 + y1) * 0.5f - (b0 + b1) * 0.5f / height * h;
        camera.Rect = new Vector4(x / width, y / height, r, r);
    }
}
