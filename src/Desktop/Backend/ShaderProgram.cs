using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>A compiled program with its cached uniform locations and the raylib material that draws with it.</summary>
internal sealed unsafe class ShaderProgram
{
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    // The same by the name's instance: the names a frame asks for are the same few strings every frame, and
    // hashing those by reference spares hashing their characters. Bounded, for names made afresh.
    readonly Dictionary<string, int> _byReference = new(ReferenceEqualityComparer.Instance);

    public ShaderProgram(Raylib_cs.Shader shader, string name, string? fragmentSource = null)
    {
        Shader = shader;
        Name = name;
        FragmentSource = fragmentSource;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        LocColor = Location("_Color");
        LocLightDir = Location("_LightDir");
        LocLightColor = Location("_LightColor");
        LocAmbient = Location("_Ambient");
        LocCameraPos = Location("_WorldSpaceCameraPos");
    }

    public string Name { get; }

    /// <summary>The fragment stage's source, from which the instanced twin is made.</summary>
    public string? FragmentSource { get; }

    /// <summary>The instanced twin (null when the stage cannot read its values per instance), made on first use.</summary>
    public ShaderProgram? Instanced;
    public bool InstancedTried;

    /// <summary>In an instanced program: the float uniforms read from the instance parameters, in order.</summary>
    public string[] InstanceFloats = [];
    public int LocInstanceModel = -1, LocInstanceColor = -1, LocInstanceParams = -1, LocMvp = -1, LocTexture0 = -1;

    /// <summary>Index of a float uniform among the instance parameters, or -1.</summary>
    public int InstanceFloat(string name)
    {
        var f = InstanceFloats;
        for (int i = 0; i < f.Length; i++) if (string.Equals(f[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
    public Raylib_cs.Shader Shader;
    public Raylib_cs.Material Material;
    public int SourceVersion;
    public readonly int LocColor, LocLightDir, LocLightColor, LocAmbient, LocCameraPos;

    /// <summary>Camera pass in which the light and camera values were last set.</summary>
    public int PassStamp = -1;

    /// <summary>As an instanced twin: the hash of the globals it reads that are not per instance, and its camera pass.</summary>
    public ulong BatchGlobalsHash;
    public int BatchGlobalsStamp = -1;

    /// <summary>The kept frame's account of the globals this program reads, and the camera pass it was taken in.</summary>
    public ulong GlobalsHash;
    public bool GlobalsSteady, GlobalsTextures;
    public int GlobalsStamp = -1;

    /// <summary>The uniform's location, looked up once (-1 when the program has no such uniform).</summary>
    public int Location(string name)
    {
        if (_byReference.TryGetValue(name, out var loc)) return loc;
        if (!_locations.TryGetValue(name, out loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
        }
        if (_byReference.Count < 256) _byReference[name] = loc;
        return loc;
    }

    public void Unload()
    {
        // The material's maps array is ours; the shader is unloaded separately.
        Raylib.MemFree(Material.Maps);
        Material.Maps = null;
        Raylib.UnloadShader(Shader);
        Instanced?.Unload();
        Instanced = null;
    }
}
