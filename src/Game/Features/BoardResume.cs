using System.Text.Json.Nodes;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The half-drawn board of the level in play, in "board.json" of the data folder: written at every change of
/// the committed board, removed on a win or a replay, and brought back once, when the game starts on that level.
/// </summary>
public static class BoardResume
{
    public const string FileName = "board.json";

    static bool _startTried;

    static BoardResume() => World.OnReset(() => _startTried = false);

    /// <summary>Writes the committed board of a level with its strokes.</summary>
    public static void Save(int level, string name, Level board, BoardHistory history)
    {
        if (history.Committed is null) return;
        var routes = new JsonArray();
        foreach (var path in history.Committed.Paths())
        {
            if (path is null) { routes.Add(null); continue; }
            var points = new JsonArray();
            foreach (int t in path)
            {
                var p = board.Tiles[t].position;
                points.Add(new JsonArray(p.X, p.Y));
            }
            routes.Add(points);
        }
        StateFile.Write(FileName, new JsonObject
        {
            ["version"] = 1,
            ["level"] = level,
            ["name"] = name,
            ["size"] = board.Size,
            ["strokes"] = history.Strokes,
            ["hint"] = history.HintUsed,
            ["routes"] = routes,
        });
    }

    /// <summary>Forgets the saved board.</summary>
    public static void Clear() => StateFile.Delete(FileName);

    /// <summary>
    /// At the first level start of a run, puts back the saved board when it belongs to this level; true when it
    /// did. A file that does not fit the level is kept aside.
    /// </summary>
    public static bool TryResume(int level, string name, Level board, BoardHistory history)
    {
        if (_startTried) return false;
        _startTried = true;
        var doc = StateFile.Read(FileName);
        if (doc is null) return false;
        try
        {
            if (doc["level"] is not JsonValue || Int(doc["level"]) != level || doc["name"]?.GetValue<string>() != name) return false;
            if (Int(doc["size"]) != board.Size || doc["routes"] is not JsonArray routes) throw new InvalidDataException("another board size");
            var paths = new List<IReadOnlyList<int>?>();
            foreach (var r in routes)
            {
                if (r is null) { paths.Add(null); continue; }
                var path = new List<int>();
                foreach (var point in r as JsonArray ?? throw new InvalidDataException("a route that is not a list"))
                {
                    if (point is not JsonArray { Count: 2 } xy) throw new InvalidDataException("a point that is not [x, y]");
                    var tile = board.GetTileSafe(Int(xy[0]), Int(xy[1])) ?? throw new InvalidDataException("a tile off the board");
                    path.Add((tile.position.X - board.Min) + board.Size * (tile.position.Y - board.Min));
                }
                paths.Add(path);
            }
            var snapshot = BoardSnapshot.FromPaths(board, paths) ?? throw new InvalidDataException("routes that do not fit the level");
            snapshot.Restore(board);
            history.Resumed(Int(doc["strokes"]), doc["hint"]?.GetValue<bool>() == true);
            Log.Info($"Resumed the board of level {level}");
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or InvalidCastException or FormatException)
        {
            StateFile.Damaged(FileName, e.Message);
            return false;
        }
    }

    static int Int(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out int i) ? i : throw new InvalidDataException("a value that is not a whole number");
}
