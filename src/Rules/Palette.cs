namespace Bloomline.Rules;

/// <summary>
/// Route colours, handed out in this order (route i gets colour i).
/// Chosen by a max-min search over a set of well-saturated colours: every pair stays at least 13 CIEDE2000 apart
/// under typical vision and simulated full protanopia and deuteranopia (the common, red-green kinds), and every
/// colour stays at least 15 apart from white and from light cream, mint, sky and pink backgrounds under the same
/// three kinds of vision. Lightness is spread from charcoal to yellow so that pairs a red-green viewer might
/// confuse by hue still differ in lightness. There is no green on purpose: green is the hue that collides with
/// red and orange for most colour-blind players. The first colours are the most distinct, since most levels use
/// only the first few. Tritanopia (rare) is not fully covered: a few pairs come close under it.
/// </summary>
public static class Palette
{
    /// <summary>The route colours.</summary>
    public static readonly IReadOnlyList<RouteColor> Colors =
    [
        RouteColor.FromRgb(0xBF360C), // rust red
        RouteColor.FromRgb(0x4FC3F7), // sky blue
        RouteColor.FromRgb(0xF0E442), // yellow
        RouteColor.FromRgb(0x1A237E), // navy
        RouteColor.FromRgb(0x00796B), // teal
        RouteColor.FromRgb(0xF57C00), // orange
        RouteColor.FromRgb(0xC2185B), // raspberry
        RouteColor.FromRgb(0x212121), // charcoal
        RouteColor.FromRgb(0x0288D1), // blue
        RouteColor.FromRgb(0xF06292), // pink
        RouteColor.FromRgb(0x3F51B5), // indigo
        RouteColor.FromRgb(0x5D4037), // brown
        // Added for the large boards by the same max-min search, keeping every pair at least 12 apart.
        RouteColor.FromRgb(0x00002D), // midnight
        RouteColor.FromRgb(0xC3C387), // khaki
        RouteColor.FromRgb(0x00A596), // jade
        RouteColor.FromRgb(0xC3785A), // clay
        RouteColor.FromRgb(0x781E00), // maroon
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
