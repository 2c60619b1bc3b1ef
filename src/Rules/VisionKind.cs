namespace Bloomline.Rules;

/// <summary>The kinds of vision the palette is checked under.</summary>
public enum VisionKind
{
    /// <summary>Typical trichromatic vision.</summary>
    Normal,
    /// <summary>No long-wave (red) cones.</summary>
    Protanopia,
    /// <summary>No medium-wave (green) cones; the most common kind.</summary>
    Deuteranopia,
    /// <summary>No short-wave (blue) cones.</summary>
    Tritanopia,
}
