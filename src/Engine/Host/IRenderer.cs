namespace Bloomline.Engine;

/// <summary>What a drawing backend does in the render step of a frame.</summary>
public interface IRenderer
{
    void BeginFrame(World world);
    void DrawCamera(Camera camera);
    void DrawUI(World world);
    void EndFrame(World world);

    /// <summary>
    /// Takes what a scene about to open will draw, to get ready for it in the frames before, where they have time
    /// to spare; nothing is shown. A backend with nothing to get ready ignores it.
    /// </summary>
    void Prepare(DrawPreparation preparation) { }
}
