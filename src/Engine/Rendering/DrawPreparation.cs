namespace Bloomline.Engine;

/// <summary>
/// What a scene that is not open yet will draw, handed to the renderer ahead (<see cref="IRenderer.Prepare"/>)
/// so that a backend can get its programs, uploads and first draws with each of them done in frames with time
/// to spare (a splash), out of sight, instead of in the scene's first frame. The renderers listed are templates
/// or any others: only their meshes, materials, shadow flags and property blocks count, never where they are.
/// </summary>
public sealed class DrawPreparation
{
    readonly List<PreparedDraw> _draws = new();
    readonly Dictionary<string, object> _globals = new(StringComparer.Ordinal);

    /// <summary>The renderers to prepare, in the order the backend should take them; repeated ones are drawn many times a frame.</summary>
    public IReadOnlyList<PreparedDraw> Draws => _draws;

    /// <summary>
    /// The depth target the scene's shadow-casting renderers are drawn into, with the replacement shader that
    /// draws them there; null when the scene has no such pass.
    /// </summary>
    public RenderTexture? DepthTarget { get; private set; }
    public Shader? DepthShader { get; private set; }

    /// <summary>Shader globals the scene's draws will find set (a texture another pass publishes), used only for the preparation.</summary>
    public IReadOnlyDictionary<string, object> Globals => _globals;

    /// <summary>
    /// Adds a renderer whose mesh, material and shadow flag the scene will draw with; <paramref name="repeated"/>
    /// when the scene draws many copies of it in a frame (a backend may draw those together).
    /// </summary>
    public DrawPreparation Add(MeshRenderer renderer, bool repeated = false)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _draws.Add(new PreparedDraw(renderer, repeated));
        return this;
    }

    /// <summary>Adds a renderer and every renderer below it.</summary>
    public DrawPreparation AddHierarchy(Renderer root, bool repeated = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) Add(r, repeated);
        return this;
    }

    /// <summary>The scene's depth pass: what casts shadows is drawn into <paramref name="target"/> with <paramref name="replacement"/>.</summary>
    public DrawPreparation WithDepthPass(RenderTexture target, Shader replacement)
    {
        DepthTarget = target ?? throw new ArgumentNullException(nameof(target));
        DepthShader = replacement ?? throw new ArgumentNullException(nameof(replacement));
        return this;
    }

    /// <summary>A global value the scene's draws will see (e.g. the depth target published for the receivers).</summary>
    public DrawPreparation WithGlobal(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _globals[name] = value;
        return this;
    }
}

/// <summary>A renderer to prepare, and whether its scene draws many copies of it a frame.</summary>
public sealed record PreparedDraw(MeshRenderer Renderer, bool Repeated);
