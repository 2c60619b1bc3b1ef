namespace Bloomline.Rules;

/// <summary>
/// Route colours, handed out in this order (route i gets colour i).
/// Chosen by a max-min search over well-saturated colours dark enough that a pipe, which its glossy water
/// lightens by about half again, still stands out from its white tile by 3 : 1 (relative luminance of the colour
/// at most 0.16). Every pair stays at least 12.6 CIEDE2000 apart under typical vision and under simulated full
/// protanopia and deuteranopia (the common, red-green kinds), which keeps the rendered, lit ends of any two
/// routes at least 10 apart; being dark, every colour also stands well apart from white and from light cream,
/// mint, sky and pink backgrounds. Lightness is spread from near black to mid tones, so pairs a red-green viewer
/// might confuse by hue still differ in lightness. The first colours are the most distinct, since most levels use
/// only the first few. Tritanopia (rare) is not covered.
/// </summary>
public static class Palette
{
    /// <summary>The twelve route colours.</summary>
    public static readonly IReadOnlyList<RouteColor> Colors =
    [
        RouteColor.FromRgb(0x0000E1), // blue
        RouteColor.FromRgb(0x5A7800), // moss
        RouteColor.FromRgb(0x3C0F0F), // oxblood
        RouteColor.FromRgb(0x2D7869), // teal
        RouteColor.FromRgb(0x1E69E1), // azure
        RouteColor.FromRgb(0x3C4B0F), // olive
        RouteColor.FromRgb(0x000078), // navy
        RouteColor.FromRgb(0x3C0F2D), // aubergine
        RouteColor.FromRgb(0xC31E5A), // raspberry
        RouteColor.FromRgb(0x007887), // lagoon
        RouteColor.FromRgb(0x004B78), // petrol
        RouteColor.FromRgb(0x1E4B3C), // pine
    ];

    /// <summary>Light backgrounds the palette is checked against (white, cream, mint, sky, pink).</summary>
    public static readonly IReadOnlyList<RouteColor> Backgrounds =
    [
        RouteColor.FromRgb(0xFFFFFF),
        RouteColor.FromRgb(0xF6F0E1),
        RouteColor.FromRgb(0xE3F1EA),
        RouteColor.FromRgb(0xE4ECF7),
        RouteColor.FromRgb(0xF7E6EA),
    ];
}
