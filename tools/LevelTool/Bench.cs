using Bloomline.Rules;
using System.Diagnostics;
using System.Globalization;

namespace Bloomline.LevelTool;

/// <summary>Times the solver by board size and the generator on 9 x 9 boards.</summary>
public static class Bench
{
    /// <summary>Runs the benchmark and prints a table.</summary>
    public static int Run(Options o, TextWriter output, TextWriter error)
    {
        if (o.Positional.Count > 0) throw new UsageException($"unexpected argument \"{o.Positional[0]}\"");
        int perSize = o.Int("--levels", 20, 1, 1000);
        var inv = CultureInfo.InvariantCulture;
        // Warm the JIT (both rules, past its first tier) so the first sizes are not charged for it.
        var warmGen = new Generator(7, 5, 1);
        for (int i = 0; i < 40; i++)
        {
            var warm = warmGen.Next();
            if (warm is null) break;
            Solver.Count(Puzzle.FromLevel(warm), SolveRule.Classic);
            Solver.Count(Puzzle.FromLevel(warm), SolveRule.Game);
        }

        // Routes so that the mean route is about nine tiles long at every size, as in the shipped set's larger boards.
        output.WriteLine($"solver, {perSize} generated levels per size (routes = size * size / 9), medians:");
        output.WriteLine("size  routes  classic median  classic max  game median  game max  game over budget  generate/level");
        for (int n = 5; n <= 12; n++)
        {
            int routes = (int)Math.Round(n * n / 9.0);
            var gen = new Generator(n, routes, 7000 + n);
            var levels = new List<LevelData>();
            var progress = new ConsoleProgress(error, $"{n}x{n}", perSize);
            var gsw = Stopwatch.StartNew();
            for (int i = 0; i < perSize; i++)
            {
                levels.Add(gen.Next() ?? throw new InvalidOperationException($"generator gave up on {n} x {n}"));
                progress.Report(i + 1);
            }
            gsw.Stop();
            var classic = new List<double>();
            var game = new List<double>();
            int gameUnknown = 0;
            foreach (var l in levels)
            {
                var p = Puzzle.FromLevel(l);
                classic.Add(Time(() => Solver.Count(p, SolveRule.Classic)));
                SolveResult? g = null;
                game.Add(Time(() => g = Solver.Count(p, SolveRule.Game, 2, GameBudget)));
                if (g!.BudgetExhausted) gameUnknown++;
            }
            output.WriteLine(string.Create(inv,
                $"{n,2}x{n,-2} {routes,6}  {Median(classic),11:F2} ms  {classic.Max(),8:F2} ms  {Median(game),8:F2} ms  {game.Max(),5:F2} ms  {gameUnknown,8}/{perSize,-7}  {gsw.Elapsed.TotalMilliseconds / perSize,10:F0} ms"));
        }

        foreach (int k in new[] { 7, 8, 9 })
        {
            var gen9 = new Generator(9, k, 9000 + k);
            var p9 = new ConsoleProgress(error, $"9x9 / {k} routes", 100);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 100; i++)
            {
                _ = gen9.Next() ?? throw new InvalidOperationException("generator gave up on 9 x 9");
                p9.Report(i + 1);
            }
            sw.Stop();
            output.WriteLine(string.Create(inv,
                $"generator: 100 unique 9x9 levels with {k} routes in {sw.Elapsed.TotalSeconds:F1} s ({sw.Elapsed.TotalMilliseconds / 100:F0} ms per level, {gen9.Attempts} partitions tried)"));
        }
        return 0;
    }

    /// <summary>Node budget of one game-rule count in the benchmark.</summary>
    public const long GameBudget = 10_000_000;

    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
