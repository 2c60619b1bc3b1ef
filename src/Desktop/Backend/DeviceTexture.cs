namespace Bloomline.Desktop.Backend;

/// <summary>An engine texture's uploaded picture (and, for render targets, its framebuffer).</summary>
internal sealed class DeviceTexture
{
    public Raylib_cs.Texture2D Texture;
    public Raylib_cs.RenderTexture2D Target;
    public bool IsTarget;
    public uint DepthTextureId;
    public int Version;
    public int Width, Height;
    public bool Failed;

    /// <summary>The texture sampled when this picture is bound (depth for depth targets).</summary>
    public uint SampleId;
}
