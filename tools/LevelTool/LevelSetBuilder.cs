using Bloomline.Rules;
using System.Globalization;
using System.Text;

namespace Bloomline.LevelTool;

/// <summary>Makes the level set that ships with the game.</summary>
public static class LevelSetBuilder
{
    /// <summary>Seed of the committed set.</summary>
    public const int DefaultSeed = 2024;

    /// <summary>Every how many levels within a board size an easier level is slipped in.</summary>
    public const int BreatherEvery = 7;

    // Board size, levels of that size, and the route counts mixed in. Fewer routes on a board mean longer,
    // more tangled routes, so each size offers a range.
    private static readonly (int Size, int Count, int MinRoutes, int MaxRoutes)[] Bands =
    [
        (5, 30, 3, 5),
        (6, 35, 4, 6),
        (7, 45, 5, 7),
        (8, 45, 6, 8),
        (9, 50, 7, 9),
    ];

    /// <summary>Builds the whole set in play order: the tutorial level, then each board size rising gently.</summary>
    public static List<ShippedLevel> Build(int seed, TextWriter? log = null)
    {
        var set = new List<(LevelData Level, Grade Grade, bool Flag)> { Tutorial(seed) };
        foreach (var band in Bands)
        {
            var pool = new List<(LevelData Level, Grade Grade)>();
            int kinds = band.MaxRoutes - band.MinRoutes + 1;
            int perKind = (band.Count * 2 + kinds - 1) / kinds;
            var progress = log is null ? null : new ConsoleProgress(log, $"{band.Size}x{band.Size} levels", perKind * kinds);
            for (int k = band.MinRoutes; k <= band.MaxRoutes; k++)
            {
                var gen = new Generator(band.Size, k, seed * 31 + band.Size * 100 + k);
                for (int i = 0; i < perKind; i++)
                {
                    var level = gen.Next() ?? throw new InvalidOperationException($"no unique {band.Size} x {band.Size} level with {k} routes");
                    pool.Add((level, Grader.Of(Puzzle.FromLevel(level))));
                    progress?.Report(pool.Count);
                }
            }
            var ordered = Order(pool, band.Count);
            for (int i = 0; i < ordered.Count; i++) set.Add((ordered[i].Level, ordered[i].Grade, i == 0));
        }
        return set.Select((l, i) => new ShippedLevel($"Levels/Level_{i + 1:000}", l.Level, l.Grade, l.Flag)).ToList();
    }

    /// <summary>Picks <paramref name="count"/> levels from a pool: an even spread of grades in rising order, with an
    /// easy one from the bottom of the pool every few levels.</summary>
    public static List<(LevelData Level, Grade Grade)> Order(List<(LevelData Level, Grade Grade)> pool, int count)
    {
        if (pool.Count < count) throw new ArgumentException("pool smaller than the levels wanted");
        var sorted = pool.OrderBy(p => p.Grade.Figure).ThenBy(p => p.Grade.GameNodes).ToList();
        int breathers = count / BreatherEvery;
        int main = count - breathers;
        // Breathers come from the easiest levels; the rising line is spread over the rest of the pool.
        var easy = sorted.Take(breathers).ToList();
        var rest = sorted.Skip(breathers).ToList();
        var line = new List<(LevelData, Grade)>(main);
        for (int j = 0; j < main; j++)
        {
            int idx = main == 1 ? 0 : (int)Math.Round(j * (rest.Count - 1) / (double)(main - 1));
            line.Add(rest[idx]);
        }
        var result = new List<(LevelData, Grade)>(count);
        int e = 0, m = 0;
        for (int i = 0; i < count; i++)
        {
            if ((i + 1) % BreatherEvery == 0 && e < easy.Count) result.Add(easy[e++]);
            else result.Add(line[m++]);
        }
        return result;
    }

    /// <summary>Writes the levels, LevelsList.csv and LevelInfo/LevelInfo.txt into a resources folder; level files of
    /// an earlier set that the new list no longer names are removed.</summary>
    public static void Write(string resourcesDir, List<ShippedLevel> levels)
    {
        var levelsDir = Path.Combine(resourcesDir, "Levels");
        Directory.CreateDirectory(levelsDir);
        var keep = new HashSet<string>(levels.Select(l => Path.GetFullPath(Path.Combine(resourcesDir, l.Name + ".json"))));
        foreach (var old in Directory.GetFiles(levelsDir, "Level_*.json"))
            if (!keep.Contains(Path.GetFullPath(old))) File.Delete(old);
        foreach (var l in levels) LevelFile.Write(Path.Combine(resourcesDir, l.Name + ".json"), l.Level);
        var csv = new StringBuilder("Level,Size,Routes,Grade\n");
        foreach (var l in levels)
            csv.Append(CultureInfo.InvariantCulture, $"{l.Name},{l.Level.Size},{l.Level.Routes.Count},{l.Grade.Figure:F2}\n");
        AtomicFile.WriteAllText(Path.Combine(resourcesDir, Validator.LevelsList + ".csv"), csv.ToString());
        AtomicFile.WriteAllText(Path.Combine(resourcesDir, Validator.LevelInfo + ".txt"), string.Concat(levels.Select(l => l.Flag ? '1' : '0')));
    }

    // A small board with three short routes, the easiest of a batch, so the tutorial hand shows the gesture
    // on routes a new player can follow at a glance.
    private static (LevelData, Grade, bool) Tutorial(int seed)
    {
        var gen = new Generator(4, 3, seed);
        var candidates = new List<(LevelData Level, Grade Grade)>();
        for (int i = 0; i < 30; i++)
        {
            var level = gen.Next();
            if (level is null) break;
            candidates.Add((level, Grader.Of(Puzzle.FromLevel(level))));
        }
        var best = candidates
            .OrderBy(c => c.Level.Routes.Max(r => r.CorrectWayPoints.Count))
            .ThenBy(c => c.Grade.Figure)
            .First();
        return (best.Level, best.Grade, true);
    }
}
