using System.Numerics;

namespace Bloomline.Engine;

/// <summary>A shader known by name; the backend maps names to programs ("Standard" when unknown).</summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);
    // Global values belong to the running world; a fresh world starts with none.
    static Dictionary<string, object> Globals => World.Current.ShaderGlobals;

    Shader(string name) { Name = name; }

    public string Name { get; }

    /// <summary>
    /// A vertex stage written to the names every backend feeds (attributes "vertexPosition", "vertexTexCoord",
    /// "vertexNormal", "vertexColor"; matrices "mvp", "matModel", "matNormal"). It hands the fragment stage the
    /// world position, texture coordinate, world normal and vertex colour, so a game shader need only write
    /// its fragment stage.
    /// </summary>
    public const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>GLSL source given by the game (null: a built-in shader of the backend, or the default).</summary>
    public string? VertexSource { get; private set; }
    public string? FragmentSource { get; private set; }

    /// <summary>Bumped when the source changes, so the backend recompiles.</summary>
    public int SourceVersion { get; private set; }

    /// <summary>Registers a game shader by name with its GLSL source; registering the same source again changes nothing.</summary>
    public static Shader Register(string name, string vertexSource, string fragmentSource)
    {
        var s = Find(name);
        lock (s)
        {
            if (s.VertexSource == vertexSource && s.FragmentSource == fragmentSource) return s;
            s.VertexSource = vertexSource;
            s.FragmentSource = fragmentSource;
            s.SourceVersion++;
        }
        return s;
    }

    /// <summary>The shader registered under a name (created on first use).</summary>
    public static Shader Find(string name)
    {
        lock (_byName)
        {
            if (!_byName.TryGetValue(name, out var s)) _byName[name] = s = new Shader(name);
            return s;
        }
    }

    /// <summary>Global values, visible to every material.</summary>
    public static void SetGlobalFloat(string name, float value) => SetGlobalValue(name, value);
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalValue(name, value);
    public static void SetGlobalColor(string name, Color value) => SetGlobalValue(name, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalValue(name, value);
    public static void SetGlobalTexture(string name, Texture? value)
    {
        if (value is null)
        {
            lock (Globals) if (Globals.Remove(name)) Interlocked.Increment(ref _globalsVersion);
            return;
        }
        SetGlobal(name, value);
    }

    static void SetGlobal(string name, object value)
    {
        lock (Globals)
        {
            if (Globals.TryGetValue(name, out var old) && ReferenceEquals(old, value)) return;
            Globals[name] = value;
            Interlocked.Increment(ref _globalsVersion);
        }
    }

    static int _globalsVersion;

    /// <summary>
    /// Changes with every global added, removed or pointed at another object. A value rewritten in place does not
    /// change it: a snapshot holds the same box and sees the new value already.
    /// </summary>
    public static int GlobalsVersion => Volatile.Read(ref _globalsVersion);

    // Published after every render of a shadow camera: the box a name already holds is rewritten in place, so
    // steady publishing allocates nothing.
    static void SetGlobalValue<T>(string name, T value) where T : struct
    {
        lock (Globals)
        {
            if (Globals.TryGetValue(name, out var old) && old is T) System.Runtime.CompilerServices.Unsafe.Unbox<T>(old) = value;
            else
            {
                Globals[name] = value;
                Interlocked.Increment(ref _globalsVersion);
            }
        }
    }

    public static float GetGlobalFloat(string name) => TryGetGlobal(name, out var v) && v is float f ? f : 0f;
    public static Matrix4x4 GetGlobalMatrix(string name) => TryGetGlobal(name, out var v) && v is Matrix4x4 m ? m : Matrix4x4.Identity;
    public static Vector4 GetGlobalVector(string name) => TryGetGlobal(name, out var v) && v is Vector4 m ? m : Vector4.Zero;
    public static Texture? GetGlobalTexture(string name) => TryGetGlobal(name, out var v) ? v as Texture : null;

    public static bool TryGetGlobal(string name, out object? value)
    {
        lock (Globals)
        {
            var ok = Globals.TryGetValue(name, out var v);
            value = v;
            return ok;
        }
    }

    /// <summary>A snapshot of the global values, for the renderer.</summary>
    public static void CopyGlobals(Dictionary<string, object> into)
    {
        into.Clear();
        lock (Globals) foreach (var kv in Globals) into[kv.Key] = kv.Value;
    }
}
