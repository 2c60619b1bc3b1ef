using System.Text;
using System.Text.Json;

namespace Bloomline.LevelTool;

/// <summary>Reads and writes level files.</summary>
public static class LevelFile
{
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>Parses level JSON; throws <see cref="LevelFormatException"/> naming the first problem.</summary>
    public static LevelData Parse(string json)
    {
        LevelJson? raw;
        try
        {
            raw = JsonSerializer.Deserialize<LevelJson>(json, ReadOptions);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            if (e.Path is { Length: > 0 } path && e.Message.Contains("could not be converted", StringComparison.Ordinal))
                throw new LevelFormatException($"does not parse: {path} has the wrong type (line {line})");
            // Otherwise the serializer's own wording, which names what it expected, with its position.
            throw new LevelFormatException("does not parse: " + FirstSentence(e.Message));
        }
        if (raw is null) throw new LevelFormatException("does not parse: the file holds no object");
        if (raw.Size is null) throw new LevelFormatException("missing field \"size\"");
        if (raw.FocalLength is null) throw new LevelFormatException("missing field \"focalLength\"");
        if (raw.TimeShowHint is null) throw new LevelFormatException("missing field \"timeShowHint\"");
        if (raw.Routes is null) throw new LevelFormatException("missing field \"routes\"");
        int min = BoardMin(raw.Size.Value);
        var routes = new List<RouteData>(raw.Routes.Count);
        for (int i = 0; i < raw.Routes.Count; i++)
        {
            var r = raw.Routes[i] ?? throw new LevelFormatException($"route {i} is null");
            var src = Pos(r.Src, $"route {i} \"src\"", min);
            var des = Pos(r.Des, $"route {i} \"des\"", min);
            var c = r.Color ?? throw new LevelFormatException($"route {i} is missing \"color\"");
            if (c.R is null || c.G is null || c.B is null) throw new LevelFormatException($"route {i} \"color\" needs r, g and b");
            if (r.CorrectWayPoints is null) throw new LevelFormatException($"route {i} is missing \"correctWayPoints\"");
            var way = new List<GridPos>(r.CorrectWayPoints.Count);
            for (int k = 0; k < r.CorrectWayPoints.Count; k++) way.Add(Pos(r.CorrectWayPoints[k], $"route {i} way point {k}", min));
            routes.Add(new RouteData(src, des, new RouteColor(c.R.Value, c.G.Value, c.B.Value, c.A ?? 1f), way));
        }
        return new LevelData(raw.Size.Value, raw.FocalLength.Value, raw.TimeShowHint.Value, raw.TimeShowNextHint ?? 2f, routes);
    }

    /// <summary>Reads a level file; throws <see cref="LevelFormatException"/> or an IO exception.</summary>
    public static LevelData Read(string path) => Parse(File.ReadAllText(path));

    /// <summary>The JSON text of a level, in the field order of the asset format.</summary>
    public static string ToJson(LevelData level)
    {
        int min = BoardMin(level.Size);
        var raw = new LevelJson
        {
            Size = level.Size,
            FocalLength = level.FocalLength,
            TimeShowHint = level.TimeShowHint,
            TimeShowNextHint = level.TimeShowNextHint,
            Routes = level.Routes.Select(r => (RouteJson?)new RouteJson
            {
                Src = ToJson(r.Src, min),
                Des = ToJson(r.Des, min),
                Color = new ColorJson { R = r.Color.R, G = r.Color.G, B = r.Color.B, A = r.Color.A },
                CorrectWayPoints = r.CorrectWayPoints.Select(p => (PosJson?)ToJson(p, min)).ToList(),
            }).ToList(),
        };
        return JsonSerializer.Serialize(raw, WriteOptions) + "\n";
    }

    /// <summary>Writes a level file atomically (temp file, then rename).</summary>
    public static void Write(string path, LevelData level) => AtomicFile.WriteAllText(path, ToJson(level));

    /// <summary>
    /// The lowest grid coordinate of an N × N board in the game's own numbering, (1 − N) / 2 rounded toward
    /// zero: files store positions from it to it + N − 1, while the tool works with 0 … N − 1 inside.
    /// </summary>
    public static int BoardMin(int size) => (1 - size) / 2;

    private static PosJson ToJson(GridPos p, int min) => new() { X = p.X + min, Y = p.Y + min };

    private static GridPos Pos(PosJson? p, string what, int min)
    {
        if (p?.X is null || p.Y is null) throw new LevelFormatException($"{what} needs integer \"x\" and \"y\"");
        return new GridPos(p.X.Value - min, p.Y.Value - min);
    }

    private static string FirstSentence(string message)
    {
        var line = message.Split('\n')[0].Trim();
        var sb = new StringBuilder(line.Length);
        foreach (var ch in line) sb.Append(char.IsControl(ch) ? ' ' : ch);
        return sb.ToString();
    }
}
