using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Keeps the gameplay screen's controls large enough to press in any window: the screen's user-interface layers
/// (every UI child of this object; the 3D part is left alone) are laid out for a portrait screen, which a wide or
/// small window would shrink below a finger's size. Each layer is scaled up about its centre and given a
/// rectangle that still covers the screen, so anchored controls stay at their edges, whole on screen. Where the
/// controls along the top and the bottom then reach into the board, the game camera's view is made smaller and
/// moved so that the board fits the room between them; otherwise the camera keeps the whole window. In a window
/// too short for the board between them (a small square or a wide strip), the notes nearest the board that are
/// neither controls nor the level's title (the head-up line, the tutorial's caption) are faded out, nearest first,
/// and come back when the window has room again.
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

    /// <summary>The share of the window's height below which the room for the board makes notes give way.</summary>
    public const float ShortRoom = 0.45f;

    // Notes faded out for the board, with the alpha each had.
    readonly List<(CanvasGroup Group, float Alpha)> _hidden = new();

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

    // The room between the controls along the top and those along the bottom, and between the notes (labels and
    // icons that take no press), in screen pixels (y up), with the notes that bound the second from above and below.
    (float Controls0, float Controls1, float Notes0, float Notes1, Transform? TopNote, Transform? BottomNote) FreeBand(float height)
    {
        float c0 = 0, c1 = height, n0 = 0, n1 = height;
        Transform? topNote = null, bottomNote = null;
        var t = Transform;
        var title = _gameplay?.txtLevel?.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var layer = t.GetChild(i);
            if (layer is not RectTransform || !layer.GameObject.ActiveInHierarchy) continue;
            foreach (var g in layer.GameObject.GetComponentsInChildren<Graphic>())
            {
                if (!Counts(g, layer) || IsHidden(g.Transform)) continue;
                g.RectTransform.GetScreenCorners(_corners);
                float y0 = MathF.Min(_corners[0].Y, _corners[2].Y), y1 = MathF.Max(_corners[0].Y, _corners[2].Y);
                bool above = (y0 + y1) * 0.5f > height * 0.5f;
                var note = NoteOf(g, layer);
                if (note is null)
                {
                    if (above) c1 = MathF.Min(c1, y0);
                    else c0 = MathF.Max(c0, y1);
                }
                else if (above)
                {
                    // The title is a note that stays.
                    if (y0 < n1) { n1 = y0; topNote = g.Transform == title ? null : note; }
                }
                else if (y1 > n0) { n0 = y1; bottomNote = g.Transform == title ? null : note; }
            }
        }
        return (c0 + BoardMargin, c1 - BoardMargin, n0 + BoardMargin, n1 - BoardMargin, topNote, bottomNote);
    }

    // The part held at the edge that a label or icon belongs to (the whole line, its star too), or null for controls.
    static Transform? NoteOf(Graphic g, Transform layer)
    {
        if (g.GameObject.GetComponent<Selectable>() is not null) return null;
        Transform? held = null;
        for (var t = g.Transform; t is not null && t != layer; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Selectable>() is not null) return null;
            if (t is RectTransform r && r.AnchorMin.Y == r.AnchorMax.Y && r.AnchorMin.Y is 0f or 1f) held = t;
        }
        return held;
    }

    bool IsHidden(Transform t)
    {
        foreach (var (group, _) in _hidden)
            for (var p = t; p is not null; p = p.Parent)
                if (p == group.Transform) return true;
        return false;
    }

    void Hide(Transform note)
    {
        var group = note.GameObject.GetComponent<CanvasGroup>() ?? note.GameObject.AddComponent<CanvasGroup>();
        _hidden.Add((group, group.Alpha));
        group.Alpha = 0f;
    }

    void ShowHidden()
    {
        foreach (var (group, alpha) in _hidden) group.Alpha = alpha;
        _hidden.Clear();
    }

    // Controls (what catches the pointer and is pressable), and the labels and icons held at the top or bottom
    // edge, by their own anchors or by a parent's (a line's text stretched inside its bar); markers that move over
    // the board (the finger, a keyboard cursor, the labels on the pipes) are anchored to no edge and do not count.
    static bool Counts(Graphic g, Transform layer)
    {
        if (!g.Enabled || g.Color.A <= 0f) return false;
        if (g.RaycastTarget && g.GameObject.GetComponent<Selectable>() is not null) return true;
        if (g is Text text && (string.IsNullOrEmpty(text.Value) || text.Transform.Parent?.GameObject.GetComponent<Selectable>() is not null)) return false;
        for (var t = g.Transform; t is not null && t != layer; t = t.Parent)
            if (t is RectTransform r && r.AnchorMin.Y == r.AnchorMax.Y && r.AnchorMin.Y is 0f or 1f) return true;
        return false;
    }

    void FrameBoard(Camera camera, Level level, float width, float height)
    {
        camera.Rect = new Vector4(0, 0, 1, 1);
        camera.ResetAspect();
        ShowHidden();
        // The board with its plate and the height of its pieces as the full view shows it (b), and its tiles alone (p).
        float half = level.Size * 0.5f + 0.35f, tiles = level.Size * 0.5f;
        var centre = new Vector3((level.Min + level.Max) * 0.5f, 0, (level.Min + level.Max) * 0.5f);
        float bx0 = float.MaxValue, bx1 = float.MinValue, b0 = float.MaxValue, b1 = float.MinValue;
        float p0 = float.MaxValue, p1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var p = centre + new Vector3((c & 1) == 0 ? -half : half, (c & 4) == 0 ? 0f : 0.6f, (c & 2) == 0 ? -half : half);
            var s = camera.WorldToScreenPoint(p);
            bx0 = MathF.Min(bx0, s.X); bx1 = MathF.Max(bx1, s.X);
            b0 = MathF.Min(b0, s.Y); b1 = MathF.Max(b1, s.Y);
            if ((c & 4) != 0) continue;
            s = camera.WorldToScreenPoint(centre + new Vector3((c & 1) == 0 ? -tiles : tiles, 0f, (c & 2) == 0 ? -tiles : tiles));
            p0 = MathF.Min(p0, s.Y); p1 = MathF.Max(p1, s.Y);
        }
        if (b1 - b0 < 1f) return;

        var band = FreeBand(height);
        // Controls keep clear of the pieces' full height and the plate; notes, which take no press, of the tiles. Both as a room
        // for the full box: a note's limit moves out by what the pieces add, scaled with the board.
        (float Y0, float Y1) Room(float scale) =>
            (MathF.Max(band.Controls0, band.Notes0 - (p0 - b0) * scale), MathF.Min(band.Controls1, band.Notes1 + (b1 - p1) * scale));
        var (y0, y1) = Room(1f);
        // Short of room: the note nearest the board gives way, the side with less room first.
        while (y1 - y0 < ShortRoom * height)
        {
            bool top = band.TopNote is not null && band.Notes1 + (b1 - p1) < band.Controls1;
            bool bottom = band.BottomNote is not null && band.Notes0 - (p0 - b0) > band.Controls0;
            if (!top && !bottom) break;
            Hide(top && (!bottom || height - y1 >= y0) ? band.TopNote! : band.BottomNote!);
            band = FreeBand(height);
            (y0, y1) = Room(1f);
        }
        // The box above is generous (the tallest piece on every tile): a slight overlap is left as authored.
        if (MathF.Max(y0 - b0, b1 - y1) <= Slack || y1 - y0 < 1f) return;
        if (b1 - b0 <= y1 - y0)
        {
            // It fits the room: moved just far enough.
            float dy = b1 > y1 ? y1 - b1 : y0 - b0;
            camera.Rect = new Vector4(0, dy / height, 1, 1);
            return;
        }
        // A smaller view of the same shape shows the same picture smaller: the board shrinks by r and its centre
        // is moved to the middle of the room. The pieces' part shrinks too, which gives the notes' limit back a little.
        float r = (y1 - y0) / (b1 - b0);
        for (int i = 0; i < 3; i++)
        {
            (y0, y1) = Room(r);
            r = MathF.Min(1f, (y1 - y0) / (b1 - b0));
        }
        float w = width * r, h = height * r;
        float x = width * 0.5f - (bx0 + bx1) * 0.5f / width * w;
        float y = (y0 + y1) * 0.5f - (b0 + b1) * 0.5f / height * h;
        camera.Rect = new Vector4(x / width, y / height, r, r);
    }
}
