namespace Bloomline.Rules;

/// <summary>Checks every level named in a resources folder's level list.</summary>
public static class Validator
{
    /// <summary>Search nodes a uniqueness proof of one level may spend under each rule.</summary>
    public const long UniquenessBudget = 5_000_000;

    /// <summary>Name of the level list resource.</summary>
    public const string LevelsList = "LevelsList";

    /// <summary>Name of the per-level flag resource.</summary>
    public const string LevelInfo = "LevelInfo/LevelInfo";

    /// <summary>The level names of a level list text with their line numbers, each trimmed as the game trims them;
    /// throws on a bad table.</summary>
    public static List<(string Name, int Line)> ReadLevelNames(string csvText, List<Fault>? faults = null)
    {
        var lines = CsvTable.Parse(csvText);
        if (lines.Count == 0) throw new LevelFormatException("is empty");
        var header = lines[0];
        int column = -1;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < header.Count; i++)
        {
            if (header[i].Length == 0) continue;
            if (!seen.Add(header[i])) throw new LevelFormatException($"the header names the column \"{LogText.Excerpt(header[i], 40)}\" twice");
            if (header[i] == "Level") column = i;
        }
        if (column < 0) throw new LevelFormatException("the header has no \"Level\" column");
        var names = new List<(string, int)>(lines.Count);
        for (int l = 1; l < lines.Count; l++)
        {
            if (lines[l].Count <= column)
            {
                faults?.Add(new Fault(LevelsList, $"line {l + 1} has no \"Level\" cell"));
                continue;
            }
            names.Add((lines[l][column].Trim(), l + 1));
        }
        return names;
    }

    /// <summary>Validates the level list, every level it names and the level flags, in a resources folder.</summary>
    public static List<Fault> ValidateResources(string resourcesDir, IProgress<int>? progress = null)
    {
        var faults = new List<Fault>();
        var listPath = Path.Combine(resourcesDir, LevelsList + ".csv");
        if (!File.Exists(listPath))
        {
            faults.Add(new Fault(LevelsList, $"missing: no file {LevelsList}.csv in the resources folder"));
            return faults;
        }
        List<(string Name, int Line)> names;
        try
        {
            names = ReadLevelNames(BoundedFile.ReadAllText(listPath, LevelFile.MaxListBytes), faults);
        }
        catch (LevelFormatException e)
        {
            faults.Add(new Fault(LevelsList, e.Message));
            return faults;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add(new Fault(LevelsList, "cannot be read: " + LogText.Excerpt(e.Message, 120)));
            return faults;
        }
        if (names.Count == 0) faults.Add(new Fault(LevelsList, "names no level"));
        // Proving every level unique is the long part; levels are checked on every core and reported in list order.
        var each = new List<Fault>[names.Count];
        int done = 0;
        var gate = new object();
        Parallel.For(0, names.Count, i =>
        {
            each[i] = ValidateNamed(resourcesDir, names[i].Name, names[i].Line);
            lock (gate) progress?.Report(++done);
        });
        foreach (var f in each) faults.AddRange(f);
        faults.AddRange(ValidateLevelInfo(resourcesDir, names.Count));
        return faults;
    }

    /// <summary>Validates the level resource of one name from the list (line = its line in the list).</summary>
    public static List<Fault> ValidateNamed(string resourcesDir, string name, int line)
    {
        if (name.Length == 0) return [new Fault(LevelsList, $"line {line} has an empty level name")];
        // Names come from a text file; keep them inside the resources folder.
        if (Path.IsPathRooted(name) || name.Split('/', '\\').Any(p => p is ".." or "." or ""))
            return [new Fault(name, "is not a plain resource name")];
        var path = Path.Combine(resourcesDir, name + ".json");
        if (!File.Exists(path)) return [new Fault(name, $"missing: no file {LogText.Excerpt(name, 80)}.json")];
        string text;
        try
        {
            text = LevelFile.ReadText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [new Fault(name, "cannot be read: " + LogText.Excerpt(e.Message, 120))];
        }
        // The game's own reader first, so a level it would refuse is reported in the game's words.
        var level = LevelFile.TryParse(text, out var refusal);
        if (level is null) return [new Fault(name, refusal!)];
        var faults = LevelFile.AbsentFields(text).Select(f => new Fault(name, $"missing field \"{f}\"")).ToList();
        faults.AddRange(ValidateLevel(name, level));
        return faults;
    }

    /// <summary>Checks one parsed level: ends, way points, shared tiles, that the stored solution wins and covers the
    /// board, and that it is the only solution under the covering rule and under the game rule.</summary>
    public static List<Fault> ValidateLevel(string name, LevelData level)
    {
        var faults = new List<Fault>();
        void Add(string message) => faults.Add(new Fault(name, message));
        int n = level.Size;
        // Positions and route numbers read as the game's refusals write them: the file's numbering, routes from 1.
        string S(GridPos q) => $"({q.X + LevelFile.BoardMin(n)}, {q.Y + LevelFile.BoardMin(n)})";
        if (n < 1)
        {
            Add($"size {n} is below 1");
            return faults;
        }
        if (!(level.FocalLength > 0) || !float.IsFinite(level.FocalLength)) Add($"focalLength {level.FocalLength} is not a positive number");
        if (!(level.TimeShowHint >= 0) || !float.IsFinite(level.TimeShowHint)) Add($"timeShowHint {level.TimeShowHint} is not a number of seconds");
        if (level.Routes.Count == 0) Add("has no routes");

        var endOf = new Dictionary<GridPos, int>();
        for (int r = 0; r < level.Routes.Count; r++)
        {
            var route = level.Routes[r];
            var c = route.Color;
            if (!InUnit(c.R) || !InUnit(c.G) || !InUnit(c.B) || !InUnit(c.A)) Add($"route {r + 1} colour has a channel outside 0..1");
            foreach (var (end, label) in new[] { (route.Src, "src"), (route.Des, "des") })
            {
                if (!end.IsOnBoard(n))
                {
                    Add($"route {r + 1} {label} {S(end)} is off the {n} x {n} board");
                    continue;
                }
                if (label == "des" && route.Des == route.Src)
                {
                    Add($"route {r + 1} src and des are the same tile {S(end)}");
                    continue;
                }
                if (endOf.TryGetValue(end, out int other)) Add($"tile {S(end)} is an end of route {other + 1} and route {r + 1}");
                else endOf[end] = r;
            }
        }

        var taken = new Dictionary<GridPos, int>();
        var reported = new HashSet<(GridPos, int, int)>();
        for (int r = 0; r < level.Routes.Count; r++)
        {
            var route = level.Routes[r];
            var way = route.CorrectWayPoints;
            if (way.Count == 0)
            {
                Add($"route {r + 1} has no way points");
                continue;
            }
            bool fromSrc = way[0] == route.Src, fromDes = way[0] == route.Des;
            if (!fromSrc && !fromDes) Add($"route {r + 1} way points start at {S(way[0])}, not at an end");
            else if (way[^1] != (fromSrc ? route.Des : route.Src)) Add($"route {r + 1} way points finish at {S(way[^1])}, not at the other end {S(fromSrc ? route.Des : route.Src)}");
            for (int k = 0; k < way.Count; k++)
            {
                if (!way[k].IsOnBoard(n)) Add($"route {r + 1} way point {k + 1} {S(way[k])} is off the board");
                if (k > 0 && !way[k].IsNeighbourOf(way[k - 1])) Add($"route {r + 1} way point {k + 1} {S(way[k])} does not neighbour {S(way[k - 1])}");
            }
            foreach (var p in way.Distinct())
            {
                if (taken.TryGetValue(p, out int first) && first != r)
                {
                    if (reported.Add((p, first, r))) Add($"route {first + 1} and route {r + 1} share tile {S(p)}");
                }
                else taken[p] = r;
            }
        }

        // Replaying only makes sense on a sound board; its own faults would only repeat the ones above.
        if (faults.Count == 0)
        {
            var board = new BoardModel(n, level.Routes.Select(r => (r.Src, r.Des)).ToList());
            for (int r = 0; r < level.Routes.Count; r++)
            {
                var why = board.Draw(r, level.Routes[r].CorrectWayPoints);
                if (why is not null) Add($"stored solution does not win: route {r + 1} {why}");
            }
        }
        if (faults.Count == 0)
        {
            int empty = n * n - level.Routes.Sum(r => r.CorrectWayPoints.Count);
            if (empty > 0) Add($"stored solution leaves {empty} tile{(empty == 1 ? "" : "s")} empty");
            var puzzle = Puzzle.FromLevel(level);
            foreach (var (rule, words) in new[] { (SolveRule.Classic, "the covering rule"), (SolveRule.Game, "the game rule") })
            {
                var result = Solver.Count(puzzle, rule, 2, UniquenessBudget);
                if (result.BudgetExhausted) Add($"uniqueness under {words} is not settled: the search budget ran out");
                else if (result.Count != 1 || result.LimitReached) Add($"has {result.CountText} solutions under {words}");
            }
        }
        return faults;
    }

    /// <summary>Checks the level flags: one '0' or '1' per level and nothing else.</summary>
    public static List<Fault> ValidateLevelInfo(string resourcesDir, int levelCount)
    {
        var path = Path.Combine(resourcesDir, LevelInfo + ".txt");
        if (!File.Exists(path)) return [];
        string text;
        try { text = BoundedFile.ReadAllText(path, LevelFile.MaxListBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [new Fault(LevelInfo, "cannot be read: " + LogText.Excerpt(e.Message, 120))];
        }
        var faults = new List<Fault>();
        // The game turns every character into one flag, so a line break would shift the flags of later levels.
        int bad = text.Count(c => c != '0' && c != '1');
        if (bad > 0) faults.Add(new Fault(LevelInfo, $"holds {bad} characters other than 0 and 1"));
        if (text.Length != levelCount) faults.Add(new Fault(LevelInfo, $"holds {text.Length} flags for {levelCount} levels"));
        return faults;
    }

    private static bool InUnit(float v) => v >= 0 && v <= 1;
}
