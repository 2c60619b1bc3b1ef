/*
 * Guards the route colours and the colour arithmetic used to judge them. The palette tests measure
 * colours against each other and against the backgrounds with ColorVision, with a stricter
 * distance for the base Colors than for the longer Palette.All. The later tests check the
 * luminance, colour difference and simulation functions against known values, since the palette
 * limits mean nothing if those functions are wrong.
 */
namespace Bloomline.LevelTool.Tests;

public class PaletteTests
{
    [Fact]
    public void Palette_HasAtLeastTenDistinctColours()
    {
        Assert.True(Palette.Colors.Count >= 10);
        Assert.Equal(Palette.Colors.Count, Palette.Colors.Distinct().Count());
    }

    [Fact]
    public void Palette_PairsStayApart_UnderCommonColourBlindness()
    {
        var worst = double.MaxValue;
        string pair = "";
        for (int i = 0; i < Palette.Colors.Count; i++)
            for (int j = 0; j < i; j++)
            {
                double d = ColorVision.WorstDeltaE(Palette.Colors[i], Palette.Colors[j]);
                // Keeps the closest pair along with its distance, so that a failure names the two
                // colours to change.
                if (d < worst) (worst, pair) = (d, $"{i} and {j}");
            }
        Assert.True(worst >= 12, $"colours {pair} are only {worst:F1} apart");
    }

    [Fact]
    public void Palette_StandsOutFromLightBackgrounds()
    {
        foreach (var c in Palette.All)
            foreach (var bg in Palette.Backgrounds)
                Assert.True(ColorVision.WorstDeltaE(c, bg) >= 15, $"{c} on {bg}");
    }

    [Fact]
    public void Extended_palette_keeps_every_pair_apart_at_its_stated_distance_and_under_the_lightness_limit()
    {
        // The base colours must be the first entries of All, in the same order, so that a route
        // index gives the same colour from either list.
        Assert.Equal(Palette.Colors, Palette.All.Take(Palette.Colors.Count));
        Assert.True(Palette.All.Count >= 30, "big boards use up to thirty routes");
        // Faults are gathered instead of asserted one by one, so a single run lists every colour
        // and pair that needs work.
        var faults = new List<string>();
        for (int i = 0; i < Palette.All.Count; i++)
        {
            if (Palette.Luminance(Palette.All[i]) > Palette.MaxLuminance) faults.Add($"colour {i} too light: {Palette.Luminance(Palette.All[i]):F3}");
            for (int j = 0; j < i; j++)
            {
                double d = ColorVision.WorstDeltaE(Palette.All[i], Palette.All[j]);
                // The limit here is 6, half the 12 asked of the base colours, because many more
                // colours have to share the same space.
                if (d < 6.0) faults.Add($"colours {j} and {i} only {d:F2} apart");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Route numbers start at 0, so 11 is the twelfth and last route without a label and 12 is the
    /// first with one.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(11, false)]
    [InlineData(12, true)]
    [InlineData(31, true)]
    public void Routes_past_the_well_separated_twelve_carry_a_label(int route, bool labelled)
    {
        Assert.Equal(labelled, Palette.NeedsLabel(route));
        Assert.Equal(route < Palette.Colors.Count, Palette.Colors.Contains(Palette.Of(route)));
    }

    [Theory]
    // 0.0 black, 1.0 white; the pure primaries' weights of the relative luminance formula.
    [InlineData(0x000000, 0.0)]
    [InlineData(0xFFFFFF, 1.0)]
    [InlineData(0xFF0000, 0.2126)]
    [InlineData(0x00FF00, 0.7152)]
    public void Luminance_follows_the_relative_luminance_formula(int rgb, double expected)
    {
        Assert.Equal(expected, Palette.Luminance(RouteColor.FromRgb(rgb)), 4);
    }

    [Theory]
    // Reference pairs of the CIEDE2000 formula's published test data.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void DeltaE_MatchesReferenceData(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // This overload takes Lab coordinates directly, so the formula is tested apart from any
        // conversion from RGB.
        Assert.Equal(expected, ColorVision.DeltaE((l1, a1, b1), (l2, a2, b2)), 3);
    }

    [Fact]
    public void Simulation_KeepsGreyGrey_AndMergesRedWithGreenForDeuteranopes()
    {
        var grey = new RouteColor(0.5f, 0.5f, 0.5f, 1f);
        // A neutral grey should look nearly the same under each kind of colour vision, so a larger
        // shift would point to a tint added by the simulation.
        foreach (var kind in Enum.GetValues<VisionKind>())
            Assert.True(ColorVision.DeltaE(grey, ColorVision.Simulate(grey, kind)) < 1.5, kind.ToString());
        var red = RouteColor.FromRgb(0xCC3333);
        var green = RouteColor.FromRgb(0x669900);
        // The pair must first be clearly apart in normal vision; only then does the small distance
        // below show that the simulation brought them together.
        Assert.True(ColorVision.DeltaE(red, green) > 30);
        Assert.True(ColorVision.DeltaE(ColorVision.Simulate(red, VisionKind.Deuteranopia), ColorVision.Simulate(green, VisionKind.Deuteranopia)) < 15);
    }
}
