/*
 * Prints solver timings for generated levels and for the stored hard set, then generator
 * throughput. Run narrows each part to the sizes asked for, and Row sends the puzzles of one board
 * size through Solver, its single engines and PreviousSolver, so one printed line compares them on
 * the same boards. Warm has to run before the first Row. With --write-hard Run leaves early
 * instead: WriteHard lets Hard cut WindingPath fills into routes and rank them by the nodes
 * PreviousSolver spends, and stores the costliest, which ReadHard loads in later runs.
 */
using System.Diagnostics;
using System.Globalization;
using Bloomline.Rules;

namespace Bloomline.LevelTool;

/// <summary>
/// Times the solver against the previous one, side by side in one run (the machine is shared, so only figures
/// taken together compare), on generated levels by size, on hard puzzles with few long routes, and times the
/// generator on every core.
/// </summary>
public static class Bench
{
    /// <summary>Node budget of one count by the previous solver (it may not finish); the new one gets the same.</summary>
    public const long Budget = 2_000_000;

    /// <summary>Runs the benchmark and prints its tables; with --write-hard DIR it writes the hard set there instead.</summary>
    public static int Run(Options o, TextWriter output, TextWriter error)
    {
        if (o.Positional.Count > 0) throw new UsageException($"unexpected argument \"{o.Positional[0]}\"");
        int perSize = o.Int("--levels", 20, 1, 1000);
        if (o.Value("--write-hard") is string dir) return WriteHard(dir, output, error);
        var sizes = Sizes(o.Value("--sizes"));
        var inv = CultureInfo.InvariantCulture;
        Warm();

        output.WriteLine($"generated levels, {perSize} per size (unique under both rules, about size * size / 9 routes), one thread; ms median / worst;");
        output.WriteLine("\"over\" = counts whose search budget ran out. new: the solver as the game and tools call it (its searches raced);");
        output.WriteLine("grow, sweep: each of its tree searches alone; model: the boolean model of the sides routes use, alone;");
        output.WriteLine("old: the previous solver. Every search gets the same budget (a boolean model one conflict per ten nodes).");
        output.WriteLine("Game rule: new is the boolean model of tile colours; first game: its first solution.");
        output.WriteLine(Header);
        foreach (int n in GeneratedSizes.Where(sizes.Contains))
        {
            // One route per nine tiles, with some slack: size 5 gives 25 / 9, rounded to 3, and a
            // range of 1 to 7 routes; size 16 gives 28 and a range of 26 to 32.
            int k = (int)Math.Round(n * n / 9.0);
            // The seed depends on the board size alone, so leaving out other sizes with --sizes
            // does not change the levels of this one.
            var gen = new Generator(n, Math.Max(1, k - 2), k + 4, 7000 + n) { CheckBudget = Budget };
            var levels = new List<Puzzle>();
            var progress = new ConsoleProgress(error, $"{n}x{n}", perSize);
            while (levels.Count < perSize)
            {
                // Stops the benchmark rather than print a row averaged over fewer puzzles than the
                // heading promises.
                var level = gen.Next() ?? throw new InvalidOperationException($"the generator gave up on {n} x {n}");
                levels.Add(Puzzle.FromLevel(level));
                progress.Report(levels.Count);
            }
            output.WriteLine(string.Create(inv, $"{n,2}x{n,-2} {levels.Average(p => p.Ends.Count),6:F1} | {Row(levels)}"));
        }

        output.WriteLine();
        output.WriteLine($"hard set ({HardFolder}/): boards of {string.Join(", ", HardSizes)} with size / 2 long routes, the {HardKeep} per size of");
        output.WriteLine($"{HardTried} random fills that cost the old solver the most search; the same columns:");
        output.WriteLine(Header);
        var hard = ReadHard();
        // GroupBy keeps the order of ReadHard, which is by file name. WriteHard numbers the files
        // by rank, so Take keeps the costliest puzzles of a size as long as the ranks have one
        // digit.
        foreach (var group in hard.GroupBy(p => p.Size).Where(g => sizes.Contains(g.Key)).OrderBy(g => g.Key))
        {
            var set = group.Take(perSize).ToList();
            output.WriteLine(string.Create(inv, $"{group.Key,2}x{group.Key,-2} {set.Average(p => p.Ends.Count),6:F1} | {Row(set)}"));
        }

        output.WriteLine();
        // Leaves three cores to the rest of the machine, but keeps at least one worker on small
        // ones.
        int cores = Math.Max(1, Environment.ProcessorCount - 3);
        foreach (var (n, lo, hi) in GeneratorRuns.Where(g => sizes.Contains(g.Size)))
        {
            var sw = Stopwatch.StartNew();
            int made = 0;
            // Runs 100 attempts per entry, each with a generator and seed of its own, so the
            // workers share nothing but the counter, which is why that is raised with Interlocked.
            Parallel.For(0, 100, new ParallelOptions { MaxDegreeOfParallelism = cores }, i =>
            {
                var g = new Generator(n, lo, hi, 9100 + i) { CheckBudget = LevelSetBuilder.CheckBudget };
                // A null result is an attempt that gave up. It is not counted, though its time is,
                // so the figure printed can be below 100.
                if (g.Next(2000) is not null) Interlocked.Increment(ref made);
            });
            output.WriteLine(string.Create(inv,
                $"generator: {made} unique {n}x{n} levels with {lo} to {hi} routes in {sw.Elapsed.TotalSeconds:F1} s on {cores} threads"));
        }
        return 0;
    }

