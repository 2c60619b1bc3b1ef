namespace Bloomline.Rules;

/// <summary>
/// Route colours, handed out in this order (route i gets colour i).
/// The first twelve (<see cref="Colors"/>) were chosen by a max-min search over well-saturated colours dark enough
/// that a pipe, which its glossy water lightens by about half again, still stands out from its white tile by 3 : 1
/// (relative luminance of the colour at most 0.16). Every pair of them stays at least 12.6 CIEDE2000 apart under
/// typical vision and under simulated full protanopia and deuteranopia (the common, red-green kinds), which keeps
/// the rendered, lit ends of any two routes at least 10 apart; being dark, every colour also stands well apart from
/// white and from light cream, mint, sky and pink backgrounds. Lightness is spread from near black to mid tones, so
/// pairs a red-green viewer might confuse by hue still differ in lightness. The first colours are the most
/// distinct, since most levels use only the first few. Tritanopia (rare) is not covered.
/// No thirteenth colour fits under that lightness limit at that distance, yet big boards need up to thirty routes.
/// The twenty colours of <see cref="Extra"/> continue the same max-min search (same lightness limit, same
/// backgrounds, the same three kinds of vision, on a grid of 15 steps a channel), greedily and then refined a few
/// rounds: every pair of all thirty-two stays at least 6.0 apart, which tells them apart side by side but not at a
/// glance. Colour is therefore not the only cue past the twelfth route: those routes always show their label
/// (<see cref="NeedsLabel"/>), so in a level of up to twelve routes colour alone tells them apart, and beyond that
/// every route is either one of the twelve or carries its letter.
/// </summary>
public static class Palette
{
    /// <summary>The twelve well-separated route colours, for routes 0 to 11.</summary>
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

    /// <summary>The colours of routes 12 to 31: closer to each other and to the twelve, so their routes are labelled.</summary>
    public static readonly IReadOnlyList<RouteColor> Extra =
    [
        RouteColor.FromRgb(0x1E002D), // ink
        RouteColor.FromRgb(0x1E693C), // fern
        RouteColor.FromRgb(0xC31EB4), // magenta
        RouteColor.FromRgb(0x5A2D4B), // plum
        RouteColor.FromRgb(0x1E000F), // soot
        RouteColor.FromRgb(0x4B2DFF), // violet
        RouteColor.FromRgb(0x3C1E4B), // grape
        RouteColor.FromRgb(0x2D00A5), // indigo
        RouteColor.FromRgb(0x2D69A5), // steel
        RouteColor.FromRgb(0x691E2D), // wine
        RouteColor.FromRgb(0x4B1E00), // umber
        RouteColor.FromRgb(0x00004B), // midnight
        RouteColor.FromRgb(0x006900), // leaf
        RouteColor.FromRgb(0x002D78), // cobalt
        RouteColor.FromRgb(0xA53C3C), // brick
        RouteColor.FromRgb(0x3C5A78), // slate
        RouteColor.FromRgb(0x692DA5), // amethyst
        RouteColor.FromRgb(0x006969), // spruce
        RouteColor.FromRgb(0x785A5A), // taupe
        RouteColor.FromRgb(0x3C7878), // sage
    ];

    /// <summary>Every route colour in the order handed out: the twelve, then the extra ones.</summary>
    public static readonly IReadOnlyList<RouteColor> All = [.. Colors, .. Extra];

    /// <summary>Relative luminance no colour exceeds, so its lit pipe still stands out from a white tile.</summary>
    public const double MaxLuminance = 0.16;

    /// <summary>The colour of route <paramref name="route"/>; levels with more routes than colours repeat them, labelled.</summary>
    public static RouteColor Of(int route) => All[route % All.Count];

    /// <summary>Whether route <paramref name="route"/> of a level shows its label even with labels switched off:
    /// every route past the well-separated twelve.</summary>
    public static bool NeedsLabel(int route) => route >= Colors.Count;

    /// <summary>Light backgrounds the palette is checked against (white, cream, mint, sky, pink).</summary>
    public static readonly IReadOnlyList<RouteColor> Backgrounds =
    [
        RouteColor.FromRgb(0xFFFFFF),
        RouteColor.FromRgb(0xF6F0E1),
        RouteColor.FromRgb(0xE3F1EA),
        RouteColor.FromRgb(0xE4ECF7),
        RouteColor.FromRgb(0xF7E6EA),
    ];

    /// <summary>Relative luminance (0 black, 1 white) of an sRGB colour.</summary>
    public static double Luminance(RouteColor c)
    {
        static double L(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }
}
