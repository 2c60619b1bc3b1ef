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

    /// <summary>Runs the benchmark and prints its tables.</summary>
    public static int Run(Options o, TextWriter output, TextWriter error)
    {
        if (o.Positional.Count > 0) throw new UsageException($"unexpected argument \"{o.Positional[0]}\"");
        int perSize = o.Int("--levels", 20, 1, 1000);
        var inv = CultureInfo.InvariantCulture;
        Warm();

        output.WriteLine($"generated levels, {perSize} per size (unique under both rules, about size * size / 9 routes), one thread; ms median / worst;");
        output.WriteLine("\"over\" = counts whose search budget ran out. new: this solver, old: the previous one, same budget.");
        output.WriteLine("size  routes | new first cover | new first game | new unique cover | new unique game  over | old unique cover  over | old unique game  over");
        foreach (int n in new[] { 5, 6, 8, 10, 12, 14, 16 })
        {
            int k = (int)Math.Round(n * n / 9.0);
            var gen = new Generator(n, Math.Max(1, k - 2), k + 4, 7000 + n) { CheckBudget = Budget };
            var levels = new List<Puzzle>();
            var progress = new ConsoleProgress(error, $"{n}x{n}", perSize);
            while (levels.Count < perSize)
            {
                var level = gen.Next() ?? throw new InvalidOperationException($"the generator gave up on {n} x {n}");
                levels.Add(Puzzle.FromLevel(level));
                progress.Report(levels.Count);
            }
            output.WriteLine(string.Create(inv, $"{n,2}x{n,-2} {levels.Average(p => p.Ends.Count),6:F1} | {Row(levels)}"));
        }

        output.WriteLine();
        output.WriteLine("hard puzzles: boards of size 10 to 14 with size / 2 routes (random fills of the board), the 6 per size that cost the");
        output.WriteLine("old solver the most search of 40 tried; the same columns:");
        foreach (int n in new[] { 10, 12, 14 })
        {
            var hard = Hard(n, 40, 6, error);
            output.WriteLine(string.Create(inv, $"{n,2}x{n,-2} {hard.Average(p => p.Ends.Count),6:F1} | {Row(hard)}"));
        }

        output.WriteLine();
        int cores = Math.Max(1, Environment.ProcessorCount - 3);
        foreach (var (n, lo, hi) in new[] { (12, 11, 17), (15, 22, 30) })
        {
            var sw = Stopwatch.StartNew();
            int made = 0;
            Parallel.For(0, 100, new ParallelOptions { MaxDegreeOfParallelism = cores }, i =>
            {
                var g = new Generator(n, lo, hi, 9100 + i) { CheckBudget = LevelSetBuilder.CheckBudget };
                if (g.Next(2000) is not null) Interlocked.Increment(ref made);
            });
            output.WriteLine(string.Create(inv,
                $"generator: {made} unique {n}x{n} levels with {lo} to {hi} routes in {sw.Elapsed.TotalSeconds:F1} s on {cores} threads"));
        }
        return 0;
    }

    // Both solvers on the same puzzles: first solutions and counts up to two under each rule.
    static string Row(List<Puzzle> puzzles)
    {
        var firstCover = new List<double>();
        var firstGame = new List<double>();
        var cover = new List<double>();
        var game = new List<double>();
        var oldCover = new List<double>();
        var oldGame = new List<double>();
        int over = 0, oldCoverOver = 0, oldGameOver = 0;
        foreach (var p in puzzles)
        {
            firstCover.Add(Time(() => Solver.First(p, SolveRule.Classic, Budget)));
            firstGame.Add(Time(() => Solver.First(p, SolveRule.Game, Budget)));
            cover.Add(Time(() => Solver.Count(p, SolveRule.Classic, 2, Budget)));
            SolveResult? g = null, oc = null, og = null;
            game.Add(Time(() => g = Solver.Count(p, SolveRule.Game, 2, Budget)));
            if (g!.BudgetExhausted) over++;
            oldCover.Add(Time(() => oc = PreviousSolver.Count(p, SolveRule.Classic, 2, Budget)));
            if (oc!.BudgetExhausted) oldCoverOver++;
            oldGame.Add(Time(() => og = PreviousSolver.Count(p, SolveRule.Game, 2, Budget)));
            if (og!.BudgetExhausted) oldGameOver++;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{M(firstCover),15} | {M(firstGame),14} | {M(cover),16} | {M(game),15} {over,4} | {M(oldCover),16} {oldCoverOver,4} | {M(oldGame),15} {oldGameOver,4}");
    }

    // Random fills of the board cut from one winding path into size / 2 routes; those that cost the previous
    // solver the most search are the hard ones.
    static List<Puzzle> Hard(int n, int tried, int keep, TextWriter error)
    {
        var rng = new Random(4400 + n);
        var scored = new List<(Puzzle P, long Nodes)>();
        var progress = new ConsoleProgress(error, $"hard {n}x{n}", tried);
        for (int i = 0; i < tried; i++)
        {
            var path = WindingPath(n, rng);
            int k = n / 2;
            var cuts = Enumerable.Range(1, n * n - 1).OrderBy(_ => rng.Next()).Take(k - 1).Order().ToList();
            var ends = new List<(GridPos, GridPos)>();
            int start = 0;
            foreach (int c in cuts.Append(n * n))
            {
                if (c - start >= 2) ends.Add((path[start], path[c - 1]));
                start = c;
            }
            var p = new Puzzle(n, ends);
            scored.Add((p, PreviousSolver.Count(p, SolveRule.Classic, 2, Budget).Nodes));
            progress.Report(i + 1);
        }
        return [.. scored.OrderByDescending(s => s.Nodes).Take(keep).Select(s => s.P)];
    }

    // A random path through every tile: a serpentine, then many random end reversals.
    static List<GridPos> WindingPath(int n, Random rng)
    {
        var path = new List<GridPos>(n * n);
        for (int y = 0; y < n; y++)
            for (int j = 0; j < n; j++) path.Add(new GridPos(y % 2 == 0 ? j : n - 1 - j, y));
        for (int m = n * n * 20; m > 0; m--)
        {
            var end = path[^1];
            var nb = new[] { new GridPos(end.X + 1, end.Y), new GridPos(end.X - 1, end.Y), new GridPos(end.X, end.Y + 1), new GridPos(end.X, end.Y - 1) }
                .Where(q => q.IsOnBoard(n)).ToList();
            int i = path.IndexOf(nb[rng.Next(nb.Count)]);
            if (i == path.Count - 2) continue;
            path.Reverse(i + 1, path.Count - 1 - i);
            if (rng.Next(2) == 0) path.Reverse();
        }
        return path;
    }

    // Warms the JIT (both solvers, both rules, past its first tier) so the first sizes are not charged for it.
    static void Warm()
    {
        var gen = new Generator(7, 5, 8, 1);
        for (int i = 0; i < 30; i++)
        {
            var level = gen.Next();
            if (level is null) break;
            var p = Puzzle.FromLevel(level);
            Solver.Count(p, SolveRule.Classic);
            Solver.Count(p, SolveRule.Game);
            PreviousSolver.Count(p, SolveRule.Classic);
            PreviousSolver.Count(p, SolveRule.Game);
        }
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    static string M(List<double> v)
    {
        var s = v.Order().ToList();
        double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"{median:F2} / {s[^1]:F1}");
    }
}
