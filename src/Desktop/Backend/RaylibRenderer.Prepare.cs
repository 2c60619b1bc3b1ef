using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

// Getting ready for a scene before it opens. A software driver builds code for each program with each state the
// first time it draws with them (depth, blending, instancing, the target's formats and sample count), and that
// costs a scene's first frame several times what its later frames cost. Here every listed program draws once,
// with the states and into the targets the scene's passes use, at the end of frames that have time to spare:
// the frame drawn so far is handed to the driver first, so it rasterises while the code is built. The draws are
// projected to one point outside the view, so they leave no pixel and no depth behind.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Time kept free at the end of a frame for the buffer swap, out of the frame's share.</summary>
    internal static readonly TimeSpan SwapReserve = TimeSpan.FromMilliseconds(3);

    // Everything ends at clip (2, 0, 0, 1): right of the view, which every triangle is then clipped against.
    static readonly Matrix4x4 OutOfView = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 1);

    enum StepKind { Upload, Compile, Target, DepthDraw, ScreenDraw }

    // Shader: what the step compiles or draws with. Published: drawn with the preparation's globals too, as the
    // scene's later frames draw (its first draws come before another pass publishes them). A class, like the
    // lists of them: the start's first frames should not wait for code made for value types.
    sealed record Step(StepKind Kind, MeshRenderer Renderer, bool Instanced, Bloomline.Engine.Shader? Shader, bool Transparent = false, bool Published = false,
        Bloomline.Engine.Mesh? Mesh = null);

    DrawPreparation? _preparation;
    List<Step>? _steps;
    int _nextStep;

    /// <summary>When the host began the current frame (a <see cref="Stopwatch"/> timestamp); 0 when it does not say.</summary>
    internal long FrameStarted { get; set; }

    /// <summary>Steps of the preparation still to do (0 when none was given or it is done).</summary>
    internal int PreparationLeft => _steps is null ? (_preparation is null ? 0 : 1) : _steps.Count - _nextStep;

    /// <summary>Takes what a scene about to open will draw; its programs and first draws are done in frames with time to spare.</summary>
    public void Prepare(DrawPreparation preparation)
    {
        _preparation = preparation ?? throw new ArgumentNullException(nameof(preparation));
        _steps = null;
        _nextStep = 0;
    }

    /// <summary>
    /// Does steps of the preparation until <paramref name="deadline"/> (a <see cref="Stopwatch"/> timestamp) or
    /// the end; true when it is done. Called after the frame's interface, before the swap.
    /// </summary>
    internal bool PrepareUntil(long deadline)
    {
        var p = _preparation;
        if (p is null) return true;
        Rlgl.DrawRenderBatchActive();
        var drawn = Driver.Fence();
        if (Stopwatch.GetTimestamp() >= deadline && Driver.Done(drawn))
        {
            Driver.Delete(drawn);
            return false;
        }
        var steps = _steps ??= Plan(p);
        int calls = DrawCalls;
        long triangles = Triangles;
        // Past the frame's share the steps go on while the driver still rasterises the frame: the swap would wait for it anyway.
        while (_nextStep < steps.Count && (Stopwatch.GetTimestamp() < deadline || !Driver.Done(drawn))) Run(p, steps[_nextStep++]);
        Driver.Delete(drawn);
        DrawCalls = calls;
        Triangles = triangles;
        if (_nextStep < steps.Count) return false;
        _preparation = null;
        _steps = null;
        return true;
    }

    // The frame's share of time ends at the target rate's period, less the swap's reserve. Once the scene it was
    // for draws, what is left is dropped: that frame makes its own first draws, and must not wait for more.
    void PrepareInFrame(World world)
    {
        if (_preparation is null) return;
        if (world.Renderers.Count > 0)
        {
            _preparation = null;
            _steps = null;
            return;
        }
        long started = FrameStarted;
        if (started == 0) return;
        int fps = world.TargetFrameRate > 0 ? world.TargetFrameRate : 60;
        var share = TimeSpan.FromSeconds(1.0 / fps) - SwapReserve;
        PrepareUntil(started + (long)(share.TotalSeconds * Stopwatch.Frequency));
    }

    // What the scene's first frame needs first, in the order its passes come: each program compiled and drawn
    // once with each form and state, the depth pass first. Then what only later frames need: the draws with the
    // globals another pass publishes, and the uploads of the meshes no draw here took. The lists are short.
    List<Step> Plan(DrawPreparation p)
    {
        List<Step> depthSteps = new(), depthUploads = new(), screenSteps = new(), later = new();
        var drawnMeshes = new HashSet<Bloomline.Engine.Mesh>();
        foreach (var d in p.Draws)
        {
            var r = d.Renderer;
            if (r.Mesh is not { } mesh) continue;
            var shader = r.SharedMaterial?.Shader;
            bool transparent = r.SharedMaterial is { Transparent: true };
            bool instanced = d.Repeated && !transparent && !InstancingOff;
            if (p.DepthShader is { } depth && r.CastShadows && !Has(depthSteps, StepKind.DepthDraw, depth, instanced, transparent))
            {
                if (depthSteps.Count == 0 && p.DepthTarget is not null) depthSteps.Add(new Step(StepKind.Target, r, false, null));
                AddCompiles(depthSteps, null, r, depth, transparent);
                depthSteps.Add(new Step(StepKind.DepthDraw, r, instanced, depth, transparent));
                drawnMeshes.Add(mesh);
            }
            // The depth pass draws the leanest version of a mesh that has leaner ones.
            if (p.DepthShader is not null && r.CastShadows && mesh.HasCoarser && mesh.ForScreenSize(0f) is var lean && lean != mesh && drawnMeshes.Add(lean))
                depthUploads.Add(new Step(StepKind.Upload, r, false, null, Mesh: lean));
            if (!Has(screenSteps, StepKind.ScreenDraw, shader, instanced, transparent))
            {
                AddCompiles(screenSteps, depthSteps, r, shader, transparent);
                screenSteps.Add(new Step(StepKind.ScreenDraw, r, instanced, shader, transparent));
                drawnMeshes.Add(mesh);
                if (p.Globals.Count > 0) later.Add(new Step(StepKind.ScreenDraw, r, instanced, shader, transparent, Published: true));
            }
        }
        foreach (var d in p.Draws)
            if (d.Renderer.Mesh is { } mesh && drawnMeshes.Add(mesh)) later.Add(new Step(StepKind.Upload, d.Renderer, false, null));
        var steps = new List<Step>(depthSteps.Count + depthUploads.Count + screenSteps.Count + later.Count);
        steps.AddRange(depthSteps);
        steps.AddRange(depthUploads);
        steps.AddRange(screenSteps);
        steps.AddRange(later);
        return steps;
    }

    // A program, and apart from it its instanced twin: a pass looks up the twin of every opaque draw's program,
    // drawn together or not. Apart, so that no step is much longer than one compile.
    void AddCompiles(List<Step> into, List<Step>? earlier, MeshRenderer r, Bloomline.Engine.Shader? shader, bool transparent)
    {
        foreach (bool twin in new[] { false, true })
        {
            if (twin && (transparent || InstancingOff)) continue;
            if (Has(into, StepKind.Compile, shader, twin, false) || (earlier is not null && Has(earlier, StepKind.Compile, shader, twin, false))) continue;
            into.Add(new Step(StepKind.Compile, r, twin, shader));
        }
    }

    static bool Has(List<Step> steps, StepKind kind, Bloomline.Engine.Shader? shader, bool instanced, bool transparent)
    {
        foreach (var s in steps)
            if (s.Kind == kind && s.Shader == shader && s.Instanced == instanced && s.Transparent == transparent) return true;
        return false;
    }

    void Run(DrawPreparation p, Step step)
    {
        var r = step.Renderer;
        if (r.Mesh is not { } mesh) return;
        var mat = r.SharedMaterial;
        switch (step.Kind)
        {
            case StepKind.Upload:
                DeviceMesh.For(step.Mesh ?? mesh);
                return;
            case StepKind.Compile:
                var compiled = ProgramFor(step.Shader, r);
                if (step.Instanced) ShaderLibrary.Instanced(compiled);
                return;
            case StepKind.Target:
                if (p.DepthTarget is not null) TextureCache.Get(p.DepthTarget);
                return;
        }
        bool toDepth = step.Kind == StepKind.DepthDraw;
        DeviceTexture? rt = null;
        if (toDepth && (p.DepthTarget is null || (rt = TextureCache.Get(p.DepthTarget)) is null or { Failed: true })) return;
        var dm = DeviceMesh.For(mesh);
        if (dm.Empty) return;
        var program = toDepth ? _shaders.Get(p.DepthShader) : ProgramFor(mat?.Shader, r);
        if (step.Instanced && ShaderLibrary.Instanced(program) is null) return;
        if (step.Published && !Reads(step.Instanced ? program.Instanced! : program, p.Globals)) return;
        int fbW, fbH;
        if (rt is not null) { Raylib.BeginTextureMode(rt.Target); fbW = rt.Width; fbH = rt.Height; }
        else { fbW = Raylib.GetRenderWidth(); fbH = Raylib.GetRenderHeight(); }
        _pass++;
        _viewProjection = OutOfView;
        PassState.Begin(0, 0, fbW, fbH, 2, default, Matrix4x4.Transpose(OutOfView), Matrix4x4.Identity);
        if (step.Published) foreach (var kv in p.Globals) _globals[kv.Key] = kv.Value;
        var entry = new DrawEntry { Renderer = r, Material = mat, Mesh = dm, Program = program };
        if (step.Instanced)
        {
            // Two alike make one instanced call, as a board's copies do.
            _opaque.Add(entry);
            _opaque.Add(entry);
            DrawInstanced(_opaque, 0, 2);
            _opaque.Clear();
        }
        else if (mat is { Transparent: true })
        {
            Rlgl.DisableDepthMask();
            Draw(entry);
            Rlgl.EnableDepthMask();
        }
        else Draw(entry);
        PassState.End(rt is not null, fbW, fbH);
        if (step.Published)
        {
            TakeGlobals();
            // A texture's sampler keeps the unit it was given: back to unit 0, where the scene's first frame finds it.
            Unbind(step.Instanced ? program.Instanced! : program, p.Globals);
        }
    }

    static void Unbind(ShaderProgram program, IReadOnlyDictionary<string, object> globals)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program.Shader.Id);
        int unit = 0;
        foreach (var kv in globals)
            if (kv.Value is Texture && program.Location(kv.Key) is >= 0 and var loc) Rlgl.SetUniform(loc, &unit, 4, 1);
        Rlgl.DisableShader();
    }

    // The program a camera pass would draw the renderer with (the depth pass's replacement aside).
    ShaderProgram ProgramFor(Bloomline.Engine.Shader? shader, MeshRenderer r)
    {
        var program = _shaders.Get(shader);
        return program == _shaders.Unlit && !BindsTexture(r.SharedMaterial, r.PropertyBlock) ? _shaders.Untextured(program) : program;
    }

    static bool Reads(ShaderProgram program, IReadOnlyDictionary<string, object> globals)
    {
        foreach (var name in globals.Keys)
            if (program.Location(name) >= 0) return true;
        return false;
    }

    // The driver's flush and fences, looked up where the GL library exports them: without them the steps only use the frame's share.
    static class Driver
    {
        const uint GpuCommandsComplete = 0x9117, TimeoutExpired = 0x911B;
        static readonly delegate* unmanaged<void> _flush;
        static readonly delegate* unmanaged<uint, uint, nint> _fenceSync;
        static readonly delegate* unmanaged<nint, uint, ulong, uint> _clientWaitSync;
        static readonly delegate* unmanaged<nint, void> _deleteSync;

        static Driver()
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so" })
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) _flush = (delegate* unmanaged<void>)f;
                if (NativeLibrary.TryGetExport(lib, "glFenceSync", out var a) && NativeLibrary.TryGetExport(lib, "glClientWaitSync", out var b) &&
                    NativeLibrary.TryGetExport(lib, "glDeleteSync", out var c))
                {
                    _fenceSync = (delegate* unmanaged<uint, uint, nint>)a;
                    _clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)b;
                    _deleteSync = (delegate* unmanaged<nint, void>)c;
                }
                return;
            }
        }

        /// <summary>Hands what was drawn so far to the driver and returns a fence after it (0 without fences).</summary>
        public static nint Fence()
        {
            if (_flush != null) _flush();
            return _fenceSync != null ? _fenceSync(GpuCommandsComplete, 0) : 0;
        }

        /// <summary>Whether the driver has finished what came before the fence; true without one.</summary>
        public static bool Done(nint fence)
        {
            if (fence == 0) return true;
            // Signalled, or a failed wait: either way nothing is left to overlap.
            return _clientWaitSync(fence, 0, 0) != TimeoutExpired;
        }

        public static void Delete(nint fence)
        {
            if (fence != 0) _deleteSync(fence);
        }
    }
}
