using System.Globalization;
using System.Numerics;
using System.Text;

namespace Bloomline.Rules;

/// <summary>
/// One pack of the shipped set: its board size, how many levels, the route counts its levels may have, and how many
/// levels are generated to choose from (small boards need many: few of their levels need a real choice, and many
/// look alike), and how many route merges the generator tries on each unique level (big boards: fewer, longer routes).
/// </summary>
public sealed record Pack(int Size, int Count, int MinRoutes, int MaxRoutes, int Pool, int MergeTries = 0);

/// <summary>How one pack's rise was checked.</summary>
/// <param name="Pack">The pack.</param>
/// <param name="FirstTen">Mean grade of its first ten levels.</param>
/// <param name="LastTen">Mean grade of its last ten levels.</param>
/// <param name="PreviousLastTen">Mean grade of the previous pack's last ten levels, or null for the first pack.</param>
/// <param name="Rising">Whether grades never fall from one level to the next within the pack.</param>
/// <param name="PoolSize">Levels generated for the pack, before duplicates and look-alikes were dropped.</param>
/// <param name="Kept">Levels left to choose from after that.</param>
public sealed record PackCheck(Pack Pack, double FirstTen, double LastTen, double? PreviousLastTen, bool Rising, int PoolSize, int Kept)
{
    /// <summary>The first ten lie below the previous pack's last ten, but by no more than a fifth.</summary>
    public bool Joins => PreviousLastTen is not { } prev || (FirstTen < prev && FirstTen >= prev * 0.8);
}

/// <summary>
/// Makes the level set that ships with the game: a 4 × 4 tutorial, then one pack per board size. Levels are first
/// generated into pools, one file per pack in a work folder, each level made from its own seed so that the pools
/// can be filled on every core, stopped at any time and resumed where they stopped. The set is then chosen from the
/// pools: duplicates under the board's eight rotations and mirrors (with any change of colours) and look-alikes
/// sharing three quarters of their end tiles are dropped, levels that forced moves alone solve are kept out after
/// the first pack's opening levels, and each pack's levels climb in grade from a little below where the previous
/// pack ended.
/// </summary>
public static class LevelSetBuilder
{
    /// <summary>Seed of the committed set.</summary>
    public const int DefaultSeed = 2027;

    /// <summary>Where a pack starts, as a share of the grade the previous pack's last ten levels end at.</summary>
    public const double StartShare = 0.805;

    /// <summary>Levels at the start of the first pack that may be solved by forced moves alone.</summary>
    public const int OpeningLevels = 10;

    /// <summary>Share of end tiles two levels of a pack may have in common under one symmetry, at most (exclusive).</summary>
    public const double LookAlikeShare = 0.75;

    /// <summary>Search nodes one uniqueness check of the generator may spend.</summary>
    public const long CheckBudget = 300_000;

    /// <summary>
    /// The packs after the tutorial, in play order: 2,999 levels, so the set holds 3,000. Small boards hold few levels
    /// that need a real choice and do not look alike (of 20,000 generated 5 × 5 levels, a few dozen remain apart and a
    /// dozen of those need a choice), so they stay short; most levels go to the mid sizes players spend longest on,
    /// 8 × 8 to 11 × 11, and the big boards still get a few hundred. Big boards take many routes (up to 30 on 15 × 15),
    /// as long winding routes are almost never unique under the game's rule.
    /// </summary>
    public static readonly IReadOnlyList<Pack> Packs =
    [
        new(5, 20, 3, 5, 20000),
        new(6, 60, 4, 6, 5000),
        new(7, 150, 5, 8, 3000),
        new(8, 400, 6, 11, 2400),
        new(9, 500, 7, 14, 2000),
        new(10, 500, 8, 15, 1800),
        new(11, 450, 10, 17, 1800),
        new(12, 350, 11, 17, 1800),
        new(13, 250, 14, 23, 800, 40),
        new(14, 170, 16, 27, 600, 40),
        new(15, 149, 20, 30, 500, 40),
    ];

    /// <summary>Levels each pack's pool is filled to.</summary>
    public static int PoolTarget(Pack pack) => pack.Pool;

