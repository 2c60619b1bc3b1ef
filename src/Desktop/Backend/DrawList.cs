/*
 * Records a frame as an ordered list of operations and can play that list back. The recording
 * calls append to one list, so their order is the drawing order; a mesh is built up between
 * BeginMesh and EndMesh, a triangle batch by Vertex calls after BeginTris. Replay walks the list,
 * sets up passes through PassState and sends instanced meshes to ReplayInstanced. Recording also
 * keeps the counts per pass and per draw. Nothing clears the list, so each frame needs its own
 * instance.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// One frame as the renderer drew it, kept as plain data: every camera pass (target, viewport, clear, matrices,
/// culling), every mesh draw with the program, uniform values, textures and model matrix it was given, and the
/// interface's triangles and text runs. <see cref="Replay"/> draws it again with bare Raylib calls, so the
/// difference to the engine's frame is what the engine itself adds.
/// </summary>
internal sealed unsafe class DrawList
{
    enum Op { Pass, EndPass, Mesh, UiTris, UiText, Scissor, EndScissor, Copy }

    readonly record struct PassData(RenderTexture2D? Target, int X, int Y, int W, int H, int FbW, int FbH, int Clear, RColor Color, Matrix4x4 Projection, Matrix4x4 View);

    /// <summary>
    /// A scalar or vector sits in the first row of Value, starting at M11; Kind tells SetUniform
    /// how much of it to send.
    /// </summary>
    readonly record struct UniformData(int Loc, int Kind, Matrix4x4 Value);

    /// <summary>
    /// Mesh, material, program and texture ids refer to resources owned elsewhere, which must still
    /// be loaded at replay. Uniforms, textures and instance data are copies.
    /// </summary>
    sealed class MeshDraw
    {
        public Raylib_cs.Mesh Mesh;
        public Raylib_cs.Material Material;
        public uint Program;
        public Matrix4x4 Model;
        public UniformData[] Uniforms = [];
        public (int Slot, uint Id, int Loc)[] Textures = [];
        public uint MainTexture;
        public int InstanceCount;
        public float[] Instances = [];
        public int LocModel, LocColor, LocParams, LocTexture0;
        public bool Mirrored;
        public bool Transparent;
        public string Name = "";
    }

    sealed class Tris
    {
        public uint Texture;
        public RColor Color;
        /// <summary>
        /// X and Y are the position, Z and W the texture coordinates.
        /// </summary>
        public readonly List<Vector4> Vertices = new();
    }

    readonly record struct TextRun(Font Font, byte[] Bytes, Vector2 Pos, float Rotation, float Size, float Spacing, RColor Color);

    readonly List<(Op Op, object? Data)> _ops = new();
    /// <summary>
    /// Scratch lists for the mesh being recorded; EndMesh copies them into arrays, so the next
    /// BeginMesh can clear and reuse them.
    /// </summary>
    readonly List<UniformData> _uniforms = new();
    readonly List<(int, uint, int)> _textures = new();
    /// <summary>
    /// Null outside a BeginMesh and EndMesh pair, which makes Uniform and Texture ignore stray
    /// calls.
    /// </summary>
    MeshDraw? _draw;
    Tris? _tris;

    public int MeshDraws { get; private set; }

    /// <summary>Camera passes of the frame, in drawing order, with their draws and triangles.</summary>
    public List<(string Name, int Draws, long Triangles)> Passes { get; } = new();
    public long Triangles { get; private set; }
    public int UiBatches { get; private set; }

    /// <summary>Each mesh draw: its pass (an index into <see cref="Passes"/>), the mesh's name, instances and triangles.</summary>
    public List<(int Pass, string Mesh, int Instances, long Triangles)> Draws { get; } = new();

    // ---- recording ---------------------------------------------------------------------------------

    public void BeginPass(string name, RenderTexture2D? target, int x, int y, int w, int h, int fbW, int fbH, int clear, RColor color, Matrix4x4 projection, Matrix4x4 view)
    {
        _ops.Add((Op.Pass, new PassData(target, x, y, w, h, fbW, fbH, clear, color, projection, view)));
        Passes.Add((name, 0, 0));
    }

    public void EndPass() => _ops.Add((Op.EndPass, null));

    /// <summary>The kept frame put back into the window (its framebuffer, the rectangle and what it copies).</summary>
    public void Copy(uint from, uint to, int x, int y, int w, int h, uint mask) => _ops.Add((Op.Copy, (from, to, x, y, w, h, mask)));

    public void BeginMesh(Raylib_cs.Mesh mesh, Raylib_cs.Material material, uint program, bool transparent = false, string name = "")
    {
        _draw = new MeshDraw { Mesh = mesh, Material = material, Program = program, Transparent = transparent, Name = name };
        _uniforms.Clear();
        _textures.Clear();
    }

    /// <summary>
    /// A negative location means the program lacks the uniform, so there is nothing to replay.
    /// </summary>
    public void Uniform(int loc, int kind, Matrix4x4 value) { if (_draw is not null && loc >= 0) _uniforms.Add(new UniformData(loc, kind, value)); }

    public void Texture(int slot, uint id, int loc) { if (_draw is not null) _textures.Add((slot, id, loc)); }

    /// <summary>
    /// Completes the draw opened by BeginMesh and books it to the latest pass, so both BeginMesh
    /// and an earlier BeginPass are required. A count of zero marks an ordinary draw, which replays
    /// through Raylib.DrawMesh.
    /// </summary>
    public void EndMesh(uint mainTexture, Matrix4x4 model, ReadOnlySpan<float> instances, int count, ShaderProgram program, bool mirrored)
    {
        var d = _draw!;
        d.Mirrored = mirrored;
        d.MainTexture = mainTexture;
        d.Model = model;
        d.Uniforms = _uniforms.ToArray();
        d.Textures = _textures.ToArray();
        d.InstanceCount = count;
        d.Instances = instances.ToArray();
        d.LocModel = program.LocInstanceModel;
        d.LocColor = program.LocInstanceColor;
        d.LocParams = program.LocInstanceParams;
        d.LocTexture0 = program.LocTexture0;
        _ops.Add((Op.Mesh, d));
        MeshDraws++;
        // An ordinary draw counts as one instance: 12 triangles give 12 with count 0 and 600 with
        // count 50. Widening to long first keeps the product from overflowing an int.
        long tris = (long)d.Mesh.TriangleCount * Math.Max(1, count);
        Triangles += tris;
        var last = Passes[^1];
        // The list holds value tuples, so the changed totals have to be written back.
        Passes[^1] = (last.Name, last.Draws + 1, last.Triangles + tris);
        Draws.Add((Passes.Count - 1, d.Name, Math.Max(1, count), tris));
        _draw = null;
    }

    public void BeginTris(uint texture, RColor color)
    {
        _tris = new Tris { Texture = texture, Color = color };
        // The batch takes its place in the order now and is filled later through the shared
        // reference. It stays current until the next BeginTris, so its vertices should be added
        // before anything else is recorded.
        _ops.Add((Op.UiTris, _tris));
        UiBatches++;
    }

    public void Vertex(float x, float y, float u, float v) => _tris?.Vertices.Add(new Vector4(x, y, u, v));

    public void Text(Font font, ReadOnlySpan<byte> bytes, Vector2 pos, float rotation, float size, float spacing, RColor color)
    {
        // The span is copied because the caller's buffer may not outlive the call. Replay passes
        // the bytes on as a C string, so they must include the terminating zero.
        _ops.Add((Op.UiText, new TextRun(font, bytes.ToArray(), pos, rotation, size, spacing, color)));
        UiBatches++;
    }

    public void Scissor(int x, int y, int w, int h) => _ops.Add((Op.Scissor, new Vector4(x, y, w, h)));

    public void EndScissor() => _ops.Add((Op.EndScissor, null));

    // ---- replay ------------------------------------------------------------------------------------

    /// <summary>Draws the recorded frame (call between BeginDrawing and EndDrawing).</summary>
    public void Replay(InstancedDraw instancing, int skipPass = -1, bool skipUi = false, bool skipTransparent = false)
    {
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        PassData? pass = null;
        int passIndex = -1;
        bool skipping = false;
        foreach (var (op, data) in _ops)
        {
            // Skipped passes are counted too, so skipPass is an index into Passes; the default of
            // -1 matches none.
            if (op == Op.Pass) { passIndex++; skipping = passIndex == skipPass; }
            // The skipped pass's own EndPass is swallowed as well, because its beginning was never
            // replayed.
            if (skipping) { if (op == Op.EndPass) skipping = false; continue; }
            if (skipUi && op is Op.UiTris or Op.UiText or Op.Scissor or Op.EndScissor) continue;
            if (skipTransparent && op == Op.Mesh && data is MeshDraw { Transparent: true }) continue;
            switch (op)
            {
                case Op.Pass:
                    {
                        var p = (PassData)data!;
                        pass = p;
                        // Without a target the pass draws to the window.
                        if (p.Target is { } rt) Raylib.BeginTextureMode(rt);
                        PassState.Begin(p.X, p.Y, p.W, p.H, p.Clear, p.Color, p.Projection, p.View);
                        break;
                    }
                case Op.EndPass:
                    {
                        if (pass is { } pp) PassState.End(pp.Target is not null, pp.FbW, pp.FbH);
                        break;
                    }
                case Op.Mesh:
                    {
                        var d = (MeshDraw)data!;
                        // The cull face is changed for this draw only; the instanced and the
                        // ordinary branch both set it back, or later draws would inherit it.
                        if (d.Mirrored) Rlgl.SetCullFace(1);
                        if (d.InstanceCount > 0) { ReplayInstanced(d, instancing); if (d.Mirrored) Rlgl.SetCullFace(0); break; }
                        // Uniform values are written to the program in use, so it is enabled
                        // first; they stay with the program when DrawMesh enables the material's
                        // shader.
                        Rlgl.EnableShader(d.Program);
                        foreach (var u in d.Uniforms) SetUniform(u);
                        var material = d.Material;
                        // The material struct is a copy, but Maps and Locs are pointers, so these
                        // writes reach the shared arrays.
                        material.Maps[0].Texture.Id = d.MainTexture;
                        foreach (var (slot, id, loc) in d.Textures)
                        {
                            // Only the id matters for binding, so the size is a placeholder. The
                            // sampler location goes to the entry DrawMesh reads for that map: slot
                            // 2 uses entry 17.
                            material.Maps[slot].Texture = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1 };
                            material.Shader.Locs[15 + slot] = loc;
                        }
                        Raylib.DrawMesh(d.Mesh, material, d.Model);
                        if (d.Mirrored) Rlgl.SetCullFace(0);
                        // DrawMesh binds maps with a nonzero id, so clearing them keeps these
                        // textures out of the next draw that shares the maps.
                        foreach (var (slot, _, _) in d.Textures) material.Maps[slot].Texture.Id = 0;
                        break;
                    }
                case Op.UiTris:
                    {
                        var t = (Tris)data!;
                        // The first triangles after a camera pass flush what is batched and turn
                        // off depth testing and culling. Clearing pass makes this happen once
                        // until another pass begins.
                        if (pass is not null) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthTest(); Rlgl.DisableBackfaceCulling(); pass = null; }
                        // Flushes beforehand if the batch has no room for these vertices, so that
                        // the run is not split.
                        Rlgl.CheckRenderBatchLimit(t.Vertices.Count);
                        UiRenderer.BeginTriangles(t.Texture);
                        Rlgl.Color4ub(t.Color.R, t.Color.G, t.Color.B, t.Color.A);
                        // The texture coordinate comes first because Vertex2f stores the current
                        // one with the vertex.
                        foreach (var v in t.Vertices) { Rlgl.TexCoord2f(v.Z, v.W); Rlgl.Vertex2f(v.X, v.Y); }
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        break;
                    }
                case Op.UiText:
                    {
                        var r = (TextRun)data!;
                        fixed (byte* b = r.Bytes) Raylib.DrawTextPro(r.Font, (sbyte*)b, r.Pos, Vector2.Zero, r.Rotation, r.Size, r.Spacing, r.Color);
                        break;
                    }
                case Op.Scissor:
                    {
                        var s = (Vector4)data!;
                        Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)s.Z, (int)s.W);
                        break;
                    }
                case Op.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case Op.Copy:
                    {
                        var (from, to, x, y, w, h, mask) = ((uint, uint, int, int, int, int, uint))data!;
                        GlFramebuffers.Copy(from, to, x, y, w, h, mask, to);
                        break;
                    }
            }
        }
        // Draws what is still batched while culling is in its interface state, and only then turns
        // culling back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Binds the program's textures by hand, since this path does not go through Raylib.DrawMesh.
    /// </summary>
    static void ReplayInstanced(MeshDraw d, InstancedDraw instancing)
    {
        // Geometry batched earlier must reach the screen before the program and textures change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(d.Program);
        foreach (var u in d.Uniforms) SetUniform(u);
        int unit = 0;
        Bind(unit, d.MainTexture, d.LocTexture0);
        // Units are numbered in recording order and the recorded slot is ignored: two extra
        // textures take units 1 and 2, after the main texture on 0.
        foreach (var (_, id, loc) in d.Textures) Bind(++unit, id, loc);
        fixed (float* p = d.Instances) instancing.Draw(d.Mesh, d.LocModel, d.LocColor, d.LocParams, p, d.InstanceCount);
        // Unbinds each unit used and leaves unit 0 active, so that later drawing does not meet
        // leftover textures.
        for (int i = 0; i <= unit; i++) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
    }

    static void Bind(int unit, uint id, int loc)
    {
        // The program does not sample this texture; its unit number stays unused.
        if (loc < 0) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        // The sampler is given the unit number, not the texture id; 4 is rlgl's type for an int.
        Rlgl.SetUniform(loc, &unit, 4, 1);
    }

    /// <summary>
    /// Kinds 0, 2 and 3 are rlgl's float, vec3 and vec4, read from M11 onwards because a matrix row
    /// lies contiguous in memory. Any other kind is sent as a whole matrix. The program must be
    /// enabled already.
    /// </summary>
    static void SetUniform(in UniformData u)
    {
        var m = u.Value;
        switch (u.Kind)
        {
            case 0: Rlgl.SetUniform(u.Loc, &m.M11, 0, 1); break;
            case 2: Rlgl.SetUniform(u.Loc, &m.M11, 2, 1); break;
            case 3: Rlgl.SetUniform(u.Loc, &m.M11, 3, 1); break;
            default: Rlgl.SetUniformMatrix(u.Loc, m); break;
        }
    }
}
