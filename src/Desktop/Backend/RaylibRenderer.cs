using System.Numerics;
using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Draws the engine's scene model through Raylib: every active camera (viewport, clear, target texture,
/// replacement shader), its visible mesh renderers (opaque by queue, then transparent back to front) and
/// finally the user interface. Screenshots are read back after the UI is drawn.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    // Material map slots whose textures raylib binds as plain 2D textures (5–7 are cube maps).
    static readonly int[] ExtraSlots = [1, 2, 3, 4, 8, 9, 10];
    const int LocMapFirst = 15;

    readonly ShaderLibrary _shaders = new();
    readonly UiRenderer _ui = new();
    readonly List<DrawEntry> _opaque = new();
    readonly List<DrawEntry> _transparent = new();
    readonly Dictionary<string, object> _globals = new(StringComparer.Ordinal);
    readonly List<string> _pendingShots = new();
    int _pass;
    int _usedSlots;
    Vector3 _camPos, _lightDir;
    Vector4 _lightColor, _ambient;
    uint _whiteId;

    struct DrawEntry
    {
        public MeshRenderer Renderer;
        public Bloomline.Engine.Material? Material;
        public DeviceMesh Mesh;
        public float Key;
    }

    /// <summary>The UI drawer (fonts, shapes), for tests and tools.</summary>
    internal UiRenderer Ui => _ui;

    /// <summary>Saves the frame being drawn as PNG once it is complete.</summary>
    public void RequestScreenshot(string path) { lock (_pendingShots) _pendingShots.Add(path); }

    public void BeginFrame(World world)
    {
        Bloomline.Engine.Shader.CopyGlobals(_globals);
        _whiteId = Rlgl.GetTextureIdDefault();
        Light? sun = null;
        foreach (var l in world.Lights)
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled) { sun = l; break; }
        _lightDir = sun is null ? new Vector3(0, -1, 0) : sun.Direction;
        _lightColor = sun is null ? Vector4.Zero : ToVec(sun.Color) * sun.Intensity;
        _ambient = ToVec(RenderSettings.AmbientLight);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    public void DrawCamera(Camera camera)
    {
        _pass++;
        var target = camera.TargetTexture;
        DeviceTexture? rt = target is null ? null : TextureCache.Get(target);
        if (rt is { Failed: true }) return;
        int fbW, fbH;
        if (rt is not null) { Raylib.BeginTextureMode(rt.Target); fbW = rt.Width; fbH = rt.Height; }
        else { fbW = Raylib.GetRenderWidth(); fbH = Raylib.GetRenderHeight(); }

        var px = camera.PixelRect;
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y), w = (int)MathF.Round(px.Z), h = (int)MathF.Round(px.W);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        if (camera.ClearFlags != CameraClearFlags.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                var bg = camera.BackgroundColor;
                Rlgl.ClearColor(B(bg.R), B(bg.G), B(bg.B), B(bg.A));
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            Rlgl.DisableScissorTest();
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        // Engine front faces are clockwise on screen; GL's front is counter-clockwise, so GL's "front" is culled.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _camPos = camera.Transform.Position;

        Collect(camera);
        var replacement = camera.ReplacementShader;
        foreach (var e in _opaque) Draw(e, replacement);
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var e in _transparent) Draw(e, replacement);
            Rlgl.EnableDepthMask();
        }
        _opaque.Clear();
        _transparent.Clear();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (rt is not null) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, fbW, fbH);
    }

    void Collect(Camera camera)
    {
        int mask = camera.CullingMask;
        var renderers = World.Current.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.IsGoing) continue;
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var dm = DeviceMesh.For(mesh);
            if (dm.Empty) continue;
            var mat = r.SharedMaterial;
            var entry = new DrawEntry { Renderer = r, Material = mat, Mesh = dm };
            if (mat is { Transparent: true })
            {
                var c = Vector3.Transform(dm.Center, r.Transform.LocalToWorldMatrix);
                entry.Key = Vector3.DistanceSquared(c, _camPos);
                _transparent.Add(entry);
            }
            else
            {
                entry.Key = (mat?.RenderQueue ?? 2000) * 65536f + r.SortingOrder;
                _opaque.Add(entry);
            }
        }
        _opaque.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        _transparent.Sort(static (a, b) =>
        {
            int qa = a.Material?.RenderQueue ?? 3000, qb = b.Material?.RenderQueue ?? 3000;
            if (qa != qb) return qa.CompareTo(qb);
            if (a.Renderer.SortingOrder != b.Renderer.SortingOrder) return a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return b.Key.CompareTo(a.Key);
        });
    }

    void Draw(in DrawEntry e, Bloomline.Engine.Shader? replacement)
    {
        var mat = e.Material;
        var prog = _shaders.Get(replacement ?? mat?.Shader);
        Rlgl.EnableShader(prog.Shader.Id);
        if (prog.PassStamp != _pass)
        {
            prog.PassStamp = _pass;
            SetVec3(prog.LocLightDir, _lightDir);
            SetVec4(prog.LocLightColor, _lightColor);
            SetVec4(prog.LocAmbient, _ambient);
            SetVec3(prog.LocCameraPos, _camPos);
        }
        _usedSlots = 0;
        var white = new Vector4(1, 1, 1, 1);
        SetVec4(prog.LocColor, white);
        foreach (var kv in _globals) Apply(prog, kv.Key, kv.Value);
        var maps = prog.Material.Maps;
        uint mainTex = mat is null ? 0 : TextureCache.SampleId(mat.MainTexture);
        maps[0].Texture = new Raylib_cs.Texture2D { Id = mainTex != 0 ? mainTex : _whiteId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        if (mat is not null && mat.Values is Dictionary<string, object> mv) foreach (var kv in mv) Apply(prog, kv.Key, kv.Value);
        var block = e.Renderer.PropertyBlock;
        if (block is not null && block.Values is Dictionary<string, object> bv) foreach (var kv in bv) Apply(prog, kv.Key, kv.Value);
        Raylib.DrawMesh(e.Mesh.Mesh, prog.Material, Matrix4x4.Transpose(e.Renderer.Transform.LocalToWorldMatrix));
        for (int i = 0; i < _usedSlots; i++) maps[ExtraSlots[i]].Texture.Id = 0;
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
            return;
        }
        int loc = prog.Location(name);
        if (loc < 0) return;
        switch (value)
        {
            case float f: Rlgl.SetUniform(loc, &f, 0, 1); break;
            case Bloomline.Engine.Color c: SetVec4(loc, new Vector4(c.R, c.G, c.B, c.A)); break;
            case Vector4 v: SetVec4(loc, v); break;
            case Matrix4x4 m: Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); break;
        }
    }

    static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, 3, 1); }
    static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, 2, 1); }

    public void DrawUI(World world)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _ui.Draw(world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void EndFrame(World world)
    {
        Rlgl.DrawRenderBatchActive();
        lock (_pendingShots)
        {
            if (_pendingShots.Count == 0) return;
            foreach (var path in _pendingShots) Screenshot.SaveScreen(path);
            _pendingShots.Clear();
        }
    }

    static Vector4 ToVec(Bloomline.Engine.Color c) => new(c.R, c.G, c.B, c.A);
    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