    /// <summary>
    /// Fills the pools in <paramref name="workDir"/> up to their targets, using <paramref name="workers"/> threads.
    /// Levels already in the pools are kept, so a stopped run resumes; <paramref name="stop"/> ends it early.
    /// </summary>
    public static void FillPools(string workDir, int seed, int workers, IProgress<(Pack Pack, int Done, int Total)>? progress, CancellationToken stop,
        IReadOnlyList<Pack>? packs = null)
    {
        Directory.CreateDirectory(workDir);
        foreach (var pack in packs ?? Packs)
        {
            var path = PoolPath(workDir, pack);
            // A run stopped mid-line leaves a line without its end; end it, so the next line starts afresh.
            if (File.Exists(path) && new FileInfo(path).Length > 0 && !File.ReadAllText(path).EndsWith('\n')) File.AppendAllText(path, "\n");
            var done = ReadPool(path).Select(e => e.Index).ToHashSet();
            int total = PoolTarget(pack);
            var missing = Enumerable.Range(0, total).Where(i => !done.Contains(i)).ToList();
            int count = total - missing.Count;
            progress?.Report((pack, count, total));
            if (missing.Count == 0) continue;
            var gate = new object();
            Parallel.ForEach(missing, new ParallelOptions { MaxDegreeOfParallelism = workers, CancellationToken = stop }, i =>
            {
                var line = MakeEntry(pack, seed, i);
                lock (gate)
                {
                    File.AppendAllText(path, line + "\n");
                    progress?.Report((pack, ++count, total));
                }
            });
        }
    }

    // One pool line: index, then the grade figures and the level, or a dash when no level came of this seed.
    static string MakeEntry(Pack pack, int seed, int index)
    {
        var gen = new Generator(pack.Size, pack.MinRoutes, pack.MaxRoutes, LevelSeed(seed, pack.Size, index)) { CheckBudget = CheckBudget, MergeTries = pack.MergeTries };
        var level = gen.Next(400);
        if (level is null) return $"{index}\t-";
        var g = Grader.Of(Puzzle.FromLevel(level));
        return string.Create(CultureInfo.InvariantCulture, $"{index}\t{g.Figure}\t{g.Nodes}\t{g.Choices}\t{LevelFile.ToJson(level).Replace("\n", "")}");
    }

    /// <summary>The seed of one generated level: a fixed mix (not the runtime's per-process string hash), so every
    /// run, stopped and resumed or not, on any number of threads, makes the same levels.</summary>
    public static int LevelSeed(int seed, int size, int index)
    {
        ulong x = ((ulong)(uint)seed << 32) ^ ((ulong)(uint)size << 20) ^ (uint)index;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return (int)((x ^ (x >> 31)) & int.MaxValue);
    }

    static string PoolPath(string workDir, Pack pack) => Path.Combine(workDir, $"pool-{pack.Size:00}.txt");

