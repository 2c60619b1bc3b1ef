/*
 * Builds a JSON snapshot of the board by appending text by hand, with no serializer. ToJson writes
 * a header, then the routes, then the tiles, and Write saves that text plus a newline through
 * AtomicFile. Numbers all pass through the Num overloads, so the machine's culture cannot alter
 * the output. Nothing here keeps state between calls.
 */
using System.Globalization;
using System.Text;
using Bloomline.Engine;

namespace Vesk;

/// <summary>The board as JSON for bug reports and automated checks, from its committed state.</summary>
public static class BoardDump
{
    /// <summary>The board of a controller (none: an empty board) as one JSON object, with the profile's level unless one is given.</summary>
    public static string ToJson(Gameplay? gameplay, int? levelNumber = null)
    {
        var level = gameplay?.Level;
        var sb = new StringBuilder(4096);
        // An explicit number wins over the profile's, and 0 remains when neither exists.
        // PlayDriver passes the level it kept, because the profile no longer answers during quit.
        sb.Append("{\"level\":").Append(Num(levelNumber ?? Profile.Instance?.Level ?? 0));
        sb.Append(",\"size\":").Append(Num(level?.Size ?? 0));
        // Two-valued: a missing controller and every state other than Win come out as "Play".
        sb.Append(",\"state\":\"").Append(gameplay?.state == Gameplay.State.Win ? "Win" : "Play").Append('"');
        sb.Append(",\"routes\":[");
        if (level is not null)
        {
            for (int i = 0; i < level.routes.Length; i++)
            {
                var r = level.routes[i];
                if (i > 0) sb.Append(',');
                sb.Append("{\"index\":").Append(Num(i));
                sb.Append(",\"filled\":").Append(r.Filled ? "true" : "false");
                sb.Append(",\"flow\":").Append(Num(r.flow));
                sb.Append(",\"start\":"); Pos(sb, r.Start);
                sb.Append(",\"end\":"); Pos(sb, r.End);
                sb.Append('}');
            }
        }
        sb.Append("],\"tiles\":[");
        if (level is not null)
        {
            var tiles = level.Tiles;
            for (int i = 0; i < tiles.Count; i++)
            {
                var t = tiles[i];
                if (i > 0) sb.Append(',');
                sb.Append("{\"x\":").Append(Num(t.position.X)).Append(",\"y\":").Append(Num(t.position.Y));
                // Position in the routes array above, matching its "index"; -1 means the tile has
                // no route or its route is not in that array.
                sb.Append(",\"route\":").Append(Num(t.backup.route is null ? -1 : Array.IndexOf(level.routes, t.backup.route)));
                sb.Append(",\"prev\":"); Pos(sb, t.backup.prev);
                sb.Append(",\"next\":"); Pos(sb, t.backup.next);
                // Goes in unescaped, which works because Piece returns only fixed plain words.
                sb.Append(",\"piece\":\"").Append(Piece(t)).Append('"');
                sb.Append(",\"progress\":").Append(Num(t.material?.GetFloat("_Progress") ?? 0f));
                sb.Append('}');
            }
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>Writes the dump atomically.</summary>
    public static void Write(string path, Gameplay? gameplay, int? levelNumber = null) => AtomicFile.WriteAllText(path, ToJson(gameplay, levelNumber) + "\n");

    static string Piece(Level.Tile t)
    {
        // Tested first, so an end tile reports its connection and never its straight, turn or tip.
        if (t.End) return t.IsFountainConnected() ? "connected" : "end";
        if (t.straight is not null) return "straight";
        if (t.turn is not null) return "turn";
        if (t.tip is not null) return "tip";
        return "none";
    }

    static void Pos(StringBuilder sb, Level.Tile? t)
    {
        if (t is null) { sb.Append("null"); return; }
        sb.Append('[').Append(Num(t.position.X)).Append(',').Append(Num(t.position.Y)).Append(']');
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// JSON has no literal for NaN or infinity, so those become 0. Others keep at most three
    /// decimals: 0.12345 gives 0.123, and 1 gives 1.
    /// </summary>
    static string Num(float v) => float.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "0";
}
