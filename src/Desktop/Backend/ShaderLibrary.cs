using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Maps engine shaders to compiled programs by name: game shaders from their GLSL (recompiled when the source
/// changes; a failed compile logs one error and draws with the default), "Unlit…" names with the built-in
/// unlit program, every other name with the built-in lit program.
/// </summary>
internal sealed class ShaderLibrary
{
    readonly Dictionary<Bloomline.Engine.Shader, ShaderProgram> _programs = new();
    readonly HashSet<(string, int)> _failed = new();
    ShaderProgram? _lit, _unlit, _untextured;

    public ShaderProgram Lit => _lit ??= Compile("Default-Lit", Bloomline.Engine.Shader.StandardVertex, BuiltInShaders.LitFragment)!;
    public ShaderProgram Unlit => _unlit ??= Compile("Default-Unlit", Bloomline.Engine.Shader.StandardVertex, BuiltInShaders.UnlitFragment)!;

    /// <summary>
    /// What draws instead of <paramref name="program"/> when the draw binds no texture: the unlit program's twin
    /// without a texture read (the white it would read leaves every colour as it is), otherwise the program itself.
    /// </summary>
    public ShaderProgram Untextured(ShaderProgram program) =>
        program == _unlit ? _untextured ??= Compile("Default-Unlit (untextured)", Bloomline.Engine.Shader.StandardVertex, BuiltInShaders.VertexColorFragment) ?? program : program;

    public ShaderProgram Get(Bloomline.Engine.Shader? shader)
    {
        if (shader is null) return Lit;
        if (_programs.TryGetValue(shader, out var p) && (shader.VertexSource is null || p.SourceVersion == shader.SourceVersion)) return p;
        if (shader.VertexSource is null || shader.FragmentSource is null)
            p = shader.Name.StartsWith("Unlit", StringComparison.Ordinal) ? Unlit : Lit;
        else if (_failed.Contains((shader.Name, shader.SourceVersion)))
            p = Lit;
        else
        {
            var compiled = Compile(shader.Name, shader.VertexSource, shader.FragmentSource);
            if (compiled is null)
            {
                _failed.Add((shader.Name, shader.SourceVersion));
                Log.Error($"Shader '{shader.Name}' failed to compile; drawing with the default shader");
                p = Lit;
            }
            else
            {
                if (_programs.TryGetValue(shader, out var old) && old != _lit && old != _unlit) old.Unload();
                compiled.SourceVersion = shader.SourceVersion;
                p = compiled;
            }
        }
        _programs[shader] = p;
        return p;
    }

    /// <summary>Programs compiled in this process (a scene's first frame that compiles none was prepared for).</summary>
    internal static int Compiled { get; private set; }

    static ShaderProgram? Compile(string name, string vs, string fs)
    {
        Compiled++;
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) return null;
        return new ShaderProgram(s, name, fs);
    }

    /// <summary>The instanced twin of a program, compiled once; null when its fragment stage cannot have one.</summary>
    public static ShaderProgram? Instanced(ShaderProgram p)
    {
        if (p.InstancedTried) return p.Instanced;
        p.InstancedTried = true;
        if (p.FragmentSource is null || InstancedShaders.Fragment(p.FragmentSource) is not { } f) return null;
        var twin = Compile(p.Name + " (instanced)", InstancedShaders.Vertex, f.Source);
        if (twin is null) return null;
        twin.InstanceFloats = f.Floats;
        twin.LocInstanceModel = Raylib.GetShaderLocationAttrib(twin.Shader, "instanceModel");
        twin.LocInstanceColor = Raylib.GetShaderLocationAttrib(twin.Shader, "instanceColor");
        twin.LocInstanceParams = Raylib.GetShaderLocationAttrib(twin.Shader, "instanceParams");
        twin.LocMvp = twin.Location("mvp");
        twin.LocTexture0 = twin.Location("texture0");
        if (twin.LocInstanceModel < 0) { twin.Unload(); return null; }
        p.Instanced = twin;
        return twin;
    }
}
