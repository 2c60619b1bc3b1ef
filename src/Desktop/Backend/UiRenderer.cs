/*
 * Turns the world's ordered UI list into Rlgl triangles and Raylib text calls. Draw walks the list
 * once, switching the scissor when the mask changes, applying a selectable's tint and texture, and
 * passing each graphic to DrawImage or DrawText. Both build a Frame from the element's screen
 * corners, work in local pixels with y up, and let the Frame place and flip the points. Draw sets
 * the screen height that those frames need, so it must run before them. Drawing steps are repeated
 * into Recording when it is set, so a change to a draw call needs the same change to its recorded
 * twin.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Bloomline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Bloomline.Engine.Image;
using Transform = Bloomline.Engine.Transform;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Draws the engine's user interface in its draw order, from the same screen corners the hit test uses
/// (origin bottom-left, turned into Raylib's top-left here). Shapes are drawn from the four corners, so
/// rotated and scaled elements come out right.
/// </summary>
internal sealed unsafe class UiRenderer
{
    readonly FontSet _fonts = new();
    /// <summary>
    /// Layouts are held by weak key, so an entry does not keep its Text alive and goes once the
    /// Text is collected.
    /// </summary>
    readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    /// <summary>
    /// Graphic to the selectable that tints it, valid for the hierarchy version in
    /// _selectablesVersion.
    /// </summary>
    readonly Dictionary<Graphic, Selectable> _selectables = new();
    int _selectablesVersion = -1;
    float _screenH;

    public FontSet Fonts => _fonts;

    /// <summary>When set, what is drawn is also kept in it.</summary>
    internal static DrawList? Recording { get; set; }

    public void Draw(World world)
    {
        _screenH = world.Screen.Height;
        var list = world.Ui.DrawList;
        // Searching the ancestors of each graphic is costly, so it is repeated only when the
        // hierarchy version moves.
        if (_selectablesVersion != world.HierarchyVersion) RebuildSelectables(list, world.HierarchyVersion);
        RectTransform? currentMask = null;
        bool scissor = false;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var g = item.Graphic;
            if (!g.IsActiveAndEnabled || g.IsGoing) continue;
            // Compares with the previous item's mask, so a run of items under one mask shares a
            // single scissor. The old scissor is closed before the new one opens, and if ClipRect
            // gives nothing, drawing goes on unclipped.
            if (item.Mask != currentMask)
            {
                currentMask = item.Mask;
                if (scissor) { Raylib.EndScissorMode(); Recording?.EndScissor(); scissor = false; }
                if (EventSystem.ClipRect(currentMask) is Vector4 clip)
                {
                    int x = (int)MathF.Floor(clip.X), w = (int)MathF.Ceiling(clip.Z);
                    // The clip is x, y, width, height from the bottom-left, while the scissor
                    // wants its top edge measured from the top. On a 600 pixel high screen, a clip
                    // with y 100 and height 50 starts at 600 - 100 - 50 = 450.
                    int h = (int)MathF.Ceiling(clip.W), y = (int)MathF.Floor(_screenH - clip.Y - clip.W);
                    Raylib.BeginScissorMode(x, y, Math.Max(w, 0), Math.Max(h, 0));
                    Recording?.Scissor(x, y, Math.Max(w, 0), Math.Max(h, 0));
                    scissor = true;
                }
            }
            var color = g.EffectiveColor;
            Texture? stateTexture = null;
            // The target is checked again because a selectable may be disabled or pointed at
            // another graphic without the map being rebuilt.
            if (_selectables.TryGetValue(g, out var sel) && sel.IsActiveAndEnabled && sel.ResolvedTarget == g)
            {
                color *= sel.StateTint;
                stateTexture = sel.StateTexture;
            }
            // An outlined image goes on even when its fill is transparent, because the outline has
            // a colour of its own.
            if (color.A <= 0.001f && g is not Image { OutlineWidth: > 0 }) continue;
            if (g is Image img) DrawImage(img, color, stateTexture ?? img.Texture, item.Canvas);
            else if (g is Text text) DrawText(text, color);
        }
        if (scissor) { Raylib.EndScissorMode(); Recording?.EndScissor(); }
    }

    void RebuildSelectables(IReadOnlyList<UIDrawItem> list, int version)
    {
        _selectablesVersion = version;
        _selectables.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            // Climbs from the graphic to its root canvas, since a selectable often sits on a
            // parent of the graphic it tints. The canvas object's own components are scanned
            // before the loop stops.
            for (Transform? t = list[i].Graphic.Transform; t is not null; t = t.Parent)
            {
                var comps = t.GameObject.Components;
                // TryAdd keeps the first selectable found for a target, so list order and then
                // nearness decide between rivals.
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is Selectable s && s.ResolvedTarget is Graphic target) _selectables.TryAdd(target, s);
                if (t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
            }
        }
    }

    // ---- images ----------------------------------------------------------------------------

    void DrawImage(Image img, Bloomline.Engine.Color color, Texture? texture, Canvas canvas)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        img.RectTransform.GetScreenCorners(c);
        // Corner 0 is the local origin, corner 3 lies along the x axis and corner 1 along the y
        // axis. Their lengths are the element's size in screen pixels with scale included,
        // whatever its rotation.
        var ex = c[3] - c[0];
        var ey = c[1] - c[0];
        float w = ex.Length(), h = ey.Length();
        // Skips elements too small to see, and keeps the divisions by w and h below away from
        // zero.
        if (w < 0.5f || h < 0.5f) return;
        var rect = img.RectTransform.Rect;
        // Converts layout units to screen pixels: a rect 100 units wide that covers 200 pixels
        // gives 2. A rect without width falls back to the canvas scale.
        float pxPerUnit = rect.Width > 0 ? w / rect.Width : canvas.ScaleFactor;
        var frame = new Frame(c[0], ex / w, ey / h, _screenH);

        float x0 = 0, y0 = 0, x1 = w, y1 = h;
        uint texId = TextureCache.SampleId(texture);
        if (texId != 0 && img.PreserveAspect && texture!.Width > 0 && texture.Height > 0)
        {
            // Fits the picture inside the element and centres it. A square texture in a 200 by 100
            // element gets fw = 100, so x runs from 50 to 150.
            float aspect = (float)texture.Width / texture.Height;
            if (w / h > aspect) { float fw = h * aspect; x0 = (w - fw) * 0.5f; x1 = x0 + fw; }
            else { float fh = w / aspect; y0 = (h - fh) * 0.5f; y1 = y0 + fh; }
        }
        // Capped at half the shorter side, beyond which opposite corners would overlap.
        float radius = MathF.Min(img.CornerRadius * pxPerUnit, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill > 0 && color.A > 0.001f)
        {
            float fx1 = x0 + (x1 - x0) * fill;
            // The fill cuts off the right side, but the texture rectangle stays that of the whole
            // picture, so it is cropped and not squeezed: at fill 0.25, u stops at 0.25. The
            // radius is capped again because the filled strip may be narrower than two corners.
            FillRounded(frame, x0, y0, fx1, y1, MathF.Min(radius, (fx1 - x0) * 0.5f), x0, y0, x1 - x0, y1 - y0, texId, color);
        }
        if (img.OutlineWidth > 0)
        {
            var oc = img.OutlineColor;
            // The outline fades with the graphic's own alpha but does not take the selectable's
            // tint, which is only in the color argument.
            oc.A *= img.EffectiveColor.A;
            float ow = MathF.Min(img.OutlineWidth * pxPerUnit, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
            if (oc.A > 0.001f && ow > 0) Ring(frame, x0, y0, x1, y1, radius, ow, oc);
        }
    }

    /// <summary>Maps the element's local pixel frame (origin at its bottom-left corner, y up) to Raylib's screen.</summary>
    readonly struct Frame(Vector2 origin, Vector2 ux, Vector2 uy, float screenH)
    {
        public Vector2 Map(float x, float y)
        {
            // The axes are unit vectors in screen space, so x and y are pixels along the element's
            // own sides and rotation comes with them. Only the last step flips y for Raylib.
            var p = origin + ux * x + uy * y;
            return new Vector2(p.X, screenH - p.Y);
        }
        public Vector2 Ux => ux;
    }

    /// <summary>
    /// Steps per quarter circle: 0 means a square corner, radii from 0.5 to just under 10 get 3, a
    /// radius of 20 gets 8, and 30 or more gets 12.
    /// </summary>
    static int Segments(float radius) => radius < 0.5f ? 0 : Math.Clamp((int)(radius / 2.5f), 3, 12);

    /// <summary>Counter-clockwise outline of a rounded rectangle, starting at the bottom-right corner.</summary>
    static int Perimeter(Span<Vector2> into, float x0, float y0, float x1, float y1, float r, int seg)
    {
        int n = 0;
        // Writes 4 * (seg + 1) points in both cases, 4 of them for square corners; the callers
        // size their buffers by that formula.
        if (seg == 0)
        {
            into[n++] = new(x1, y0); into[n++] = new(x1, y1); into[n++] = new(x0, y1); into[n++] = new(x0, y0);
            return n;
        }
        Span<Vector2> centres = [new(x1 - r, y0 + r), new(x1 - r, y1 - r), new(x0 + r, y1 - r), new(x0 + r, y0 + r)];
        for (int corner = 0; corner < 4; corner++)
        {
            // Each corner sweeps a quarter turn, the first from -90 to 0 degrees, so it runs from
            // (x1 - r, y0) to (x1, y0 + r). The straight sides come from joining one corner's last
            // point to the next one's first.
            float start = -MathF.PI / 2 + corner * MathF.PI / 2;
            for (int i = 0; i <= seg; i++)
            {
                float a = start + i * (MathF.PI / 2) / seg;
                into[n++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
        return n;
    }

    static void FillRounded(in Frame f, float x0, float y0, float x1, float y1, float r, float ux0, float uy0, float uw, float uh, uint texId, Bloomline.Engine.Color color)
    {
        // Draws the shape as a fan of n triangles round its centre, which works because a rounded
        // rectangle is convex.
        int seg = Segments(r);
        Span<Vector2> p = stackalloc Vector2[4 * (seg + 1)];
        int n = Perimeter(p, x0, y0, x1, y1, r, seg);
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        // Room for the whole shape is reserved before it begins, so the batch is not flushed
        // partway through. Three vertices per outline point makes at most 52 * 3 = 156.
        Rlgl.CheckRenderBatchLimit(n * 3);
        BeginTriangles(texId != 0 ? texId : Rlgl.GetTextureIdDefault());
        var rc = ToRl(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Recording?.BeginTris(texId != 0 ? texId : Rlgl.GetTextureIdDefault(), rc);
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            Vert(f, centre, ux0, uy0, uw, uh);
            Vert(f, b, ux0, uy0, uw, uh);
            Vert(f, a, ux0, uy0, uw, uh);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Starts triangles of one texture in the interface's batch, whatever the batch's last draw was.</summary>
    /// <remarks>
    /// Switching the texture opens a new draw in the batch but leaves that draw's mode as its slot had it (quads,
    /// after a flush): triangles following a triangle draw of another texture would be drawn as quads, the padding
    /// vertices between draws inside them (a stray wedge from the window's corner). Beginning again on the new,
    /// still empty draw sets its mode; that resets its texture, so the texture is set once more. A flush around
    /// each picture did the same, but made the driver finish everything drawn so far before going on.
    /// </remarks>
    internal static void BeginTriangles(uint texture)
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    static void Vert(in Frame f, Vector2 local, float ux0, float uy0, float uw, float uh)
    {
        // Pictures are stored bottom row first, so v grows upwards like the element's y.
        float u = (local.X - ux0) / uw, v = (local.Y - uy0) / uh;
        // Rlgl attaches the current texture coordinate to the next vertex, so it has to be set
        // first.
        Rlgl.TexCoord2f(u, v);
        var s = f.Map(local.X, local.Y);
        Rlgl.Vertex2f(s.X, s.Y);
        Recording?.Vertex(s.X, s.Y, u, v);
    }

    static void Ring(in Frame f, float x0, float y0, float x1, float y1, float r, float width, Bloomline.Engine.Color color)
    {
        int seg = Segments(r);
        Span<Vector2> outer = stackalloc Vector2[4 * (seg + 1)];
        Span<Vector2> inner = stackalloc Vector2[4 * (seg + 1)];
        int n = Perimeter(outer, x0, y0, x1, y1, r, seg);
        // Shrinking the radius by the width keeps the band equally thick round the corners; a
        // width above the radius leaves the inner corner practically sharp.
        float ir = MathF.Max(r - width, 0);
        // Keep the inner outline's point count equal to the outer one's, so the two can be stitched.
        if (seg > 0 && ir < 0.5f) ir = 0.01f;
        Perimeter(inner, x0 + width, y0 + width, x1 - width, y1 - width, ir, seg);
        Rlgl.CheckRenderBatchLimit(n * 6);
        BeginTriangles(Rlgl.GetTextureIdDefault());
        var rc = ToRl(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Recording?.BeginTris(Rlgl.GetTextureIdDefault(), rc);
        for (int i = 0; i < n; i++)
        {
            // The modulo joins the last point to the first and closes the ring. Each step fills
            // the gap between outer and inner edge with two triangles, hence six vertices per
            // point in the batch check.
            int j = (i + 1) % n;
            Put(f, outer[i]); Put(f, outer[j]); Put(f, inner[j]);
            Put(f, outer[i]); Put(f, inner[j]); Put(f, inner[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Put(in Frame f, Vector2 local)
    {
        Rlgl.TexCoord2f(0, 0);
        var s = f.Map(local.X, local.Y);
        Rlgl.Vertex2f(s.X, s.Y);
        Recording?.Vertex(s.X, s.Y, 0, 0);
    }

    // ---- text ------------------------------------------------------------------------------

    void DrawText(Text text, Bloomline.Engine.Color color)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value)) return;
        Span<Vector2> c = stackalloc Vector2[4];
        text.RectTransform.GetScreenCorners(c);
        var ex = c[3] - c[0];
        var ey = c[1] - c[0];
        float w = ex.Length(), h = ey.Length();
        if (w < 0.5f || h < 0.5f) return;
        var rect = text.RectTransform.Rect;
        // Font size follows the element's scale through this factor, so enlarged text is laid out
        // at its real pixel size instead of being stretched.
        float pxPerUnit = rect.Width > 0 ? w / rect.Width : 1f;
        float fontPx = text.FontSize * pxPerUnit;
        if (fontPx < 1f) return;
        var font = _fonts.Get(text.Bold, fontPx);
        const float spacing = 0f;
        if (!_layouts.TryGetValue(text, out var layout))
        {
            // The new layout is built at once, since the Matches branch is passed over on this
            // first draw.
            layout = new TextLayout();
            _layouts.Add(text, layout);
            layout.Build(value, fontPx, w, text.Wrap, font, spacing);
        }
        else if (!layout.Matches(value, fontPx, w, text.Wrap, font.Texture.Id))
            layout.Build(value, fontPx, w, text.Wrap, font, spacing);

        var frame = new Frame(c[0], ex / w, ey / h, _screenH);
        // The angle is measured with y up, but Raylib turns clockwise for positive degrees, so the
        // sign is reversed: a baseline rising at 30 degrees gives -30.
        float rotation = -MathF.Atan2(ex.Y, ex.X) * (180f / MathF.PI);
        float lineH = fontPx * 1.15f;
        // Full line steps between lines plus one bare font height for the last: three lines at 20
        // pixels take 2 * 23 + 20 = 66.
        float blockH = lineH * (layout.Lines.Length - 1) + fontPx;
        int a = (int)text.Alignment;
        // Alignment is read as row * 3 + column, rows from the top and columns from the left, so 5
        // means middle right. The enum's order must keep to this. A middle row with h = 100 and a
        // 66 pixel block starts at 83.
        int row = a / 3, col = a % 3;
        // Top of the block in the element's frame (y up).
        float top = row switch { 0 => h, 1 => (h + blockH) * 0.5f, _ => blockH };
        var rc = ToRl(color);
        // The shadow's alpha follows the text's, so both fade together; opaque text gives 114.
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(rc.A * 0.45f));
        float shadowOffset = MathF.Max(1f, fontPx * 0.06f);
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            var line = layout.Lines[i];
            // Only the terminator is left in an empty line. It draws nothing but still takes its
            // height, because yTop depends on the index.
            if (line.Length <= 1) continue;
            float lw = layout.LineWidths[i];
            float x = col switch { 0 => 0, 1 => (w - lw) * 0.5f, _ => w - lw };
            float yTop = top - i * lineH;
            var pos = frame.Map(x, yTop);
            fixed (byte* p = line)
            {
                if (text.Shadow)
                {
                    // Offset right and down in the element's own frame, so the shadow turns with
                    // rotated text. It is drawn before the text to lie beneath it.
                    var sp = frame.Map(x + shadowOffset, yTop - shadowOffset);
                    Raylib.DrawTextPro(font, (sbyte*)p, sp, Vector2.Zero, rotation, fontPx, spacing, shadow);
                    Recording?.Text(font, line, sp, rotation, fontPx, spacing, shadow);
                }
                Raylib.DrawTextPro(font, (sbyte*)p, pos, Vector2.Zero, rotation, fontPx, spacing, rc);
                Recording?.Text(font, line, pos, rotation, fontPx, spacing, rc);
            }
        }
    }

    static RColor ToRl(Bloomline.Engine.Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    /// <summary>
    /// Clamping matters here because multiplied tints can leave the 0 to 1 range, and a bare cast
    /// to byte would wrap.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
