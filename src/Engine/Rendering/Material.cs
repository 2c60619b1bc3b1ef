namespace Bloomline.Engine;

/// <summary>A shader with values. "_Color" is the main colour; copying makes an independent material.</summary>
public sealed class Material : PropertySet
{
    public const string ColorProperty = "_Color";

    public Material(Shader shader, string name = "Material")
    {
        Shader = shader;
        Name = name;
        SetColor(ColorProperty, Color.White);
    }

    /// <summary>A copy of another material's shader and values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        CopyFrom(source);
        Transparent = source.Transparent;
        RenderQueue = source.RenderQueue;
        EnableInstancing = source.EnableInstancing;
        MainTexture = source.MainTexture;
    }

    public string Name { get; set; }
    public Shader Shader { get; set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture { get; set; }

    /// <summary>Drawn with alpha blending after the opaque objects.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw order among materials; lower first.</summary>
    public int RenderQueue { get; set; } = 2000;

    public bool EnableInstancing { get; set; }
}
