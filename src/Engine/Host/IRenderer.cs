namespace Bloomline.Engine;

/// <summary>What a drawing backend does in the render step of a frame.</summary>
public interface IRenderer
{
    void BeginFrame(World world);
    void DrawCamera(Camera camera);
    void DrawUI(World world);
    void EndFrame(World world);
}
