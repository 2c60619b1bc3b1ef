using Bloomline.Engine;

/// <summary>Small rendering helpers of the game.</summary>
public static class VeskUtils
{
    // One scratch block serves every call: the renderer copies the values into a block of its own.
    static readonly MaterialPropertyBlock _block = new();

    /// <summary>Gives one renderer its own "_Color" without touching its shared material; replaces any block it had.</summary>
    public static void SetInstacingColor(Renderer renderer, Color color)
    {
        _block.Clear();
        _block.SetColor(Material.ColorProperty, color);
        renderer.SetPropertyBlock(_block);
    }
}
