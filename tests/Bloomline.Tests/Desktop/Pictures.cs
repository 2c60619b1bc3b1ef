using Raylib_cs;

namespace Bloomline.Tests.Desktop;

/// <summary>Two saved pictures of a window compared pixel by pixel.</summary>
internal static class Pictures
{
    /// <summary>
    /// Pixels where a colour channel differs by more than <paramref name="tolerance"/> of 255, and how many colours
    /// the first picture holds (a frame of the board has hundreds; an empty sky a few).
    /// </summary>
    public static (int Differing, int Colours) Compare(string first, string second, int tolerance = 0)
    {
        var x = Raylib.LoadImage(first);
        var y = Raylib.LoadImage(second);
        try
        {
            Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
            var colours = new HashSet<int>();
            int differing = 0;
            for (int j = 0; j < x.Height; j++)
                for (int i = 0; i < x.Width; i++)
                {
                    var p = Raylib.GetImageColor(x, i, j);
                    var q = Raylib.GetImageColor(y, i, j);
                    colours.Add(p.R << 16 | p.G << 8 | p.B);
                    if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance) differing++;
                }
            return (differing, colours.Count);
        }
        finally
        {
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }
}