    /// <summary>A pool's levels in seed order; lines cut short by a stopped run are skipped.</summary>
    public static List<(int Index, LevelData Level, Grade Grade)> ReadPool(string path)
    {
        var entries = new Dictionary<int, (int, LevelData, Grade)>();
        if (!File.Exists(path)) return [];
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split('\t');
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) continue;
            if (parts.Length == 2 && parts[1] == "-")
            {
                entries[index] = (index, null!, null!);
                continue;
            }
            if (parts.Length != 5) continue;
            var level = LevelFile.TryParse(parts[4], out _);
            if (level is null) continue;
            var inv = CultureInfo.InvariantCulture;
            if (!double.TryParse(parts[1], NumberStyles.Float, inv, out double figure) || !double.TryParse(parts[2], NumberStyles.Float, inv, out double nodes)
                || !long.TryParse(parts[3], NumberStyles.Integer, inv, out long choices)) continue;
            entries[index] = (index, level, new Grade(figure, nodes, choices, level.Size, level.Routes.Count));
        }
        return [.. entries.Values.OrderBy(e => e.Item1)];
    }

    /// <summary>Chooses the set from filled pools: the tutorial, then every pack in order, with the checks of each pack.</summary>
    public static (List<ShippedLevel> Levels, List<PackCheck> Checks) Choose(string workDir, int seed, IReadOnlyList<Pack>? packs = null)
    {
        packs ??= Packs;
        var set = new List<(LevelData Level, Grade Grade, bool Flag)> { Tutorial() };
        var checks = new List<PackCheck>();
        // Only the seeds up to each pool's target count, so a pool filled further by an earlier run chooses the same.
        // Levels with more routes than the palette has colours are left out: every route has a colour of its own.
        var pools = packs.Select(p => ReadPool(PoolPath(workDir, p))
            .Where(e => e.Level is not null && e.Index < p.Pool && e.Level.Routes.Count <= Palette.All.Count).ToList()).ToList();
        // Levels that need a real choice go first, so a look-alike that forced moves alone solve gives way to them.
        var kept = pools.Select(pool => DropLookAlikes([.. pool.OrderBy(e => e.Grade.Choices > 0 ? 0 : 1).ThenBy(e => e.Index)])).ToList();
        double? previous = null;
        for (int p = 0; p < packs.Count; p++)
        {
            var pack = packs[p];
            var chosen = Ramp(kept[p], pack.Count, previous, p == 0, p == packs.Count - 1);
            if (chosen.Count < pack.Count)
                throw new InvalidOperationException($"the {pack.Size} x {pack.Size} pool holds {chosen.Count} usable levels for {pack.Count}; fill the pools further");
            for (int i = 0; i < chosen.Count; i++) set.Add((chosen[i].Level, chosen[i].Grade, i == 0));
            double firstTen = chosen.Take(10).Average(c => c.Grade.Figure), lastTen = chosen.TakeLast(10).Average(c => c.Grade.Figure);
            bool rising = chosen.Zip(chosen.Skip(1)).All(q => q.First.Grade.Figure <= q.Second.Grade.Figure);
            checks.Add(new PackCheck(pack, firstTen, lastTen, previous, rising, pools[p].Count, kept[p].Count));
            previous = lastTen;
        }
        var levels = set.Select((l, i) => new ShippedLevel($"Levels/Level_{i + 1:000}", Recolour(l.Level), l.Grade, l.Flag)).ToList();
        return (levels, checks);
    }

    // Picks `count` levels in rising grade, starting just inside the fifth below where the previous pack ended. A pack
    // takes the easiest levels above its start, so it ends as low as it can and the next pack, starting below that
    // end, still finds enough levels; the last pack climbs evenly to the top of its pool. Forced-only levels serve
    // only as the opening of the first pack.
    static List<(int Index, LevelData Level, Grade Grade)> Ramp(List<(int Index, LevelData Level, Grade Grade)> pool, int count, double? previous, bool first, bool last)
    {
        var choice = pool.Where(e => e.Grade.Choices > 0).OrderBy(e => e.Grade.Figure).ThenBy(e => e.Index).ToList();
        var opening = first ? pool.Where(e => e.Grade.Choices == 0).OrderBy(e => e.Grade.Nodes).ThenBy(e => e.Index).Take(Math.Min(OpeningLevels, count)).ToList() : [];
        int want = count - opening.Count;
        int from = 0;
        if (previous is { } prev)
        {
            // The first ten, not each level, must start inside the fifth below: slide the window of ten up the
            // sorted grades until its mean reaches the start.
            from = choice.Count;
            for (int f = 0; f + 10 <= choice.Count; f++)
                if (choice.Skip(f).Take(10).Average(e => e.Grade.Figure) >= prev * StartShare)
                {
                    from = f;
                    break;
                }
        }
        // A pool short of levels above the start reaches down below it (and the report says the pack does not join).
        from = Math.Max(0, Math.Min(from, choice.Count - want));
        var band = choice.Skip(from).ToList();
        var picked = new List<(int, LevelData, Grade)>(count);
        picked.AddRange(opening.OrderBy(e => e.Grade.Figure));
        if (band.Count < want) return [.. picked, .. band];
        if (!last) return [.. picked, .. band.Take(want)];
        for (int j = 0; j < want; j++)
        {
            int idx = want == 1 ? 0 : (int)Math.Round(j * (band.Count - 1) / (double)(want - 1));
            picked.Add(band[idx]);
        }
        return picked;
    }

    /// <summary>Drops, in seed order, every level alike another under the eight symmetries (colours aside) or sharing
    /// three quarters of its end tiles with a level kept before it.</summary>
    public static List<(int Index, LevelData Level, Grade Grade)> DropLookAlikes(List<(int Index, LevelData Level, Grade Grade)> pool)
    {
        var kept = new List<(int, LevelData, Grade)>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var keptEnds = new List<ulong[][]>();
        foreach (var e in pool)
        {
            var key = SymmetryKey(e.Level);
            if (!keys.Add(key)) continue;
            var mine = EndBits(e.Level, 0);
            int mineCount = Count(mine);
            bool alike = false;
            foreach (var other in keptEnds)
            {
                int otherCount = Count(other[0]);
                double need = LookAlikeShare * Math.Min(mineCount, otherCount);
                for (int t = 0; t < 8 && !alike; t++)
                    if (Shared(mine, other[t]) >= need) alike = true;
                if (alike) break;
            }
            if (alike) continue;
            kept.Add(e);
            keptEnds.Add([.. Enumerable.Range(0, 8).Select(t => EndBits(e.Level, t))]);
        }
        return kept;
    }

    /// <summary>The same text for two levels exactly when one is the other turned or mirrored, with colours changed.</summary>
    public static string SymmetryKey(LevelData level)
    {
        string best = "";
        for (int t = 0; t < 8; t++)
        {
            var pairs = level.Routes.Select(r =>
            {
                int a = Cell(Transform(r.Src, level.Size, t), level.Size), b = Cell(Transform(r.Des, level.Size, t), level.Size);
                return a < b ? (a, b) : (b, a);
            }).Order().Select(p => $"{p.Item1}-{p.Item2}");
            var key = level.Size + ":" + string.Join(",", pairs);
            if (t == 0 || string.CompareOrdinal(key, best) < 0) best = key;
        }
        return best;
    }

    /// <summary>One of the eight rotations and mirrors of a square board.</summary>
    public static GridPos Transform(GridPos p, int size, int t)
    {
        int m = size - 1;
        var q = (t & 3) switch
        {
            0 => p,
            1 => new GridPos(m - p.Y, p.X),
            2 => new GridPos(m - p.X, m - p.Y),
            _ => new GridPos(p.Y, m - p.X),
        };
        return t >= 4 ? new GridPos(m - q.X, q.Y) : q;
    }

    static int Cell(GridPos p, int size) => p.Y * size + p.X;

    static ulong[] EndBits(LevelData level, int t)
    {
        var bits = new ulong[(level.Size * level.Size + 63) / 64];
        foreach (var r in level.Routes)
            foreach (var end in new[] { r.Src, r.Des })
            {
                int c = Cell(Transform(end, level.Size, t), level.Size);
                bits[c >> 6] |= 1UL << (c & 63);
            }
        return bits;
    }

    static int Count(ulong[] bits) => bits.Sum(b => BitOperations.PopCount(b));

    static int Shared(ulong[] a, ulong[] b)
    {
        if (a.Length != b.Length) return 0;
        int n = 0;
        for (int i = 0; i < a.Length; i++) n += BitOperations.PopCount(a[i] & b[i]);
        return n;
    }

    /// <summary>The level with route i in palette colour i.</summary>
    public static LevelData Recolour(LevelData level)
    {
        if (level.Routes.Count > Palette.All.Count)
            throw new ArgumentException($"{level.Routes.Count} routes need more than the palette's {Palette.All.Count} colours");
        return level with { Routes = [.. level.Routes.Select((r, i) => r with { Color = Palette.All[i] })] };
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

    // The tutorial every player has met as level 1: three short routes on a 4 x 4 board that the tutorial hand traces
    // and scripted plays of the first level follow; it is the only solution under both rules.
    const string TutorialJson = """
        {"size":4,"focalLength":150,"timeShowHint":5,"timeShowNextHint":2,"routes":[
        {"src":{"x":1,"y":1},"des":{"x":-1,"y":2},"color":{"r":0,"g":0,"b":0,"a":1},"correctWayPoints":[{"x":1,"y":1},{"x":1,"y":0},{"x":0,"y":0},{"x":-1,"y":0},{"x":-1,"y":1},{"x":-1,"y":2}]},
        {"src":{"x":2,"y":1},"des":{"x":0,"y":1},"color":{"r":0,"g":0,"b":0,"a":1},"correctWayPoints":[{"x":2,"y":1},{"x":2,"y":2},{"x":1,"y":2},{"x":0,"y":2},{"x":0,"y":1}]},
        {"src":{"x":2,"y":0},"des":{"x":-1,"y":-1},"color":{"r":0,"g":0,"b":0,"a":1},"correctWayPoints":[{"x":2,"y":0},{"x":2,"y":-1},{"x":1,"y":-1},{"x":0,"y":-1},{"x":-1,"y":-1}]}
        ]}
        """;

    static (LevelData, Grade, bool) Tutorial()
    {
        var level = LevelFile.Parse(TutorialJson);
        return (level, Grader.Of(Puzzle.FromLevel(level)), true);
    }
}
