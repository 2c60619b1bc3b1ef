/*
 * Numbers the rendering layers and derives each bit mask from its layer's constant, so changing a
 * number changes its mask too.
 */
namespace Vesk;

/// <summary>Rendering layer numbers of the project and their bit masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int Ignore_Raycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Hide = 6;

    /// <summary>
    /// Shifting 1 by the layer number sets that single bit: UI is 5, so UIMask is 32.
    /// </summary>
    public const int DefaultMask = 1 << Default;
    public const int TransparentFXMask = 1 << TransparentFX;
    public const int Ignore_RaycastMask = 1 << Ignore_Raycast;
    public const int WaterMask = 1 << Water;
    public const int UIMask = 1 << UI;
    public const int HideMask = 1 << Hide;
}
