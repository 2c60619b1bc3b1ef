using System.Text.Json;
using System.Text.Json.Serialization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Level assets: one JSON file per level under "Levels/", read into a template object named after the file
/// that carries the <see cref="Level"/> component. A file that breaks what the board needs is refused with one
/// error line naming the file and the fault, and loads as null.
/// </summary>
public static class LevelAsset
{
    /// <summary>Folder of the level assets under the resources.</summary>
    public const string Folder = "Levels/";

    /// <summary>Largest board the game draws; larger sizes are refused rather than built.</summary>
    public const int MaxSize = 32;

    /// <summary>Largest level file read; the largest board with every way point written out stays far below.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceStore, object> _registered = new();

    /// <summary>Lets <c>Resources.Load&lt;GameObject&gt;("Levels/…")</c> read level files in a world (once per world).</summary>
    public static void Register(World world)
    {
        var store = world.Resources;
        lock (_registered)
        {
            if (_registered.TryGetValue(store, out _)) return;
            _registered.Add(store, new object());
        }
        store.AddLoader<GameObject>(".json", (path, name) =>
            name.StartsWith(Folder, StringComparison.Ordinal) ? Load(path, name) : null);
    }

    /// <summary>The level template of a resource name ("Levels/Level_001"), or null when missing or refused.</summary>
    public static Level? Find(string name)
    {
        Register(World.Current);
        return Resources.Load<GameObject>(name)?.GetComponent<Level>();
    }

    /// <summary>Reads a level file into a template; null (and one error line) when it cannot be played.</summary>
    public static GameObject? Load(string path, string name)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level '{name}' refused: {(e is FileRefusedException ? "the file is " + e.Message : "cannot read the file (" + LogText.Excerpt(e.Message, 120) + ")")}");
            return null;
        }
        return Parse(text, name);
    }

    /// <summary>Builds a level template from JSON text; null (and one error line) when it cannot be played.</summary>
    public static GameObject? Parse(string text, string name)
    {
        FileData? data;
        try { data = JsonSerializer.Deserialize<FileData>(text, Options); }
        catch (JsonException e)
        {
            Log.Error($"Level '{name}' refused: not a level file ({e.Message})");
            return null;
        }
        var fault = data is null ? "the file is empty" : Check(data);
        if (fault is not null)
        {
            Log.Error($"Level '{name}' refused: {fault}");
            return null;
        }
        var go = GameObject.CreateTemplate(FileName(name));
        var level = go.AddComponent<Level>();
        level.size = data!.size;
        level.focalLength = data.focalLength;
        level.timeShowHint = data.timeShowHint;
        level.timeShowNextHint = data.timeShowNextHint;
        level.routes = data.routes!.Select(r => new Level.Route
        {
            src = r!.src!.ToGrid(),
            des = r.des!.ToGrid(),
            color = r.color!.ToColor(),
            correctWayPoints = r.correctWayPoints?.Select(p => p!.ToGrid()).ToList() ?? new(),
        }).ToArray();
        return go;
    }

    static string FileName(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }

    // The first fault that keeps the board from working, or null.
    static string? Check(FileData d)
    {
        if (d.size < 1) return $"size {d.size} is below 1";
        if (d.size > MaxSize) return $"size {d.size} is above the largest board, {MaxSize}";
        if (!float.IsFinite(d.focalLength) || d.focalLength <= 0) return $"focalLength {d.focalLength} is not a positive number";
        if (!float.IsFinite(d.timeShowHint)) return "timeShowHint is not a number";
        if (d.routes is null) return "routes are missing";
        int min = Level.MinOf(d.size), max = min + d.size - 1;
        bool OnBoard(Point p) => p.x >= min && p.x <= max && p.y >= min && p.y <= max;
        string board = $"the {d.size} × {d.size} board ({min} … {max})";
        var ends = new Dictionary<(int, int), int>();
        for (int i = 0; i < d.routes.Count; i++)
        {
            var r = d.routes[i];
            string label = $"route {i + 1}";
            if (r is null) return $"{label} is empty";
            if (r.src is null) return $"{label} has no src";
            if (r.des is null) return $"{label} has no des";
            if (r.color is null) return $"{label} has no color";
            if (!OnBoard(r.src)) return $"{label} src {r.src} is off {board}";
            if (!OnBoard(r.des)) return $"{label} des {r.des} is off {board}";
            if (r.src.x == r.des.x && r.src.y == r.des.y) return $"{label} has the same tile {r.src} for src and des";
            foreach (var end in new[] { r.src, r.des })
            {
                if (ends.TryGetValue((end.x, end.y), out int other)) return $"{label} and route {other + 1} share the end {end}";
                ends[(end.x, end.y)] = i;
            }
            var w = r.correctWayPoints;
            if (w is null || w.Count == 0) continue;
            for (int k = 0; k < w.Count; k++)
            {
                if (w[k] is null) return $"{label} way point {k + 1} is empty";
                if (!OnBoard(w[k]!)) return $"{label} way point {k + 1} {w[k]} is off {board}";
                if (k > 0 && Math.Abs(w[k]!.x - w[k - 1]!.x) + Math.Abs(w[k]!.y - w[k - 1]!.y) != 1)
                    return $"{label} way points {k} {w[k - 1]} and {k + 1} {w[k]} are not neighbours";
            }
            bool forward = Same(w[0]!, r.src) && Same(w[^1]!, r.des);
            bool backward = Same(w[0]!, r.des) && Same(w[^1]!, r.src);
            if (!forward && !backward) return $"{label} way points do not run from one end to the other";
        }
        return null;
    }

    static bool Same(Point a, Point b) => a.x == b.x && a.y == b.y;

    // The file's own shape; field names are the file's keys.
#pragma warning disable IDE1006, CS0649
    sealed class FileData
    {
        public int size = 5;
        public float focalLength = 50f;
        public float timeShowHint = 5f;
        public float timeShowNextHint = 2f;
        public List<RouteData?>? routes;
    }

    sealed class RouteData
    {
        public Point? src;
        public Point? des;
        public ColorData? color;
        public List<Point?>? correctWayPoints;
    }

    sealed class Point
    {
        [JsonRequired] public int x;
        [JsonRequired] public int y;
        public Vector2Int ToGrid() => new(x, y);
        public override string ToString() => $"({x}, {y})";
    }

    sealed class ColorData
    {
        public float r, g, b;
        public float a = 1f;
        public Color ToColor() => new(r, g, b, a);
    }
#pragma warning restore IDE1006, CS0649
}
