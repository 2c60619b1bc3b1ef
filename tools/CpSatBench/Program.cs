/*
 * Gathers two groups of puzzles, fresh ones from seeded generators and stored ones from the hard
 * set, then times six calls on each puzzle and prints one row per set. The index into the array of
 * timing lists fixes the columns: even entries belong to Solver, odd ones to CP-SAT. The exit code
 * is 1 when no repository root lies above the program's folder, and 0 after a full run.
 */
using System.Diagnostics;
using System.Globalization;
using Bloomline.CpSatBench;
using Bloomline.Rules;

// Times the CP-SAT model beside the solver on the same puzzles in one run: generated 14 x 14 and 16 x 16 levels (the
// benchmark's seeds) and the hard set beside the level tool.
int perSize = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int l) && l > 0 ? l : 5;
const long Budget = 2_000_000;
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root is not null && !File.Exists(Path.Combine(root.FullName, "Bloomline.slnx"))) root = root.Parent;
if (root is null)
{
    Console.Error.WriteLine("error: run from inside the repository");
    return 1;
}
var sets = new List<(string Name, List<Puzzle> Puzzles)>();
foreach (int n in new[] { 14, 16 })
{
    // Aims at one route per nine tiles: 14 x 14 gives 196 / 9, rounded to 22, so the generator may
    // use 20 to 26 routes.
    int k = (int)Math.Round(n * n / 9.0);
    var gen = new Generator(n, Math.Max(1, k - 2), k + 4, 7000 + n) { CheckBudget = Budget };
    var levels = new List<Puzzle>();
    while (levels.Count < perSize) levels.Add(Puzzle.FromLevel(gen.Next() ?? throw new InvalidOperationException($"the generator gave up on {n} x {n}")));
    sets.Add(($"{n}x{n}", levels));
}
var hard = Directory.GetFiles(Path.Combine(root.FullName, "tools", "LevelTool", "HardSet"), "*.json").Order(StringComparer.Ordinal)
    .Select(f => Puzzle.FromLevel(LevelFile.Read(f))).ToList();
// The files are sorted by name before grouping, so a smaller perSize keeps the first puzzles of
// each size.
foreach (var group in hard.GroupBy(p => p.Size)) sets.Add(($"hard {group.Key}x{group.Key}", group.Take(perSize).ToList()));

Console.WriteLine($"{perSize} puzzles per row, one thread, ms median / worst; CP-SAT with one worker, no time limit; solver node budget {Budget}.");
Console.WriteLine("set          | first cover: solver | CP-SAT | unique cover: solver | CP-SAT | unique game: solver over | CP-SAT");
foreach (var (name, puzzles) in sets)
{
    var t = Enumerable.Range(0, 6).Select(_ => new List<double>()).ToArray();
    int over = 0;
    foreach (var p in puzzles)
    {
        t[0].Add(Time(() => Solver.First(p, SolveRule.Classic, Budget)));
        t[1].Add(Time(() => CpSatCount.Count(p, SolveRule.Classic, 1)));
        t[2].Add(Time(() => Solver.Count(p, SolveRule.Classic, 2, Budget)));
        t[3].Add(Time(() => CpSatCount.Count(p, SolveRule.Classic, 2)));
        // A search that ran out of budget is still timed, so its figure is the time to giving up,
        // not to an answer.
        t[4].Add(Time(() => { if (Solver.Count(p, SolveRule.Game, 2, Budget).BudgetExhausted) over++; }));
        t[5].Add(Time(() => CpSatCount.Count(p, SolveRule.Game, 2)));
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-12} | {M(t[0]),19} | {M(t[1]),6} | {M(t[2]),20} | {M(t[3]),6} | {M(t[4]),19} {over,4} | {M(t[5]),6}"));
}
return 0;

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
    return string.Create(CultureInfo.InvariantCulture, $"{median:F1} / {s[^1]:F0}");
}
