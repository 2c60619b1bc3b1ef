namespace Bloomline.Rules;

/// <summary>An RGBA colour with channels in 0..1, as stored in level files.</summary>
public readonly record struct RouteColor(float R, float G, float B, float A)
{
    /// <summary>Builds an opaque colour from a 0xRRGGBB value.</summary>
    public static RouteColor FromRgb(int rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
