using System.Numerics;
using System.Runtime.InteropServices;
using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

// The kept frame. From one frame to the next most of a board's pieces look as they did, while a few move (the
// flowers turn, the water runs along a route). The window pass with the most opaque pieces keeps those that
// stayed the same in an off-screen copy of the window (colour and depth, with the window's samples and formats):
// each frame the copy is put back and only the other pieces are drawn over it, so the depth test leaves the
// picture as a full draw leaves it. The copy is redrawn only where a kept piece changed or went and where a
// piece came to rest, each time over what the window held when the pass began (its clear and the earlier
// passes), which the copy takes again there; when anything else changes (the camera, the light, the window's
// size, what an earlier pass drew) the whole copy is drawn again.
public sealed unsafe partial class RaylibRenderer
{
    // Frames a piece must stay as it is before it is kept: a piece that moves now is likely to move again.
    const int RestFrames = 10;
    // A pass with fewer opaque pieces than this, or fewer of them at rest, is drawn as before.
    const int MinKept = 24;
    // Rectangles to redraw covering more of the view than this share: the whole copy is drawn again.
    const float WholeShare = 0.4f;
    // Pixels around a piece's projected bounds that its edge samples may still reach.
    const int Margin = 2;

    sealed class Slot
    {
        public DeviceMesh? Mesh;
        public ShaderProgram? Program;
        public Bloomline.Engine.Material? Material;
        public Matrix4x4 World;
        public ulong Values;
        public double Key;
        public bool Mirrored;
        // Frames it has stayed as it is; whether its picture is in the copy, and where.
        public int Rest;
        public bool Kept;
        // Its picture is still in the copy though it changed since, in its values only: drawn each frame with the
        // same shape, at the same depth, it covers that picture sample for sample.
        public bool Stale;
        public PixelBox Bounds;
        public int Seen;
        // The last hash of its values and what it was taken from.
        public bool Hashed, HashedSteady;
        public Bloomline.Engine.Material? HashedMaterial;
        public MaterialPropertyBlock? HashedBlock;
        public ShaderProgram? HashedProgram;
        public int MaterialVersion, BlockVersion;
        public ulong GlobalsHash, HashedValues;
        public float HashedAlpha;
    }

    internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public int Area => Math.Max(0, X1 - X0) * Math.Max(0, Y1 - Y0);
        public bool Overlaps(in PixelBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public PixelBox Union(in PixelBox o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    }

    // What one kept pass knows: its pieces, its copy (a framebuffer like its target's) and the key of what the
    // copy was drawn for. One for the window's pass and one for a shadow map's.
    sealed class KeptCopy(bool window)
    {
        public readonly bool Window = window;
        public readonly Dictionary<MeshRenderer, Slot> Slots = new();
        public Camera? Camera;
        // The framebuffer drawn into (0: the window's) and the copy's.
        public uint Target, Fb, Color, Depth, FullMask;
        // A shadow map's colour is never read: its copies take the depth alone.
        public bool DepthOnly;
        public uint Mask => DepthOnly ? FullMask & ~GlFramebuffers.ColorBit : FullMask;
        public int Width, Height, Tick;
        public ulong Pass, LastKey;
        public bool Valid, Tried, ThisFrame, Used;
    }

    readonly KeptCopy _windowKept = new(window: true), _targetKept = new(window: false);
    // The picture of the pass under the kept one (its Pass: that pass's key).
    readonly KeptCopy _under = new(window: true);
    Camera? _underCamera, _firstCamera;
    ulong _firstKey;
    int _windowPasses;
    bool _firstFits, _underFits, _underSkipped, _underRestored, _keptPassNow;
    readonly Stack<Slot> _freeSlots = new();
    readonly List<MeshRenderer> _gone = new();
    readonly List<PixelBox> _dirty = new();
    readonly List<DrawEntry> _subset = new(), _joining = new();
    readonly List<PixelBox> _joinBoxes = new();
    bool _prefixSteady;
    ulong _prefix;

    /// <summary>Draw every pass in full, as without the kept frame (<c>--redraw-all</c>, and for comparison in the benchmark).</summary>
    public bool KeepingOff { get; set; }

    /// <summary>Frames a piece must stay as it is before it is kept (never, at <see cref="int.MaxValue"/>: the tests' reference).</summary>
    internal int KeepAfter { get; set; } = RestFrames;

    /// <summary>Pieces the last frame took from the kept copy; whole redraws and rectangles redrawn of the copy so far.</summary>
    public int KeptPieces { get; private set; }
    /// <summary>Shadow casters the last frame took from the shadow map's kept copy.</summary>
    public int KeptCasters { get; private set; }
    public int KeptWholeDraws { get; private set; }
    public int KeptRectangles { get; private set; }
    /// <summary>Frames in which the pass under the kept one was left out, so far.</summary>
    public int KeptUnderLeftOut { get; private set; }
    /// <summary>Pieces that joined a copy by being drawn over it, so far.</summary>
    public int KeptJoined { get; private set; }

    void BeginKeptFrame()
    {
        _windowKept.ThisFrame = _windowKept.Used = false;
        _targetKept.ThisFrame = _targetKept.Used = false;
        _windowPasses = 0;
        _firstFits = _underSkipped = _underRestored = _keptPassNow = false;
        _prefix = 1469598103934665603UL;
        _prefixSteady = true;
        KeptPieces = 0;
        KeptCasters = 0;
    }

    // Before a window pass draws (its pieces collected, not yet cleared): true when it is left out. A pass under
    // the kept one (the garden's sky) is part of what the window holds when the kept pass begins; when it is the
    // only one, covers the window and stays as it was, and the kept pass clears only depth, its picture is taken once and the pass is left out while the copy put back covers it. Where the kept pass
    // needs what lies under its pieces (to redraw them, or when it draws in full), the picture is put back there.
    bool BeforeWindowPass(Camera camera, ulong pass, int x, int y, int w, int h, int fbW, int fbH)
    {
        if (_windowKept.ThisFrame) return false;
        bool full = x == 0 && y == 0 && w == fbW && h == fbH;
        if (_opaque.Count < MinKept)
        {
            var (key, steady) = Fold(pass);
            _prefix = Mix(Mix(_prefix, (uint)key), (uint)(key >> 32));
            if (!steady) _prefixSteady = false;
            bool fits = steady && full && camera.ClearFlags == CameraClearFlags.SolidColor;
            bool first = _windowPasses++ == 0;
            if (first) (_firstCamera, _firstKey, _firstFits) = (camera, key, fits);
            else _firstFits = false;
            if (first && fits && camera == _underCamera && key == _under.Pass && _under.Valid && _windowKept.Valid && _under.Width == fbW && _under.Height == fbH)
            {
                _underSkipped = true;
                KeptUnderLeftOut++;
                return true;
            }
            // A second pass under the kept one draws over the first, which must be there.
            RestoreUnder(colourOnly: false);
            return false;
        }
        _keptPassNow = true;
        _underFits = _windowPasses == 1 && _firstFits && camera.ClearFlags == CameraClearFlags.Depth;
        // Taken once the kept pass uses its copy: not in a scene's first frame, which has enough to do.
        if (_underSkipped || !_underFits || !_windowKept.Valid) return false;
        if (!_under.Valid || _under.Pass != _firstKey || _under.Width != fbW || _under.Height != fbH)
        {
            _under.Valid = EnsureCopy(_under, fbW, fbH);
            if (_under.Valid) GlFramebuffers.Copy(0, _under.Fb, 0, 0, fbW, fbH, _under.Mask, 0);
            _under.Pass = _firstKey;
        }
        return false;
    }

    // After a window pass: the kept pass says whether the pass under it may be left out in the next frame.
    void AfterWindowPass()
    {
        if (!_keptPassNow) return;
        _keptPassNow = false;
        _underCamera = _underFits && _under.Valid && _windowKept.Used ? _firstCamera : null;
    }

    // The picture of the pass left out, put back over the whole window (once a frame) or within the boxes.
    void RestoreUnder(bool colourOnly)
    {
        if (!_underSkipped || _underRestored) return;
        _underRestored = true;
        Rlgl.DrawRenderBatchActive();
        GlFramebuffers.Copy(_under.Fb, 0, 0, 0, _under.Width, _under.Height, colourOnly ? GlFramebuffers.ColorBit : _under.Mask, 0);
    }

    void RestoreUnder(List<PixelBox> boxes)
    {
        if (!_underSkipped || _underRestored) return;
        foreach (var box in boxes)
            if (box.Area > 0) GlFramebuffers.Copy(_under.Fb, 0, box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0, GlFramebuffers.ColorBit, 0);
    }

    // The pass's values and every piece it draws, as one key; not steady when a piece reads a texture a camera draws into.
    (ulong Key, bool Steady) Fold(ulong pass)
    {
        ulong key = pass;
        bool steady = true;
        Fold(_opaque, ref key, ref steady);
        Fold(_transparent, ref key, ref steady);
        return (key, steady);
    }

    void Fold(List<DrawEntry> list, ref ulong key, ref bool steady)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            var values = ValuesOf(e, out bool s);
            if (!s) steady = false;
            var h = Mix(Mix(Mix(key, (uint)e.Mesh.Id), (uint)e.Program.Shader.Id), (uint)values ^ (uint)(values >> 32));
            key = Mix(Mix(h, e.Renderer.Transform.LocalToWorldMatrix), e.Mirrored ? 1u : 0u);
        }
    }

    // The pass's opaque pieces through the copy; false when the pass should draw them as before.
    bool DrawKept(KeptCopy k, uint target, bool depthOnly, Camera camera, int x, int y, int w, int h, int fbW, int fbH, ulong pass)
    {
        if (k.ThisFrame || _opaque.Count < MinKept || !GlFramebuffers.Available) return false;
        k.ThisFrame = true;
        if (camera != k.Camera || target != k.Target || depthOnly != k.DepthOnly) ForgetKept(k, camera, target, depthOnly);
        // A shadow map's pass starts from its own clear; the window's from what the earlier passes drew.
        if (k.Window && !_prefixSteady) { k.Valid = false; return false; }
        ulong key = k.Window ? Mix(Mix(pass, (uint)_prefix), (uint)(_prefix >> 32)) : pass;
        key = Mix(key, (uint)(fbW * 65536 + fbH));
        // Another view, light or background moves every piece on screen: none has stayed as it was.
        bool moved = key != k.LastKey;
        k.LastKey = key;
        bool whole = !k.Valid || key != k.Pass;
        // The viewport (a layout may push it past the window's edge), and the part of it in the framebuffer.
        var viewport = new PixelBox(x, y, x + w, y + h);
        var view = new PixelBox(Math.Max(x, 0), Math.Max(y, 0), Math.Min(x + w, fbW), Math.Min(y + h, fbH));
        k.Tick++;
        _dirty.Clear();

        // What changed since the last frame: a kept piece that changed or went leaves a rectangle to redraw.
        var span = CollectionsMarshal.AsSpan(_opaque);
        int resting = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            var world = e.Renderer.Transform.LocalToWorldMatrix;
            if (!k.Slots.TryGetValue(e.Renderer, out var slot))
            {
                slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : new Slot();
                slot.Kept = false;
                slot.Stale = false;
                slot.Rest = -1;
                slot.Mesh = null;
                slot.Hashed = false;
                k.Slots.Add(e.Renderer, slot);
            }
            else if (slot.Seen == k.Tick) { e.Slot = null; continue; }
            slot.Seen = k.Tick;
            e.Slot = slot;
            // The values' hash is taken again only when the material, the block or the globals moved: their
            // versions go up with every change (textures have versions of their own, so pieces with one always hash).
            var block = e.Renderer.PropertyBlock;
            int materialVersion = e.Material?.Version ?? -1, blockVersion = block?.Version ?? -1;
            ulong globals = GlobalsOf(e.Program);
            ulong values;
            bool steady;
            float alpha;
            if (slot.Hashed && slot.HashedMaterial == e.Material && slot.MaterialVersion == materialVersion && e.Material?.MainTexture is null && slot.HashedBlock == block &&
                slot.BlockVersion == blockVersion && slot.HashedProgram == e.Program && slot.GlobalsHash == globals)
                (values, steady, alpha) = (slot.HashedValues, slot.HashedSteady, slot.HashedAlpha);
            else
            {
                values = ValuesOf(e, out steady, out alpha, out bool textures);
                slot.Hashed = !textures;
                (slot.HashedMaterial, slot.MaterialVersion, slot.HashedBlock, slot.BlockVersion, slot.HashedProgram, slot.GlobalsHash) =
                    (e.Material, materialVersion, block, blockVersion, e.Program, globals);
                (slot.HashedValues, slot.HashedSteady, slot.HashedAlpha) = (values, steady, alpha);
            }
            bool shape = steady && slot.Mesh == e.Mesh && slot.Program == e.Program && slot.Material == e.Material &&
                slot.Key == e.Key && slot.Mirrored == e.Mirrored && slot.World == world;
            if (shape && slot.Values == values && !moved) slot.Rest++;
            else
            {
                // Only its colours changed (the water in a pipe): drawn opaque over its old picture it replaces it,
                // so nothing around it needs drawing again.
                bool recolour = shape && !moved && e.Mesh.Opaque && alpha >= 1f;
                if (slot.Kept || slot.Stale)
                {
                    if (recolour) slot.Stale = true;
                    else
                    {
                        _dirty.Add(slot.Bounds);
                        slot.Stale = false;
                    }
                    slot.Kept = false;
                }
                slot.Mesh = e.Mesh; slot.Program = e.Program; slot.Material = e.Material; slot.Values = values;
                slot.Key = e.Key; slot.Mirrored = e.Mirrored; slot.World = world;
                slot.Rest = steady ? 0 : int.MinValue / 2;
            }
            if (slot.Rest >= KeepAfter) resting++;
        }
        _gone.Clear();
        foreach (var kv in k.Slots)
            if (kv.Value.Seen != k.Tick)
            {
                if (kv.Value.Kept || kv.Value.Stale) _dirty.Add(kv.Value.Bounds);
                _gone.Add(kv.Key);
            }
        foreach (var r in _gone)
        {
            _freeSlots.Push(k.Slots[r]);
            k.Slots.Remove(r);
        }

        // The copy is made when first needed, not in a scene's first frame.
        if (resting < MinKept || !EnsureCopy(k, fbW, fbH))
        {
            // Too little at rest to gain from the copy: drawn in full, the copy drawn again once enough has settled.
            if (k.Valid) foreach (var kv in k.Slots) kv.Value.Kept = kv.Value.Stale = false;
            k.Valid = false;
            return false;
        }

        // Pieces that came to rest join the copy.
        _joining.Clear();
        _joinBoxes.Clear();
        for (int i = 0; i < span.Length; i++)
        {
            var slot = span[i].Slot;
            if (slot is null) continue;
            if (whole)
            {
                slot.Kept = slot.Rest >= KeepAfter;
                slot.Stale = false;
                if (slot.Kept) slot.Bounds = Bounds(span[i], viewport, view);
                continue;
            }
            if (slot.Kept || slot.Rest < KeepAfter) continue;
            slot.Kept = true;
            slot.Stale = false;
            slot.Bounds = Bounds(span[i], viewport, view);
            _joining.Add(span[i]);
            _joinBoxes.Add(slot.Bounds);
        }

        if (!whole && Merge(_dirty, view) > WholeShare * view.Area)
        {
            // Drawn whole after all: the copy will hold no old picture of any piece.
            whole = true;
            foreach (var kv in k.Slots) kv.Value.Stale = false;
        }
        // The kept pieces are drawn in the window itself and then copied: a driver may lay out the window's samples
        // unlike an off-screen buffer's, and a piece must come out alike whether it was kept or drawn this frame.
        var rec = Recording;
        Recording = null;
        if (whole)
        {
            if (k.Window) RestoreUnder(colourOnly: true);
            DrawKeptPieces(null);
            // The whole framebuffer: outside the viewport the copy holds what the passes under this one left.
            GlFramebuffers.Copy(k.Target, k.Fb, 0, 0, fbW, fbH, k.Mask, k.Target);
            KeptWholeDraws++;
        }
        else if (_dirty.Count > 0)
        {
            // Every kept piece that reaches into a rectangle, drawn once; what they draw outside the rectangles is
            // not copied, and the copy put back below covers it.
            if (k.Window) RestoreUnder(_dirty);
            DrawKeptPieces(_dirty);
            foreach (var box in _dirty)
            {
                if (box.Area == 0) continue;
                GlFramebuffers.Copy(k.Target, k.Fb, box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0, k.Mask, k.Target);
                KeptRectangles++;
            }
        }
        if (!whole)
        {
            GlFramebuffers.Copy(k.Fb, k.Target, 0, 0, fbW, fbH, k.Mask, k.Target);
            if (_joining.Count > 0)
            {
                // A piece that came to rest is drawn over the copy put back, as the depth test puts it among the
                // others, and its rectangle taken into the copy before anything that moves is drawn.
                DrawOpaque(_joining, alike: true);
                Rlgl.DrawRenderBatchActive();
                Merge(_joinBoxes, view);
                foreach (var box in _joinBoxes)
                    if (box.Area > 0) GlFramebuffers.Copy(k.Target, k.Fb, box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0, k.Mask, k.Target);
                KeptJoined += _joining.Count;
            }
        }
        Recording = rec;
        k.Valid = true;
        k.Pass = key;
        rec?.Copy(k.Fb, k.Target, 0, 0, fbW, fbH, k.Mask);

        // The rest over it, in their order.
        _subset.Clear();
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Slot is { Kept: true }) kept++;
            else _subset.Add(span[i]);
        }
        if (k.Window) KeptPieces = kept;
        else KeptCasters = kept;
        DrawOpaque(_subset, alike: true);
        k.Used = true;
        return true;
    }

    // The kept pieces (those that reach into one of the boxes, when they are given) in the window, in their order.
    void DrawKeptPieces(List<PixelBox>? boxes)
    {
        _subset.Clear();
        var span = CollectionsMarshal.AsSpan(_opaque);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Slot is { Kept: true } slot && (boxes is null || Overlaps(slot.Bounds, boxes))) _subset.Add(span[i]);
        DrawOpaque(_subset, alike: true);
        Rlgl.DrawRenderBatchActive();
    }

    static bool Overlaps(in PixelBox box, List<PixelBox> boxes)
    {
        foreach (var b in boxes)
            if (box.Overlaps(b)) return true;
        return false;
    }

    // Joins overlapping rectangles (the list is short) and returns the area they cover.
    static int Merge(List<PixelBox> boxes, in PixelBox view)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            boxes[i] = new PixelBox(Math.Max(b.X0, view.X0), Math.Max(b.Y0, view.Y0), Math.Min(b.X1, view.X1), Math.Min(b.Y1, view.Y1));
        }
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < boxes.Count && !joined; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    if (boxes[i].Overlaps(boxes[j]))
                    {
                        boxes[i] = boxes[i].Union(boxes[j]);
                        boxes.RemoveAt(j);
                        joined = true;
                        break;
                    }
        }
        int area = 0;
        foreach (var b in boxes) area += b.Area;
        return area;
    }

    // Where a piece can leave samples: its bounds' corners projected into the view (the whole view when a corner
    // lies at or behind the camera), in framebuffer pixels from the bottom left, with a margin.
    PixelBox Bounds(in DrawEntry e, in PixelBox viewport, in PixelBox view)
    {
        var m = e.Renderer.Transform.LocalToWorldMatrix * _viewProjection;
        var mn = e.Mesh.Min;
        var mx = e.Mesh.Max;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? mn.X : mx.X, (c & 2) == 0 ? mn.Y : mx.Y, (c & 4) == 0 ? mn.Z : mx.Z);
            var clip = Vector4.Transform(new Vector4(p, 1), m);
            if (clip.W <= 1e-4f) return view;
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
        }
        int w = viewport.X1 - viewport.X0, h = viewport.Y1 - viewport.Y0;
        int px0 = (int)MathF.Floor(viewport.X0 + (x0 * 0.5f + 0.5f) * w) - Margin, px1 = (int)MathF.Ceiling(viewport.X0 + (x1 * 0.5f + 0.5f) * w) + Margin;
        int py0 = (int)MathF.Floor(viewport.Y0 + (y0 * 0.5f + 0.5f) * h) - Margin, py1 = (int)MathF.Ceiling(viewport.Y0 + (y1 * 0.5f + 0.5f) * h) + Margin;
        return new PixelBox(Math.Clamp(px0, view.X0, view.X1), Math.Clamp(py0, view.Y0, view.Y1), Math.Clamp(px1, view.X0, view.X1), Math.Clamp(py1, view.Y0, view.Y1));
    }

    // Every value the piece's program reads, as one hash; not steady when it reads a texture a camera draws into,
    // whose pixels change without its values changing.
    ulong ValuesOf(in DrawEntry e, out bool steady) => ValuesOf(e, out steady, out _, out _);

    // The same, and the alpha of the colour the piece is drawn with (white, then the globals, the material and its block, as drawn).
    ulong ValuesOf(in DrawEntry e, out bool steady, out float alpha, out bool textures)
    {
        var prog = e.Program;
        ulong h = GlobalsOf(prog);
        steady = prog.GlobalsSteady;
        textures = prog.GlobalsTextures;
        var mat = e.Material;
        if (mat is not null)
        {
            if (mat.MainTexture is not null) textures = true;
            h = MixTexture(h, mat.MainTexture, ref steady);
            if (mat.Values is Dictionary<string, object> mv) foreach (var kv in mv) h = MixRead(h, prog, kv.Key, kv.Value, ref steady, ref textures);
        }
        var block = e.Renderer.PropertyBlock;
        if (block is { Values: Dictionary<string, object> bv }) foreach (var kv in bv) h = MixRead(h, prog, kv.Key, kv.Value, ref steady, ref textures);
        alpha = 1f;
        Alpha(_globals, ref alpha);
        Alpha(mat?.Values, ref alpha);
        Alpha(block?.Values, ref alpha);
        return h;
    }

    static void Alpha(IReadOnlyDictionary<string, object>? values, ref float alpha)
    {
        if (values is null || !values.TryGetValue(Bloomline.Engine.Material.ColorProperty, out var v)) return;
        if (v is Bloomline.Engine.Color c) alpha = c.A;
        else if (v is Vector4 q) alpha = q.W;
    }

    // The globals this program reads, hashed once a pass.
    ulong GlobalsOf(ShaderProgram prog)
    {
        if (prog.GlobalsStamp == _pass) return prog.GlobalsHash;
        prog.GlobalsStamp = _pass;
        bool steady = true, textures = false;
        ulong g = 1469598103934665603UL;
        foreach (var kv in _globals) g = MixRead(g, prog, kv.Key, kv.Value, ref steady, ref textures);
        prog.GlobalsHash = g;
        prog.GlobalsSteady = steady;
        prog.GlobalsTextures = textures;
        return g;
    }

    static ulong MixRead(ulong h, ShaderProgram prog, string name, object value, ref bool steady, ref bool textures)
    {
        bool main = name is "_MainTex" or "texture0";
        if (!main && name != Bloomline.Engine.Material.ColorProperty && prog.Location(name) < 0) return h;
        // By the name's instance: a material keeps its names, and this hash only tells one frame from the next.
        h = Mix(h, (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(name));
        if (value is not Texture t) return MixData(h, value);
        textures = true;
        return MixTexture(h, t, ref steady);
    }

    static ulong MixTexture(ulong h, Texture? t, ref bool steady)
    {
        switch (t)
        {
            case null: return Mix(h, 0);
            case RenderTexture: steady = false; return h;
            case Bloomline.Engine.Texture2D t2: return Mix(Mix(h, TextureCache.SampleId(t2)), (uint)t2.Version);
            default: return Mix(h, TextureCache.SampleId(t));
        }
    }

    ulong PassHash(int x, int y, int w, int h, int clear, Raylib_cs.Color background, in Matrix4x4 view, in Matrix4x4 projection)
    {
        ulong k = Mix(Mix(Mix(Mix(1469598103934665603UL, (uint)x), (uint)y), (uint)w), (uint)h);
        k = Mix(Mix(k, (uint)clear), (uint)(background.R | background.G << 8 | background.B << 16 | background.A << 24));
        k = Mix(Mix(k, view), projection);
        k = Mix(Mix(Mix(k, new Vector4(_lightDir, 0)), _lightColor), _ambient);
        return Mix(k, new Vector4(_camPos, 0));
    }

    void ForgetKept(KeptCopy k, Camera camera, uint target, bool depthOnly)
    {
        k.Camera = camera;
        k.Target = target;
        k.DepthOnly = depthOnly;
        k.Valid = false;
        foreach (var kv in k.Slots) _freeSlots.Push(kv.Value);
        k.Slots.Clear();
    }

    // The copy, made (again) at the window's size with its samples and formats; false when the driver cannot.
    bool EnsureCopy(KeptCopy k, int width, int height)
    {
        if (k.Fb != 0 && k.Width == width && k.Height == height) return true;
        // A new size: the copy's pieces were laid out for the old one.
        k.Valid = false;
        if (k.Tried && k.Fb == 0 && k.Width == width && k.Height == height) return false;
        Rlgl.DrawRenderBatchActive();
        if (k.Fb != 0) GlFramebuffers.Free(k.Fb, k.Color, k.Depth);
        k.Fb = 0;
        k.Tried = true;
        k.Width = width;
        k.Height = height;
        GlFramebuffers.NoError();
        int samples = k.Window ? GlFramebuffers.WindowSamples() : 0;
        // The target's formats cannot be asked for here, so the usual ones are tried (8 bits a colour; for the
        // window 24 bits of depth with 8 of stencil, then without): a copy between formats that differ sets an error flag.
        foreach (var (depthFormat, mask) in k.Window ? WindowFormats : TargetFormats)
        {
            var (fb, color, depth) = GlFramebuffers.Make(width, height, samples, GlFramebuffers.Rgba8, depthFormat);
            if (fb == 0) continue;
            GlFramebuffers.Copy(k.Target, fb, 0, 0, 1, 1, mask, k.Target);
            GlFramebuffers.Copy(fb, k.Target, 0, 0, 1, 1, mask, k.Target);
            if (GlFramebuffers.NoError())
            {
                (k.Fb, k.Color, k.Depth, k.FullMask) = (fb, color, depth, mask);
                return true;
            }
            GlFramebuffers.Free(fb, color, depth);
        }
        GlFramebuffers.NoError();
        GlFramebuffers.Bind(k.Target);
        Log.Warning(k.Window
            ? "Renderer: no kept frame (the driver cannot copy the window's pixels); every piece is drawn each frame"
            : "Renderer: no kept shadow map (the driver cannot copy it); every caster is drawn each frame");
        return false;
    }

    static readonly (uint Depth, uint Mask)[] WindowFormats =
    [
        (GlFramebuffers.Depth24Stencil8, GlFramebuffers.ColorBit | GlFramebuffers.DepthBit | GlFramebuffers.StencilBit),
        (GlFramebuffers.Depth24, GlFramebuffers.ColorBit | GlFramebuffers.DepthBit),
    ];

    static readonly (uint Depth, uint Mask)[] TargetFormats =
    [
        (GlFramebuffers.Depth24, GlFramebuffers.ColorBit | GlFramebuffers.DepthBit),
        (GlFramebuffers.Depth32F, GlFramebuffers.ColorBit | GlFramebuffers.DepthBit),
        (GlFramebuffers.Depth32, GlFramebuffers.ColorBit | GlFramebuffers.DepthBit),
    ];
}
