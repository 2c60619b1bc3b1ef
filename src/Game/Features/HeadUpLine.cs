using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The line over the board: routes joined of all, board filled in percent and strokes used, with the star
/// shown bright while a perfect solve is still within reach. The text is rebuilt only when a figure changes.
/// </summary>
public sealed class HeadUpLine : Component
{
    public Text? text;
    public Image? star;
    public BoardHistory? history;

    int _joined = -1, _filled = -1, _strokes = -1, _perfect = -1;

    /// <summary>Routes joined now.</summary>
    public static int Joined(Level level)
    {
        int n = 0;
        foreach (var r in level.routes) if (r.Filled) n++;
        return n;
    }

    /// <summary>Percent of the board's tiles a route passes through (ends count once linked), rounded down.</summary>
    public static int FilledPercent(Level level)
    {
        var tiles = level.Tiles;
        if (tiles.Count == 0) return 0;
        int covered = 0;
        for (int i = 0; i < tiles.Count; i++)
        {
            var c = tiles[i].current;
            if (c.route is not null && (c.prev is not null || c.next is not null)) covered++;
        }
        return covered * 100 / tiles.Count;
    }

    protected override void LateUpdate()
    {
        var level = history?.Level;
        if (level is null || text is null) return;
        int joined = Joined(level), filled = FilledPercent(level), strokes = history!.Strokes;
        int perfect = history.Perfect ? 1 : 0;
        if (joined == _joined && filled == _filled && strokes == _strokes && perfect == _perfect) return;
        _joined = joined; _filled = filled; _strokes = strokes; _perfect = perfect;
        text.Value = Describe(joined, level.routes.Length, filled, strokes);
        if (star is not null) star.Color = perfect == 1 ? MenuStyle.Sun : new Color(0.7f, 0.72f, 0.68f, 0.6f);
    }

    /// <summary>The line's words for the figures.</summary>
    public static string Describe(int joined, int routes, int filled, int strokes) => string.Format(CultureInfo.InvariantCulture,
        "Routes {0} / {1}    Filled {2}%    Strokes {3}", joined, routes, filled, strokes);
}
