/*
 * Turns a board into one line of text per tile, in the order of level.Tiles. Routes and neighbours
 * are written as indexes and positions, not references, so pictures of different Level objects can
 * match. Tests compare the arrays with plain equality.
 */
using System.Globalization;
using Vesk;

namespace Bloomline.Tests.Features;

/// <summary>Everything a board shows and holds, tile by tile, as text that two boards can be compared by.</summary>
internal static class BoardPicture
{
    public static string[] Of(Level level) => level.Tiles.Select(t => Describe(level, t)).ToArray();

    static string Describe(Level level, Level.Tile t)
    {
        static string At(Level.Tile? x) => x is null ? "-" : $"{x.position.X},{x.position.Y}";
        // r-1 means no route, and a dash no neighbour.
        string Links(Level.TileState s) => $"r{(s.route is null ? -1 : Array.IndexOf(level.routes, s.route))} n{At(s.next)} p{At(s.prev)}";
        var piece = t.straight ?? t.turn ?? t.tip;
        string kind = t.straight is not null ? "straight" : t.turn is not null ? "turn" : t.tip is not null ? "tip" : "none";
        // Rounded to whole numbers, so float noise makes no difference.
        string look = piece is null ? "" : string.Create(CultureInfo.InvariantCulture, $"@{piece.Transform.LocalEulerAngles.Z:0} s{piece.Transform.LocalScale.X:0}");
        string end = t.End ? $" fountain:{t.fountain!.GameObject.ActiveSelf} connected:{t.connected!.GameObject.ActiveSelf}" : "";
        // ProgressAndResumeTests cuts this line at " working", so the committed part must stay in
        // front.
        return $"{At(t)} committed[{Links(t.backup)}] working[{Links(t.current)}] {kind}{look}{end}";
    }
}
