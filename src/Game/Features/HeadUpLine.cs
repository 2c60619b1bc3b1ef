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
        text.Value = Line(joined, level.routes.Length, filled, strokes);
        if (star is not null) star.Color = perfect == 1 ? MenuStyle.Sun : new Color(0.7f, 0.72f, 0.68f, 0.6f);
    }

    /// <summary>The line's words for the figures.</summary>
    public static string Describe(int joined, int routes, int filled, int strokes) =>
        string.Create(CultureInfo.InvariantCulture, $"Routes {joined} / {routes}    Filled {filled}%    Strokes {strokes}");

    // A path dragged back and forth flips the figures between a few values: their lines are kept, not made again.
    readonly (int Joined, int Routes, int Filled, int Strokes, string? Line)[] _lines = new (int, int, int, int, string?)[4];
    int _nextLine;

    string Line(int joined, int routes, int filled, int strokes)
    {
        foreach (var l in _lines)
            if (l.Line is not null && l.Joined == joined && l.Routes == routes && l.Filled == filled && l.Strokes == strokes) return l.Line;
        var line = Describe(joined, routes, filled, strokes);
        _lines[_nextLine] = (joined, routes, filled, strokes, line);
        _nextLine = (_nextLine + 1) % _lines.Length;
        return line;
    }
}