    static readonly int[] GeneratedSizes = [5, 6, 8, 10, 12, 14, 16];
    /// <summary>
    /// Separate from GeneratedSizes: 15 appears only here, so --sizes 15 prints a generator line
    /// but no row of generated levels.
    /// </summary>
    static readonly (int Size, int Fewest, int Most)[] GeneratorRuns = [(12, 11, 17), (15, 22, 30)];

    // Board sizes to measure: every size when the option is absent, else a list such as "14,16".
    static HashSet<int> Sizes(string? list)
    {
        // Covers the same 1 to 64 that a written list may name, so an absent option filters
        // nothing out.
        if (list is null) return [.. Enumerable.Range(1, 64)];
        var sizes = new HashSet<int>();
        foreach (var part in list.Split(','))
        {
            // One bad part rejects the whole list, and so does an empty one, as in "14,". Blanks
            // around a number are accepted, and a repeated size counts once. A size in range that
            // no table measures, such as 7 among the generated levels, just gives no row.
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 64)
                throw new UsageException($"--sizes needs board sizes separated by commas, not \"{list}\"");
            sizes.Add(n);
        }
        return sizes;
    }

    /// <summary>
    /// The columns stand in the order of the format string at the end of Row. Change both together,
    /// or figures end up under the wrong heading.
    /// </summary>
    const string Header = "size  routes | first cover: new  over | grow | sweep | model  over | old  over | unique cover: new  over | old  over | unique game: new  over | grow  over | sweep  over | old  over | first game: new  over";

    /// <summary>Where the hard set lies beside the tool.</summary>
    public const string HardFolder = "HardSet";

    /// <summary>
    /// These three shape the set only when --write-hard runs, yet Run prints them in the heading of
    /// the hard table. After a change the set has to be written again for the heading to hold.
    /// </summary>
    static readonly int[] HardSizes = [10, 12, 14, 16];
    const int HardTried = 40;
    const int HardKeep = 6;

    /// <summary>The hard set's puzzles, read from the level files beside the tool.</summary>
    public static List<Puzzle> ReadHard()
    {
        // Looks beside the running program, whereas WriteHard writes to whatever folder it is
        // given. A new set is measured only once its files have reached this folder.
        var dir = Path.Combine(AppContext.BaseDirectory, HardFolder);
        if (!Directory.Exists(dir)) throw new IOException($"no hard set in {dir}");
        return [.. Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).Select(f => Puzzle.FromLevel(LevelFile.Read(f)))];
    }

    // Makes the hard set afresh: the same seeds always give the same files.
    static int WriteHard(string dir, TextWriter output, TextWriter error)
    {
        Directory.CreateDirectory(dir);
        int written = 0;
        // Hard returns the costliest puzzle first, so the number in the file name is its rank:
        // Hard_10_1.json is the hardest of the 10 x 10 boards.
        foreach (int n in HardSizes)
            foreach (var (level, i) in Hard(n, HardTried, HardKeep, error).Select((l, i) => (l, i)))
            {
                LevelFile.Write(Path.Combine(dir, $"Hard_{n:00}_{i + 1}.json"), level);
                written++;
            }
        output.WriteLine($"wrote {written} hard puzzles to {dir}");
        return 0;
    }

    // Both solvers on the same puzzles: first solutions and counts up to two under each rule.
    static string Row(List<Puzzle> puzzles)
    {
        var firstCover = new List<double>();
        var firstGrow = new List<double>();
        var firstSweep = new List<double>();
        var firstOld = new List<double>();
        var firstModel = new List<double>();
        int firstOver = 0, firstOldOver = 0, firstModelOver = 0;
        var cover = new List<double>();
        var game = new List<double>();
        var gameGrow = new List<double>();
        var gameSweep = new List<double>();
        var oldCover = new List<double>();
        var oldGame = new List<double>();
        int coverOver = 0, gameOver = 0, growOver = 0, sweepOver = 0, oldCoverOver = 0, oldGameOver = 0;
        var firstGame = new List<double>();
        int firstGameOver = 0;
        foreach (var p in puzzles)
        {
            // All engines take their turn on one puzzle before the next begins, so a slow spell of
            // the machine is spread over the columns instead of falling on one.
            firstCover.Add(Time(() => Solver.First(p, SolveRule.Classic, Budget), ref firstOver));
            firstGrow.Add(Time(() => Solver.First(p, SolveRule.Classic, Budget, SolverEngine.Grow)));
            firstSweep.Add(Time(() => Solver.First(p, SolveRule.Classic, Budget, SolverEngine.Sweep)));
            firstModel.Add(Time(() => Solver.First(p, SolveRule.Classic, Budget, SolverEngine.Sat), ref firstModelOver));
            // A count with limit 1 stops at the first solution, which makes it the counterpart of
            // Solver.First.
            firstOld.Add(Time(() => PreviousSolver.Count(p, SolveRule.Classic, 1, Budget), ref firstOldOver));
            // A limit of 2 is enough to tell a unique puzzle from one with more solutions, without
            // counting them all.
            cover.Add(Time(() => Solver.Count(p, SolveRule.Classic, 2, Budget), ref coverOver));
            oldCover.Add(Time(() => PreviousSolver.Count(p, SolveRule.Classic, 2, Budget), ref oldCoverOver));
            game.Add(Time(() => Solver.Count(p, SolveRule.Game, 2, Budget), ref gameOver));
            gameGrow.Add(Time(() => Solver.Count(p, SolveRule.Game, 2, Budget, SolverEngine.Grow), ref growOver));
            gameSweep.Add(Time(() => Solver.Count(p, SolveRule.Game, 2, Budget, SolverEngine.Sweep), ref sweepOver));
            oldGame.Add(Time(() => PreviousSolver.Count(p, SolveRule.Game, 2, Budget), ref oldGameOver));
            firstGame.Add(Time(() => Solver.First(p, SolveRule.Game, Budget), ref firstGameOver));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{M(firstCover),16} {firstOver,4} | {M(firstGrow),13} | {M(firstSweep),13} | {M(firstModel),12} {firstModelOver,3} | {M(firstOld),10} {firstOldOver,3} | {M(cover),17} {coverOver,4} | {M(oldCover),14} {oldCoverOver,3} | {M(game),16} {gameOver,4} | {M(gameGrow),13} {growOver,3} | {M(gameSweep),13} {sweepOver,3} | {M(oldGame),14} {oldGameOver,3} | {M(firstGame),15} {firstGameOver,4}");
    }

    // Random fills of the board cut from one winding path into size / 2 routes of three tiles or more, so the cut
    // path is a covering solution; those that cost the previous solver the most search are the hard ones.
    static List<LevelData> Hard(int n, int tried, int keep, TextWriter error)
    {
        // Each size has its own fixed seed and the candidates are drawn one after another before
        // any parallel work. Raising the number tried therefore keeps the earlier candidates and
        // adds new ones behind them.
        var rng = new Random(4400 + n);
        var candidates = new List<List<List<GridPos>>>();
        for (int i = 0; i < tried; i++)
        {
            var path = WindingPath(n, rng);
            int k = n / 2;
            List<int> cuts;
            // Cuts are drawn from 3 to n * n - 3, so the first and last pieces have three tiles or
            // more; for n = 10 that is 3 to 97, with four cuts for five routes. The whole draw is
            // repeated until neighbouring cuts are also at least 3 apart.
            do cuts = [.. Enumerable.Range(3, n * n - 5).OrderBy(_ => rng.Next()).Take(k - 1).Order()];
            while (cuts.Zip(cuts.Skip(1)).Any(q => q.Second - q.First < 3));
            var pieces = new List<List<GridPos>>();
            int start = 0;
            // The appended n * n acts as a last cut and closes the final piece, so the pieces
            // together hold every tile of the path.
            foreach (int c in cuts.Append(n * n))
            {
                pieces.Add(path.GetRange(start, c - start));
                start = c;
            }
            candidates.Add(pieces);
        }
        var progress = new ConsoleProgress(error, $"hard {n}x{n}", tried);
        int done = 0;
        // Each worker writes only the slot of its own candidate, so the array needs no lock; the
        // shared progress count does.
        var cost = new (long Cover, long Game)[tried];
        Parallel.For(0, tried, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 3) }, i =>
        {
            // Only the two ends of each piece go into the puzzle. The path that was cut is not
            // given to the solver.
            var p = new Puzzle(n, [.. candidates[i].Select(r => (r[0], r[^1]))]);
            // Cost is measured in search nodes, not in time, so a busy machine does not alter the
            // ranking.
            cost[i] = (PreviousSolver.Count(p, SolveRule.Classic, 2, Budget).Nodes, PreviousSolver.Count(p, SolveRule.Game, 2, Budget).Nodes);
            lock (progress) progress.Report(++done);
        });
        // Cover cost decides first, then game cost, then the candidate's index, so ties always
        // fall the same way. Colours start again from the first when there are more routes than
        // palette entries.
        return [.. Enumerable.Range(0, tried).OrderByDescending(i => cost[i].Cover).ThenByDescending(i => cost[i].Game).ThenBy(i => i).Take(keep)
            .Select(i => new LevelData(n, Framing.FocalLength(n), 5f, 2f,
                [.. candidates[i].Select((r, j) => new RouteData(r[0], r[^1], Palette.Colors[j % Palette.Colors.Count], r))]))];
    }

    // A random path through every tile: a serpentine, then many random end reversals.
    static List<GridPos> WindingPath(int n, Random rng)
    {
        // Even rows run left to right and odd rows right to left, so each tile is a neighbour of
        // the one before it, also where the row changes.
        var path = new List<GridPos>(n * n);
        for (int y = 0; y < n; y++)
            for (int j = 0; j < n; j++) path.Add(new GridPos(y % 2 == 0 ? j : n - 1 - j, y));
        for (int m = n * n * 20; m > 0; m--)
        {
            var end = path[^1];
            var nb = new[] { new GridPos(end.X + 1, end.Y), new GridPos(end.X - 1, end.Y), new GridPos(end.X, end.Y + 1), new GridPos(end.X, end.Y - 1) }
                .Where(q => q.IsOnBoard(n)).ToList();
            // Links the end to a random neighbour i, drops the old link from i to i + 1 and turns
            // the tail round. With tiles 0 1 2 3 4 5 and end 5 beside 2, the path becomes 0 1 2 5
            // 4 3 and ends at 3. No tile is lost or visited twice.
            int i = path.IndexOf(nb[rng.Next(nb.Count)]);
            // The neighbour is the tile just before the end, so the tail is a single tile and
            // turning it round would change nothing.
            if (i == path.Count - 2) continue;
            path.Reverse(i + 1, path.Count - 1 - i);
            // The step above never moves the first tile. Turning the whole path now and then lets
            // both ends wander.
            if (rng.Next(2) == 0) path.Reverse();
        }
        return path;
    }

    // Warms the JIT (both solvers, both rules, the first covering solution's model too, past its first tier) so the
    // first sizes are not charged for it.
    static void Warm()
    {
        var gen = new Generator(7, 5, 8, 1);
        for (int i = 0; i < 30; i++)
        {
            var level = gen.Next();
            // Giving up quietly is fine here: no result is used, and a shorter warm-up affects
            // only the timings.
            if (level is null) break;
            var p = Puzzle.FromLevel(level);
            Solver.Count(p, SolveRule.Classic);
            Solver.First(p, SolveRule.Classic);
            Solver.First(p, SolveRule.Classic, engine: SolverEngine.Sat);
            Solver.Count(p, SolveRule.Game);
            PreviousSolver.Count(p, SolveRule.Classic);
            PreviousSolver.Count(p, SolveRule.Game);
        }
    }

    /// <summary>
    /// Counts a search that ran out of budget and still returns its time, so the median and worst
    /// include the time spent on unfinished searches.
    /// </summary>
    static double Time(Func<SolveResult> a, ref int over)
    {
        var sw = Stopwatch.StartNew();
        if (a().BudgetExhausted) over++;
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Taken by the calls that pass no counter; the solver's result is dropped.
    /// </summary>
    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// With an even count the median is the mean of the middle two: 1, 4, 6, 9 gives "5.00 / 9.0".
    /// An empty list would fail on the index, so a row needs at least one puzzle.
    /// </summary>
    static string M(List<double> v)
    {
        var s = v.Order().ToList();
        double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"{median:F2} / {s[^1]:F1}");
    }
}
