/*
 * Measures how different two colours look, also to viewers with a colour vision deficiency.
 * WorstDeltaE passes both colours through Simulate for each kind of vision, and DeltaE converts
 * the results with ToLab and compares them. Matrix work is done on linear light, so ToLinear and
 * ToSrgb undo and restore the sRGB curve around it. The methods are pure and share only constant
 * tables.
 */
namespace Bloomline.Rules;

/// <summary>Colour-vision simulation and perceptual colour distance, used to choose and check the route palette.</summary>
public static class ColorVision
{
    // Full-severity dichromacy matrices in linear RGB (physiologically based model of colour vision deficiency).
    private static readonly double[][] Matrices =
    [
        [1, 0, 0, 0, 1, 0, 0, 0, 1],
        [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998],
        [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881],
        [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900],
    ];

    /// <summary>How a colour looks under the given kind of vision.</summary>
    public static RouteColor Simulate(RouteColor c, VisionKind kind)
    {
        // The enum's number picks the row, so the order of Matrices and the values of VisionKind
        // must change together.
        var m = Matrices[(int)kind];
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        // Negative factors can push a channel out of range: pure red under the second matrix gives
        // blue -0.0039, which ToSrgb clamps to 0. Alpha passes through untouched.
        return new RouteColor(
            (float)ToSrgb(m[0] * r + m[1] * g + m[2] * b),
            (float)ToSrgb(m[3] * r + m[4] * g + m[5] * b),
            (float)ToSrgb(m[6] * r + m[7] * g + m[8] * b),
            c.A);
    }

    /// <summary>CIE L*a*b* of an sRGB colour (D65 white).</summary>
    public static (double L, double A, double B) ToLab(RouteColor c)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        // Dividing by the white point makes white x = y = z = 1, hence L = 100 with A and B at
        // about 0.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));

        // Near black a straight line replaces the cube root, whose slope grows without bound
        // there. Both branches give 24/116 at the threshold, so there is no jump, and t = 0 gives
        // 16/116, which makes L exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
    }

    /// <summary>CIEDE2000 colour difference; about 2 is just noticeable, 20 and more reads as another colour.</summary>
    public static double DeltaE(RouteColor c1, RouteColor c2) => DeltaE(ToLab(c1), ToLab(c2));

    /// <summary>CIEDE2000 difference of two L*a*b* colours.</summary>
    public static double DeltaE((double L, double A, double B) lab1, (double L, double A, double B) lab2)
    {
        var (l1, a1, b1) = lab1;
        var (l2, a2, b2) = lab2;
        double cb = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        // Stretches the a axis for dull colours: g is 0.5 at zero chroma and falls towards 0 as
        // chroma grows.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cb, 7) / (Math.Pow(cb, 7) + Math.Pow(25, 7))));
        double ap1 = (1 + g) * a1, ap2 = (1 + g) * a2;
        double cp1 = Math.Sqrt(ap1 * ap1 + b1 * b1), cp2 = Math.Sqrt(ap2 * ap2 + b2 * b2);
        double hp1 = Hue(b1, ap1), hp2 = Hue(b2, ap2);
        double dl = l2 - l1, dc = cp2 - cp1;
        double dh = 0;
        // A grey has no hue, so when either chroma is 0 the hue difference stays 0.
        if (cp1 * cp2 != 0)
        {
            dh = hp2 - hp1;
            // Takes the short way round the circle: hues 350 and 10 differ by -340, which becomes
            // 20.
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        // Turns the angle into a distance, so the same hue step counts for less between dull
        // colours.
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));
        double lb = (l1 + l2) / 2, cpb = (cp1 + cp2) / 2;
        double hb = hp1 + hp2;
        if (cp1 * cp2 != 0)
        {
            // Averages across the 0/360 seam: 350 and 10 give 0, not 180, and 10 and 340 give 355.
            // With a grey the halving is skipped, since its hue of 0 leaves the sum equal to the
            // other colour's hue.
            if (Math.Abs(hp1 - hp2) > 180) hb += hb < 360 ? 360 : -360;
            hb /= 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hb - 30)) + 0.24 * Math.Cos(Rad(2 * hb)) + 0.32 * Math.Cos(Rad(3 * hb + 6)) - 0.20 * Math.Cos(Rad(4 * hb - 63));
        double sl = 1 + 0.015 * (lb - 50) * (lb - 50) / Math.Sqrt(20 + (lb - 50) * (lb - 50));
        double sc = 1 + 0.045 * cpb, sh = 1 + 0.015 * cpb * t;
        double rt = -2 * Math.Sqrt(Math.Pow(cpb, 7) / (Math.Pow(cpb, 7) + Math.Pow(25, 7))) * Math.Sin(Rad(60 * Math.Exp(-Math.Pow((hb - 275) / 25, 2))));
        double vl = dl / sl, vc = dc / sc, vh = dH / sh;
        // The cross term can be negative, but rt stays between -2 and 0, so the sum under the root
        // cannot fall below zero beyond rounding.
        return Math.Sqrt(vl * vl + vc * vc + vh * vh + rt * vc * vh);

        static double Hue(double b, double a)
        {
            if (a == 0 && b == 0) return 0;
            double h = Math.Atan2(b, a) * 180 / Math.PI;
            return h < 0 ? h + 360 : h;
        }

        static double Rad(double deg) => deg * Math.PI / 180;
    }

    /// <summary>Typical vision and the two common (red-green) kinds of colour blindness.</summary>
    public static readonly IReadOnlyList<VisionKind> Common = [VisionKind.Normal, VisionKind.Protanopia, VisionKind.Deuteranopia];

    /// <summary>The smallest difference between two colours over the given kinds of vision (default: the common ones).</summary>
    public static double WorstDeltaE(RouteColor c1, RouteColor c2, IReadOnlyList<VisionKind>? kinds = null)
    {
        // An empty list of kinds leaves this start value as the result.
        double worst = double.MaxValue;
        foreach (var kind in kinds ?? Common) worst = Math.Min(worst, DeltaE(Simulate(c1, kind), Simulate(c2, kind)));
        return worst;
    }

    private static double ToLinear(double v)
    {
        v = Math.Clamp(v, 0, 1);
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    private static double ToSrgb(double v)
    {
        v = Math.Clamp(v, 0, 1);
        return v <= 0.0031308 ? 12.92 * v : 1.055 * Math.Pow(v, 1 / 2.4) - 0.055;
    }
}
