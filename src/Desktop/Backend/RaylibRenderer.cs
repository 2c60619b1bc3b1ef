using System.Numerics;
using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Draws the engine's scene model through Raylib: every active camera (viewport, clear, target texture,
/// replacement shader), its visible mesh renderers (opaque by queue, then transparent back to front) and
/// finally the user interface. Screenshots are read back after the UI is drawn.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer
{
    // Material map slots whose textures raylib binds as plain 2D textures (5–7 are cube maps).
    static readonly int[] ExtraSlots = [1, 2, 3, 4, 8, 9, 10];
    const int LocMapFirst = 15;

    readonly ShaderLibrary _shaders = new();
    readonly UiRenderer _ui = new();
    readonly List<DrawEntry> _opaque = new();
    readonly List<DrawEntry> _transparent = new();
    readonly Dictionary<string, object> _globals = new(StringComparer.Ordinal);
    int _globalsSeen;
    readonly List<string> _pendingShots = new();
    int _pass;
    int _usedSlots;
    Vector3 _camPos, _camForward, _lightDir;
    float _pixelsPerUnit;
    bool _orthographic;
    Vector4 _lightColor, _ambient;
    uint _whiteId;

    struct DrawEntry
    {
        public MeshRenderer Renderer;
        public Bloomline.Engine.Material? Material;
        public DeviceMesh Mesh;
        public ShaderProgram Program;
        public double Key;
        public long Signature;
        public bool Mirrored;
        // The kept frame's record of the renderer, in the pass it keeps.
        public Slot? Slot;
    }

    // Opaque draws of one mesh with one program and the same values (all but the per-instance ones) go out as
    // one instanced call, so the calls of a frame do not grow with the board.
    readonly InstancedDraw _instancing = new();
    float[] _instanceData = new float[InstancedDraw.Floats * 256];
    Matrix4x4 _viewProjection;

    /// <summary>Mesh draw calls and triangles of the last frame (an instanced call counts once).</summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>Draw opaque renderers one call each, as before instancing (for comparison in the benchmark).</summary>
    public bool InstancingOff { get; set; }

    /// <summary>When set, the next frame is kept in it as it is drawn.</summary>
    internal DrawList? Recording { get; set; }

    /// <summary>The UI drawer (fonts, shapes), for tests and tools.</summary>
    internal UiRenderer Ui => _ui;

    /// <summary>Saves the frame being drawn as PNG once it is complete.</summary>
    public void RequestScreenshot(string path) { lock (_pendingShots) _pendingShots.Add(path); }

    public void BeginFrame(World world)
    {
        TakeGlobals();
        _whiteId = Rlgl.GetTextureIdDefault();
        Light? sun = null;
        // Indexed: a foreach over the interface would allocate an enumerator every frame.
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i] is { Type: LightType.Directional, IsActiveAndEnabled: true } l) { sun = l; break; }
        _lightDir = sun is null ? new Vector3(0, -1, 0) : sun.Direction;
        _lightColor = sun is null ? Vector4.Zero : ToVec(sun.Color) * sun.Intensity;
        _ambient = ToVec(RenderSettings.AmbientLight);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        DrawCalls = 0;
        Triangles = 0;
        BeginKeptFrame();
        UiRenderer.Recording = Recording;
    }

    // The globals as they are now. Taken again before each pass when one was added or replaced since, so a pass
    // sees what an earlier pass of the same frame published (a scene's first frame would otherwise draw without
    // it, and the driver would build code for that state for one frame only).
    void TakeGlobals()
    {
        _globalsSeen = Bloomline.Engine.Shader.GlobalsVersion;
        Bloomline.Engine.Shader.CopyGlobals(_globals);
    }

    public void DrawCamera(Camera camera)
    {
        if (Bloomline.Engine.Shader.GlobalsVersion != _globalsSeen) TakeGlobals();
        _pass++;
        if (ClearedOverUnseen(camera)) return;
        var target = camera.TargetTexture;
        DeviceTexture? rt = target is null ? null : TextureCache.Get(target);
        if (rt is { Failed: true }) return;
        int fbW, fbH;
        if (rt is not null) { Raylib.BeginTextureMode(rt.Target); fbW = rt.Width; fbH = rt.Height; }
        else { fbW = Raylib.GetRenderWidth(); fbH = Raylib.GetRenderHeight(); }

        var px = camera.PixelRect;
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y), w = (int)MathF.Round(px.Z), h = (int)MathF.Round(px.W);
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        _viewProjection = view * projection;
        var background = new Raylib_cs.Color(B(camera.BackgroundColor.R), B(camera.BackgroundColor.G), B(camera.BackgroundColor.B), B(camera.BackgroundColor.A));
        _camPos = camera.Transform.Position;
        _camForward = camera.Transform.Forward;
        _pixelsPerUnit = PixelsPerUnit(h, projection);
        _orthographic = camera.Orthographic;

        var replacement = camera.ReplacementShader;
        Collect(camera, replacement);
        // The window's pass, or a shadow map's, which starts from its clear (its colour is never read).
        var kept = rt is null ? _windowKept
            : camera.ClearFlags == CameraClearFlags.SolidColor || target is RenderTexture { IsDepth: true } && camera.ClearFlags == CameraClearFlags.Depth ? _targetKept : null;
        bool keeping = kept is not null && !KeepingOff;
        ulong pass = keeping ? PassHash(x, y, w, h, (int)camera.ClearFlags, background, view, projection) : 0;
        if (keeping && rt is null && BeforeWindowPass(camera, pass, x, y, w, h, fbW, fbH))
        {
            // Drawn as it was in the last frame, under the kept copy that covers it.
            _opaque.Clear();
            _transparent.Clear();
            return;
        }
        Recording?.BeginPass(camera.GameObject.Name, rt?.Target, x, y, w, h, fbW, fbH, (int)camera.ClearFlags,
            background, Matrix4x4.Transpose(projection), Matrix4x4.Transpose(view));
        PassState.Begin(x, y, w, h, (int)camera.ClearFlags, background, Matrix4x4.Transpose(projection), Matrix4x4.Transpose(view));
        // Once a pass keeps pieces, a piece is drawn alike alone or with others of its kind (see DrawOpaque); a
        // scene's first frames draw as the splash's preparation made ready.
        bool alike = keeping && !kept!.ThisFrame && kept.Fb != 0 && _opaque.Count >= MinKept;
        if (!keeping || !DrawKept(kept!, rt?.Target.Id ?? 0, target is RenderTexture { IsDepth: true }, camera, x, y, w, h, fbW, fbH, pass))
        {
            if (rt is null) RestoreUnder(colourOnly: true);
            DrawOpaque(_opaque, alike);
        }
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var e in _transparent) Draw(e);
            Rlgl.EnableDepthMask();
        }
        if (keeping && rt is null) AfterWindowPass();
        _opaque.Clear();
        _transparent.Clear();

        PassState.End(rt is not null, fbW, fbH);
        Recording?.EndPass();
    }

    // A screen camera that draws nothing (an empty culling mask) and whose clear a later screen camera's full
    // colour clear covers leaves no trace in the frame: its clear is skipped.
    static bool ClearedOverUnseen(Camera camera)
    {
        if (camera.CullingMask != 0 || camera.TargetTexture is not null) return false;
        var cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c == camera || !c.IsActiveAndEnabled || c.TargetTexture is not null || c.Depth <= camera.Depth) continue;
            if (c.ClearFlags == CameraClearFlags.SolidColor && c.Rect == new Vector4(0, 0, 1, 1) && c.BackgroundColor.A >= 1f) return true;
        }
        return false;
    }

    void Collect(Camera camera, Bloomline.Engine.Shader? replacement)
    {
        int mask = camera.CullingMask;
        // A depth-only pass (a shadow map) leaves out what casts no shadow.
        bool shadowPass = camera.TargetTexture is RenderTexture { IsDepth: true };
        var renderers = World.Current.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.IsGoing) continue;
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            if (shadowPass && !r.CastShadows) continue;
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var dm = DeviceMesh.For(mesh);
            if (dm.Empty) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(dm.Center, world);
            if (mesh.HasCoarser)
            {
                // A shadow map takes the leanest version: the receiver's soft edge spreads each caster's outline
                // over several of its texels, so a piece's finer steps cannot show in the shadow it casts.
                var pick = shadowPass ? mesh.ForScreenSize(0f) : mesh.ForScreenSize(ScreenSize(dm.Extent, world, centre, _camPos, _camForward, _pixelsPerUnit, _orthographic));
                if (pick != mesh && DeviceMesh.For(pick) is { Empty: false } coarse) dm = coarse;
            }
            var mat = r.SharedMaterial;
            var program = _shaders.Get(replacement ?? mat?.Shader);
            if (program == _shaders.Unlit && !BindsTexture(mat, r.PropertyBlock)) program = _shaders.Untextured(program);
            var entry = new DrawEntry { Renderer = r, Material = mat, Mesh = dm, Program = program };
            // A mirroring transform turns the winding over: such a renderer is drawn with the other face culled.
            entry.Mirrored = world.GetDeterminant() < 0;
            if (mat is { Transparent: true })
            {
                entry.Key = Vector3.DistanceSquared(centre, _camPos);
                _transparent.Add(entry);
            }
            else
            {
                entry.Key = (mat?.RenderQueue ?? 2000) * 65536.0 + r.SortingOrder;
                if (!InstancingOff && ShaderLibrary.Instanced(entry.Program) is { } twin) entry.Signature = Signature(entry, twin);
                _opaque.Add(entry);
            }
        }
        // Within one place in the order, draws of one mesh, program and values lie together.
        _opaque.Sort(static (a, b) =>
        {
            int k = a.Key.CompareTo(b.Key);
            if (k != 0) return k;
            k = a.Program.Shader.Id.CompareTo(b.Program.Shader.Id);
            if (k != 0) return k;
            k = a.Mesh.Id.CompareTo(b.Mesh.Id);
            if (k != 0) return k;
            k = a.Mirrored.CompareTo(b.Mirrored);
            return k != 0 ? k : a.Signature.CompareTo(b.Signature);
        });
        _transparent.Sort(static (a, b) =>
        {
            int qa = a.Material?.RenderQueue ?? 3000, qb = b.Material?.RenderQueue ?? 3000;
            if (qa != qb) return qa.CompareTo(qb);
            if (a.Renderer.SortingOrder != b.Renderer.SortingOrder) return a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return b.Key.CompareTo(a.Key);
        });
    }

    // Whether the unlit program would read a texture of its own: the material's main texture, or one set
    // under the sampler's names in the globals, the material's values or the renderer's block (as Apply takes them).
    bool BindsTexture(Bloomline.Engine.Material? mat, MaterialPropertyBlock? block) =>
        TextureCache.SampleId(mat?.MainTexture) != 0 || SetsMainTexture(_globals) || SetsMainTexture(mat?.Values) || SetsMainTexture(block?.Values);

    static bool SetsMainTexture(IReadOnlyDictionary<string, object>? values) =>
        values is not null && ((values.TryGetValue("_MainTex", out var a) && a is Texture) || (values.TryGetValue("texture0", out var b) && b is Texture));

    /// <summary>Pixels a unit spans across a view <paramref name="viewHeight"/> pixels high: at unit depth, or anywhere when orthographic.</summary>
    internal static float PixelsPerUnit(float viewHeight, in Matrix4x4 projection) => viewHeight * 0.5f * MathF.Abs(projection.M22);

    /// <summary>
    /// Pixels that a length <paramref name="extent"/> of a mesh covers on screen, the mesh placed by <paramref name="world"/>
    /// (its largest scale counts) with its centre at <paramref name="centre"/>; what is at or behind the camera counts as huge.
    /// </summary>
    internal static float ScreenSize(float extent, in Matrix4x4 world, Vector3 centre, Vector3 cameraPosition, Vector3 cameraForward, float pixelsPerUnit, bool orthographic)
    {
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float size = extent * scale * pixelsPerUnit;
        if (orthographic) return size;
        float depth = Vector3.Dot(centre - cameraPosition, cameraForward);
        return depth > 1e-3f ? size / depth : float.MaxValue;
    }

    // Alike: a lone piece goes through the instanced program too (see below).
    void DrawOpaque(List<DrawEntry> list, bool alike = false)
    {
        int i = 0;
        while (i < list.Count)
        {
            var first = list[i];
            int end = i + 1;
            if (!InstancingOff && first.Program.Instanced is not null)
                while (end < list.Count && SameBatch(first, list[end])) end++;
            // A single draw multiplies the matrices on the CPU, the instanced one on the GPU, and the last bit of a
            // few pixels can differ: where a piece may be drawn with others one frame and alone the next, it goes
            // through the instanced program either way.
            if (end - i == 1 && !(alike && !InstancingOff && first.Program.Instanced is not null)) Draw(first);
            else DrawInstanced(list, i, end);
            i = end;
        }
    }

    static bool SameBatch(in DrawEntry a, in DrawEntry b) =>
        a.Key == b.Key && a.Program == b.Program && a.Mesh == b.Mesh && a.Mirrored == b.Mirrored && a.Signature == b.Signature;

    // A hash of every value the program reads that is not per instance: entries with equal hashes draw alike.
    long Signature(in DrawEntry e, ShaderProgram twin)
    {
        // The globals are the same for every renderer of a pass: hashed once a pass for each twin.
        if (twin.BatchGlobalsStamp != _pass)
        {
            ulong g = 1469598103934665603UL;
            foreach (var kv in _globals) g = MixValue(g, twin, kv.Key, kv.Value);
            twin.BatchGlobalsHash = g;
            twin.BatchGlobalsStamp = _pass;
        }
        var mat = e.Material;
        ulong h = Mix(twin.BatchGlobalsHash, mat is null ? 0u : TextureCache.SampleId(mat.MainTexture));
        if (mat is not null && mat.Values is Dictionary<string, object> mv) foreach (var kv in mv) h = MixValue(h, twin, kv.Key, kv.Value);
        var block = e.Renderer.PropertyBlock;
        if (block is not null && block.Values is Dictionary<string, object> bv) foreach (var kv in bv) h = MixValue(h, twin, kv.Key, kv.Value);
        return (long)h;
    }

    static ulong MixValue(ulong h, ShaderProgram twin, string name, object value)
    {
        if (name == Bloomline.Engine.Material.ColorProperty || twin.InstanceFloat(name) >= 0) return h;
        if (value is not Texture && twin.Location(name) < 0) return h;
        h = Mix(h, (uint)name.GetHashCode(StringComparison.Ordinal));
        return value is Texture t ? Mix(h, TextureCache.SampleId(t)) : MixData(h, value);
    }

    // A float, colour, vector or matrix value's bits into a hash (anything else leaves it as it is).
    static ulong MixData(ulong h, object value)
    {
        switch (value)
        {
            case float f: return Mix(h, Bits(f));
            case Bloomline.Engine.Color c: return Mix(h, new Vector4(c.R, c.G, c.B, c.A));
            case Vector4 v: return Mix(h, v);
            case Matrix4x4 m: return Mix(h, m);
            default: return h;
        }
    }

    static ulong Mix(ulong h, Vector4 v) => Mix(Mix(Mix(Mix(h, Bits(v.X)), Bits(v.Y)), Bits(v.Z)), Bits(v.W));

    static ulong Mix(ulong h, in Matrix4x4 m)
    {
        for (int i = 0; i < 16; i++) h = Mix(h, Bits(m[i / 4, i % 4]));
        return h;
    }

    static uint Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);
    static ulong Mix(ulong h, uint v) => (h ^ v) * 1099511628211UL;

    void SetPassValues(ShaderProgram prog)
    {
        if (prog.PassStamp == _pass) return;
        prog.PassStamp = _pass;
        SetVec3(prog.LocLightDir, _lightDir);
        SetVec4(prog.LocLightColor, _lightColor);
        SetVec4(prog.LocAmbient, _ambient);
        SetVec3(prog.LocCameraPos, _camPos);
    }

    void Draw(in DrawEntry e)
    {
        var mat = e.Material;
        var prog = e.Program;
        Rlgl.EnableShader(prog.Shader.Id);
        SetPassValues(prog);
        _usedSlots = 0;
        var rec = Recording;
        rec?.BeginMesh(e.Mesh.Mesh, prog.Material, prog.Shader.Id, mat is { Transparent: true }, e.Mesh.Name);
        RecordPassValues(rec, prog);
        var white = new Vector4(1, 1, 1, 1);
        SetVec4(prog.LocColor, white);
        rec?.Uniform(prog.LocColor, 3, Pack(white));
        foreach (var kv in _globals) Apply(prog, kv.Key, kv.Value);
        var maps = prog.Material.Maps;
        uint mainTex = mat is null ? 0 : TextureCache.SampleId(mat.MainTexture);
        maps[0].Texture = new Raylib_cs.Texture2D { Id = mainTex != 0 ? mainTex : _whiteId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        if (mat is not null && mat.Values is Dictionary<string, object> mv) foreach (var kv in mv) Apply(prog, kv.Key, kv.Value);
        var block = e.Renderer.PropertyBlock;
        if (block is not null && block.Values is Dictionary<string, object> bv) foreach (var kv in bv) Apply(prog, kv.Key, kv.Value);
        var model = Matrix4x4.Transpose(e.Renderer.Transform.LocalToWorldMatrix);
        if (e.Mirrored) Rlgl.SetCullFace(1);
        Raylib.DrawMesh(e.Mesh.Mesh, prog.Material, model);
        if (e.Mirrored) Rlgl.SetCullFace(0);
        rec?.EndMesh(maps[0].Texture.Id, model, default, 0, prog, e.Mirrored);
        for (int i = 0; i < _usedSlots; i++) maps[ExtraSlots[i]].Texture.Id = 0;
        DrawCalls++;
        Triangles += e.Mesh.Mesh.TriangleCount;
    }

    void RecordPassValues(DrawList? rec, ShaderProgram prog)
    {
        if (rec is null) return;
        rec.Uniform(prog.LocLightDir, 2, Pack(new Vector4(_lightDir, 0)));
        rec.Uniform(prog.LocLightColor, 3, Pack(_lightColor));
        rec.Uniform(prog.LocAmbient, 3, Pack(_ambient));
        rec.Uniform(prog.LocCameraPos, 2, Pack(new Vector4(_camPos, 0)));
    }

    static Matrix4x4 Pack(Vector4 v) => new(v.X, v.Y, v.Z, v.W, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    // One call for the entries [from, to): the shared values from the first, colour, floats and matrix per instance.
    void DrawInstanced(List<DrawEntry> list, int from, int to)
    {
        var first = list[from];
        var twin = first.Program.Instanced!;
        int count = to - from;
        if (_instanceData.Length < count * InstancedDraw.Floats) _instanceData = new float[count * InstancedDraw.Floats * 2];
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(twin.Shader.Id);
        SetPassValues(twin);
        var rec = Recording;
        rec?.BeginMesh(first.Mesh.Mesh, twin.Material, twin.Shader.Id, name: first.Mesh.Name);
        RecordPassValues(rec, twin);
        _usedSlots = 0;
        var mat = first.Material;
        foreach (var kv in _globals) Apply(twin, kv.Key, kv.Value);
        if (mat is not null && mat.Values is Dictionary<string, object> mv) foreach (var kv in mv) Apply(twin, kv.Key, kv.Value);
        var block = first.Renderer.PropertyBlock;
        if (block is not null && block.Values is Dictionary<string, object> bv) foreach (var kv in bv) Apply(twin, kv.Key, kv.Value);
        var vp = Matrix4x4.Transpose(_viewProjection);
        Rlgl.SetUniformMatrix(twin.LocMvp, vp);
        rec?.Uniform(twin.LocMvp, 16, vp);

        var data = _instanceData.AsSpan();
        for (int i = 0; i < count; i++) FillInstance(list[from + i], twin, data.Slice(i * InstancedDraw.Floats, InstancedDraw.Floats));

        // Textures: the main one in slot 0, the others where Apply put them.
        var maps = twin.Material.Maps;
        uint mainTex = mat is null ? 0 : TextureCache.SampleId(mat.MainTexture);
        int slot0 = 0;
        BindTexture(0, mainTex != 0 ? mainTex : _whiteId, twin.LocTexture0, ref slot0);
        for (int i = 0; i < _usedSlots; i++)
        {
            int slot = ExtraSlots[i];
            int unit = i + 1;
            BindTexture(unit, maps[slot].Texture.Id, twin.Shader.Locs[LocMapFirst + slot], ref slot0);
        }
        if (first.Mirrored) Rlgl.SetCullFace(1);
        fixed (float* p = _instanceData)
        {
            _instancing.Draw(first.Mesh.Mesh, twin.LocInstanceModel, twin.LocInstanceColor, twin.LocInstanceParams, p, count);
            rec?.EndMesh(mainTex != 0 ? mainTex : _whiteId, Matrix4x4.Identity, new ReadOnlySpan<float>(p, count * InstancedDraw.Floats), count, twin, first.Mirrored);
        }
        if (first.Mirrored) Rlgl.SetCullFace(0);
        for (int i = 0; i <= _usedSlots; i++) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < _usedSlots; i++) maps[ExtraSlots[i]].Texture.Id = 0;
        DrawCalls++;
        Triangles += (long)first.Mesh.Mesh.TriangleCount * count;
    }

    static void BindTexture(int unit, uint id, int loc, ref int bound)
    {
        if (loc < 0) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        Rlgl.SetUniform(loc, &unit, 4, 1);
        bound++;
    }

    // The values a plain draw would end with: white, then globals, the material and the block, in that order.
    void FillInstance(in DrawEntry e, ShaderProgram twin, Span<float> into)
    {
        var m = e.Renderer.Transform.LocalToWorldMatrix;
        for (int i = 0; i < 16; i++) into[i] = m[i / 4, i % 4];
        var color = new Vector4(1, 1, 1, 1);
        Span<float> floats = stackalloc float[4];
        floats.Clear();
        foreach (var kv in _globals) Pick(twin, kv.Key, kv.Value, ref color, floats);
        if (e.Material is { } mat && mat.Values is Dictionary<string, object> mv) foreach (var kv in mv) Pick(twin, kv.Key, kv.Value, ref color, floats);
        if (e.Renderer.PropertyBlock is { } block && block.Values is Dictionary<string, object> bv) foreach (var kv in bv) Pick(twin, kv.Key, kv.Value, ref color, floats);
        into[16] = color.X; into[17] = color.Y; into[18] = color.Z; into[19] = color.W;
        for (int i = 0; i < 4; i++) into[20 + i] = floats[i];
    }

    static void Pick(ShaderProgram twin, string name, object value, ref Vector4 color, Span<float> floats)
    {
        if (name == Bloomline.Engine.Material.ColorProperty)
        {
            if (value is Bloomline.Engine.Color c) color = new Vector4(c.R, c.G, c.B, c.A);
            else if (value is Vector4 v) color = v;
            return;
        }
        int k = twin.InstanceFloat(name);
        if (k >= 0 && value is float f) floats[k] = f;
    }

    void Apply(ShaderProgram prog, string name, object value)
    {
        if (value is Texture tex)
        {
            if (name == "_MainTex" || name == "texture0")
            {
                uint id0 = TextureCache.SampleId(tex);
                if (id0 != 0) prog.Material.Maps[0].Texture.Id = id0;
                return;
            }
            int tloc = prog.Location(name);
            if (tloc < 0 || _usedSlots >= ExtraSlots.Length) return;
            uint id = TextureCache.SampleId(tex);
            int slot = ExtraSlots[_usedSlots++];
            prog.Material.Maps[slot].Texture = new Raylib_cs.Texture2D { Id = id != 0 ? id : _whiteId, Width = 1, Height = 1, Mipmaps = 1 };
            prog.Shader.Locs[LocMapFirst + slot] = tloc;
            Recording?.Texture(slot, id != 0 ? id : _whiteId, tloc);
            return;
        }
        int loc = prog.Location(name);
        if (loc < 0) return;
        var rec = Recording;
        switch (value)
        {
            case float f: Rlgl.SetUniform(loc, &f, 0, 1); rec?.Uniform(loc, 0, Pack(new Vector4(f, 0, 0, 0))); break;
            case Bloomline.Engine.Color c: SetVec4(loc, new Vector4(c.R, c.G, c.B, c.A)); rec?.Uniform(loc, 3, Pack(new Vector4(c.R, c.G, c.B, c.A))); break;
            case Vector4 v: SetVec4(loc, v); rec?.Uniform(loc, 3, Pack(v)); break;
            case Matrix4x4 m: Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); rec?.Uniform(loc, 16, Matrix4x4.Transpose(m)); break;
        }
    }

    static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, 3, 1); }
    static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, 2, 1); }

    public void DrawUI(World world)
    {
        Rlgl.DrawRenderBatchActive();
        // Left out under a kept pass that did not come, or did not cover it.
        if (!_windowKept.Used) RestoreUnder(colourOnly: false);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _ui.Draw(world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        UiRenderer.Recording = null;
        Recording = null;
    }

    public void EndFrame(World world)
    {
        Rlgl.DrawRenderBatchActive();
        lock (_pendingShots)
        {
            foreach (var path in _pendingShots) Screenshot.SaveScreen(path);
            _pendingShots.Clear();
        }
        // After the screenshot: what it draws leaves no pixel, but the picture is taken of the frame alone.
        PrepareInFrame(world);
    }

    static Vector4 ToVec(Bloomline.Engine.Color c) => new(c.R, c.G, c.B, c.A);
    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
