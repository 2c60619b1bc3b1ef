using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bloomline.Rules;

/// <summary>
/// The level file format: the one reader the game and the level tool share, and the writer. A file that breaks
/// what the board needs is refused with one line naming the first fault; fields left out take the board's defaults.
/// </summary>
public static class LevelFile
{
    /// <summary>Largest board the game draws; larger sizes are refused rather than built.</summary>
    public const int MaxSize = 32;

    /// <summary>Largest level file read; the largest board with every way point written out stays far below.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Largest level list read: tens of thousands of names.</summary>
    public const long MaxListBytes = BoundedFile.Large;

    /// <summary>Board size of a file that leaves it out.</summary>
    public const int DefaultSize = 5;

    /// <summary>Focal length of a file that leaves it out.</summary>
    public const float DefaultFocalLength = 50f;

    /// <summary>Hint delay of a file that leaves it out.</summary>
    public const float DefaultTimeShowHint = 5f;

    /// <summary>Next-hint delay of a file that leaves it out.</summary>
    public const float DefaultTimeShowNextHint = 2f;

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Reads level JSON; null and the fault (one line) when the board could not be played.</summary>
    public static LevelData? TryParse(string json, out string? fault)
    {
        FileData? data;
        try { data = JsonSerializer.Deserialize<FileData>(json, Options); }
        catch (JsonException e)
        {
            // The parser's message may quote the bad byte itself.
            fault = $"not a level file ({LogText.Excerpt(e.Message, 160)})";
            return null;
        }
        fault = data is null ? "the file is empty" : Check(data);
        if (fault is not null) return null;
        int min = BoardMin(data!.size);
        var routes = new List<RouteData>(data.routes!.Count);
        foreach (var r in data.routes)
        {
            var way = r!.correctWayPoints?.Select(p => p!.ToGrid(min)).ToList() ?? [];
            routes.Add(new RouteData(r.src!.ToGrid(min), r.des!.ToGrid(min), r.color!.ToColor(), way));
        }
        return new LevelData(data.size, data.focalLength, data.timeShowHint, data.timeShowNextHint, routes);
    }

    /// <summary>Reads level JSON; throws <see cref="LevelFormatException"/> with the fault.</summary>
    public static LevelData Parse(string json) =>
        TryParse(json, out var fault) ?? throw new LevelFormatException(fault!);

    /// <summary>
    /// Reads a level file; throws <see cref="LevelFormatException"/>, or an IO exception (also
    /// <see cref="FileRefusedException"/> for a file that is not regular or is larger than <see cref="MaxFileBytes"/>).
    /// </summary>
    public static LevelData Read(string path) => Parse(ReadText(path));

    /// <summary>The text of a level file, within <see cref="MaxFileBytes"/>, from a regular file only.</summary>
    public static string ReadText(string path) => BoundedFile.ReadAllText(path, MaxFileBytes);

    /// <summary>
    /// The top-level fields a file leaves out (and so takes the defaults of): a shipped level names them all.
    /// Empty for text that does not parse as an object.
    /// </summary>
    public static List<string> AbsentFields(string json)
    {
        var absent = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return absent;
            foreach (var name in new[] { "size", "focalLength", "timeShowHint", "timeShowNextHint", "routes" })
                if (!doc.RootElement.TryGetProperty(name, out _)) absent.Add(name);
        }
        catch (JsonException) { }
        return absent;
    }

    /// <summary>
    /// The compact JSON text of a level, in the field order of the asset format: one line for the level's own
    /// fields and one per route, so files stay small and still read line by line in a diff.
    /// </summary>
    public static string ToJson(LevelData level)
    {
        int min = BoardMin(level.Size);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64 + level.Routes.Sum(r => 80 + r.CorrectWayPoints.Count * 16));
        sb.Append(inv, $"{{\"size\":{level.Size},\"focalLength\":{F(level.FocalLength)},\"timeShowHint\":{F(level.TimeShowHint)},\"timeShowNextHint\":{F(level.TimeShowNextHint)},\"routes\":[");
        for (int i = 0; i < level.Routes.Count; i++)
        {
            var r = level.Routes[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("{\"src\":").Append(P(r.Src)).Append(",\"des\":").Append(P(r.Des));
            sb.Append(inv, $",\"color\":{{\"r\":{F(r.Color.R)},\"g\":{F(r.Color.G)},\"b\":{F(r.Color.B)},\"a\":{F(r.Color.A)}}}");
            sb.Append(",\"correctWayPoints\":[");
            for (int k = 0; k < r.CorrectWayPoints.Count; k++)
            {
                if (k > 0) sb.Append(',');
                sb.Append(P(r.CorrectWayPoints[k]));
            }
            sb.Append("]}");
        }
        sb.Append("\n]}\n");
        return sb.ToString();

        string P(GridPos p) => string.Create(inv, $"{{\"x\":{p.X + min},\"y\":{p.Y + min}}}");
        static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Writes a level file atomically (temp file, then rename).</summary>
    public static void Write(string path, LevelData level) => AtomicFile.WriteAllText(path, ToJson(level));

    /// <summary>
    /// The lowest grid coordinate of an N × N board in the game's own numbering, (1 − N) / 2 rounded toward
    /// zero: files store positions from it to it + N − 1, while the rules work with 0 … N − 1 inside.
    /// </summary>
    public static int BoardMin(int size) => (1 - size) / 2;

    // The first fault that keeps the board from working, or null. Positions read as the file writes them.
    static string? Check(FileData d)
    {
        if (d.size < 1) return $"size {d.size} is below 1";
        if (d.size > MaxSize) return $"size {d.size} is above the largest board, {MaxSize}";
        if (!float.IsFinite(d.focalLength) || d.focalLength <= 0) return $"focalLength {d.focalLength} is not a positive number";
        if (!float.IsFinite(d.timeShowHint)) return "timeShowHint is not a number";
        if (d.routes is null) return "routes are missing";
        int min = BoardMin(d.size), max = min + d.size - 1;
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
        public int size = DefaultSize;
        public float focalLength = DefaultFocalLength;
        public float timeShowHint = DefaultTimeShowHint;
        public float timeShowNextHint = DefaultTimeShowNextHint;
        public List<RouteJson?>? routes;
    }

    sealed class RouteJson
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
        public GridPos ToGrid(int min) => new(x - min, y - min);
        public override string ToString() => $"({x}, {y})";
    }

    sealed class ColorData
    {
        public float r, g, b;
        public float a = 1f;
        public RouteColor ToColor() => new(r, g, b, a);
    }
#pragma warning restore IDE1006, CS0649
}
