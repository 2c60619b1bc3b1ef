namespace Bloomline.Engine;

/// <summary>A picture the renderer can draw.</summary>
public abstract class Texture
{
    public string Name { get; protected set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>Backend data (an uploaded texture), owned by the renderer.</summary>
    public object? DeviceData { get; set; }
}

/// <summary>A picture from a PNG file or from pixels made by code.</summary>
public sealed class Texture2D : Texture
{
    readonly Color[]? _pixels;

    public Texture2D(string name, string path) { Name = name; Path = path; }

    public Texture2D(int width, int height, string name = "Texture")
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    /// <summary>Source file, or null for a picture made by code.</summary>
    public string? Path { get; }

    /// <summary>Pixels of a picture made by code, row by row from the bottom.</summary>
    public Color[]? Pixels => _pixels;

    /// <summary>Bumped when code changes the pixels, so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c) { if (_pixels is not null) _pixels[y * Width + x] = c; }
    public Color GetPixel(int x, int y) => _pixels is null ? Color.Clear : _pixels[y * Width + x];
    public void Apply() => Version++;

    /// <summary>Size for a file picture once the renderer has read it.</summary>
    public void SetLoadedSize(int width, int height) { Width = width; Height = height; }
}

/// <summary>An off-screen picture a camera can draw into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture")
    {
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = name;
    }

    public int DepthBits { get; }

    /// <summary>Read the depth (not the colour) when sampling, as shadow maps do.</summary>
    public bool IsDepth { get; set; }
}
