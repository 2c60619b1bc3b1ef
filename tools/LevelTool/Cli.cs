/*
 * Turns command line arguments into one job on level files and an exit code. Run picks the
 * command; the handler parses its own options, hands the work to the solver, generator, grader,
 * validator, benchmark or set builder, and writes results to output. Handlers report most trouble
 * by throwing, and Run turns the expected exceptions into an error line with code 1 or 2; validate
 * and a stopped build-set return 1 themselves. ReadLevel and ToPuzzle are the shared way from a
 * file to a puzzle and put the file's name in front of what went wrong.
 */
using Bloomline.Files;
using Bloomline.Rules;
using System.Diagnostics;
using System.Globalization;

namespace Bloomline.LevelTool;

/// <summary>The command line of the level tool.</summary>
public static class Cli
{
    /// <summary>Search nodes `solve` may spend per rule (a few seconds); beyond it the count is reported unknown.</summary>
    public const long SolveBudget = 10_000_000;

    /// <summary>Search nodes one uniqueness check of `generate` may spend: a fill too loose for that takes one more
    /// route instead, which is far cheaper than searching it out.</summary>
    public const long GenerateBudget = 100_000;

    /// <summary>Usage text shown for no or unknown commands.</summary>
    public const string Usage =
        "usage: LevelTool <command>\n" +
        "  solve FILE                 count solutions under the game rule and the classic rule\n" +
        "  generate --size N --routes K|MIN-MAX --count C [--seed S] [--workers W] --out DIR\n" +
        "                             make C levels, each the only solution under both rules and covering the board\n" +
        "  grade FILE...              difficulty figure of each level under the game rule\n" +
        "  validate [DIR]             check LevelsList and every level it names (DIR: the resources folder)\n" +
        "  bench [--levels L] [--sizes 14,16] [--write-hard DIR]  solver figures by board size and on the hard set,\n" +
        "                             generator times; --sizes keeps only those board sizes in every table;\n" +
        "                             --write-hard DIR makes the hard set afresh\n" +
        "  build-set [--out DIR] [--seed S] [--work DIR] [--workers N] [--docs FILE] [--pools-only]\n" +
        "                             make the shipped level set, LevelsList, LevelInfo and the report docs/levels.md;\n" +
        "                             pools of generated levels are kept in the work folder, so a stopped run resumes\n" +
        "  restamp [DIR]              recolour every listed level from the palette, route i in colour i";

    /// <summary>Runs a command; returns 0 on success, 1 on failure or faults, 2 on bad usage.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            // No arguments and a plea for help print the same text, but only the first counts as
            // bad usage and returns 2.
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
            {
                output.WriteLine(Usage);
                return args.Length == 0 ? 2 : 0;
            }
            var rest = args[1..];
            // In the calls to Options.Parse the first list names switches that stand alone and the
            // second names options that take a value. A new option has to be listed there as well
            // as read in its handler.
            return args[0] switch
            {
                "solve" => Solve(rest, output),
                "generate" => Generate(rest, output, error),
                "grade" => GradeFiles(rest, output, error),
                "validate" => Validate(rest, output, error),
                "bench" => Bench.Run(Options.Parse(rest, [], ["--levels", "--write-hard", "--sizes"]), output, error),
                "build-set" => BuildSet(rest, output, error),
                "restamp" => Restamp(rest, output),
                _ => throw new UsageException($"unknown command \"{args[0]}\" (try --help)"),
            };
        }
        catch (UsageException e)
        {
            // This includes a named file that does not exist, because ReadLevel reports that as a
            // usage error; a file that exists but cannot be read or parsed ends with 1.
            error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only these types become a short message. Any other exception passes through Run to
            // its caller.
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int Solve(string[] args, TextWriter output)
    {
        var o = Options.Parse(args, [], []);
        if (o.Positional.Count != 1) throw new UsageException("solve needs exactly one FILE");
        var file = o.Positional[0];
        var level = ReadLevel(file);
        var puzzle = ToPuzzle(level, file);
        var sw = Stopwatch.StartNew();
        // Stopping at two solutions is enough to tell none, one and several apart.
        var classic = Solver.Count(puzzle, SolveRule.Classic, 2, SolveBudget);
        double classicMs = sw.Elapsed.TotalMilliseconds;
        // Restarted so that the two times are separate. When the classic result is reused below,
        // the game line shows a time near zero and the node count of the classic search.
        sw.Restart();
        // Every classic solution also wins under the game rule, so two classic ones settle the game count at once.
        var game = classic.Count >= 2 ? classic : Solver.Count(puzzle, SolveRule.Game, 2, SolveBudget);
        double gameMs = sw.Elapsed.TotalMilliseconds;
        output.WriteLine(Line("game rule (tiles may stay empty)", game, gameMs));
        output.WriteLine(Line("classic rule (every tile covered)", classic, classicMs));
        return 0;
    }

    /// <summary>
    /// The singular is used only for exactly one proven solution. If the search stopped at its
    /// limit or ran out of budget, a count of 1 is not final and the plural is printed.
    /// </summary>
    private static string Line(string rule, SolveResult r, double ms) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{rule}: {r.CountText} solution{(r.Count == 1 && !r.LimitReached && !r.BudgetExhausted ? "" : "s")} ({r.Nodes} nodes, {ms:F1} ms)");

    private static int Generate(string[] args, TextWriter output, TextWriter error)
    {
        var o = Options.Parse(args, [], ["--size", "--routes", "--count", "--seed", "--out", "--workers"]);
        if (o.Positional.Count > 0) throw new UsageException($"unexpected argument \"{o.Positional[0]}\"");
        // The null in place of a default means there is no size to fall back on, unlike --seed and
        // --workers, which both fall back to 1.
        int size = o.Int("--size", null, 2, 30);
        var (minRoutes, maxRoutes) = RouteRange(o.Value("--routes") ?? throw new UsageException("--routes is required"));
        int count = o.Int("--count", null, 1, 100000);
        int seed = o.Int("--seed", 1, int.MinValue, int.MaxValue);
        int workers = o.Int("--workers", 1, 1, 1024);
        string dir = o.Value("--out") ?? throw new UsageException("generate needs --out DIR");
        // Tested before generating, since the levels are written only at the very end and a wrong
        // path would otherwise cost the whole run.
        if (File.Exists(dir)) throw new UsageException($"--out {dir} is a file, not a folder");
        // Checks the arguments once, before any work starts.
        _ = new Generator(size, minRoutes, maxRoutes, seed);
        var progress = new ConsoleProgress(error, "generating", count);
        // The time printed at the end runs from here, so it covers the remaking of repeats and the
        // writing of files too.
        var sw = Stopwatch.StartNew();
        // Each level from a seed of its own, so the files depend on the flags only, never on the worker count.
        var made = new LevelData?[count];
        long attempts = 0;
        int done = 0;
        var gate = new object();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = workers }, i =>
        {
            var gen = new Generator(size, minRoutes, maxRoutes, LevelSetBuilder.LevelSeed(seed, size, i)) { CheckBudget = GenerateBudget };
            // Each worker fills only its own slot. A null means that the generator gave up, and
            // the loop after the parallel part deals with it.
            made[i] = gen.Next();
            lock (gate)
            {
                // The sum and the progress count are shared by the workers, hence the lock. The
                // sum covers this first pass only.
                attempts += gen.Attempts;
                progress.Report(++done);
            }
        });
        // Levels are compared by SymmetryKey and in file order, so of two equal levels the one
        // with the lower number stays and the later one is made again.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The further seeds use index i + retry * count, which no other level or retry has: with
        // 100 levels, number 7 goes on to 107, 207 and so on, while the first pass used 0 to 99.
        for (int i = 0; i < count; i++)
        {
            // A rare repeat of an earlier level (small boards) is made again from further seeds, in file order.
            for (int retry = 1; made[i] is { } l && !seen.Add(LevelSetBuilder.SymmetryKey(l)) && retry <= 50; retry++)
                made[i] = new Generator(size, minRoutes, maxRoutes, LevelSetBuilder.LevelSeed(seed, size, i + retry * count)) { CheckBudget = GenerateBudget }.Next();
            if (made[i] is null || !seen.Contains(LevelSetBuilder.SymmetryKey(made[i]!)))
                throw new UsageException($"could not make {count} unique {size} x {size} levels with {o.Value("--routes")} routes; try other --routes");
        }
        // Writing starts only when the loop above has passed every level, so a failure there
        // leaves no half-made set behind. Numbers are padded to three digits: Level_001.json, but
        // Level_1000.json.
        for (int i = 0; i < count; i++) LevelFile.Write(Path.Combine(dir, $"Level_{i + 1:000}.json"), made[i]!);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {count} levels to {dir} ({attempts} partitions tried, {sw.Elapsed.TotalSeconds:F1} s on {workers} worker{(workers == 1 ? "" : "s")})"));
        return 0;
    }

    // "K" or "MIN-MAX" routes.
    private static (int Min, int Max) RouteRange(string text)
    {
        // "12" gives one part, which serves as both fewest and most; "8-12" gives two. A leading
        // or trailing dash leaves an empty part, which fails the digit test, so negative numbers
        // are refused as well.
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2 || !parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new UsageException($"--routes needs a whole number or MIN-MAX, not \"{text}\"");
        int min = int.Parse(parts[0], CultureInfo.InvariantCulture), max = int.Parse(parts[^1], CultureInfo.InvariantCulture);
        if (min < 1 || max > 63 || max < min) throw new UsageException("--routes must lie between 1 and 63, the fewest first");
        return (min, max);
    }

    private static int GradeFiles(string[] args, TextWriter output, TextWriter error)
    {
        var o = Options.Parse(args, [], []);
        if (o.Positional.Count == 0) throw new UsageException("grade needs at least one FILE");
        // Progress is shown only for more than five files; otherwise it stays null and the call in
        // the loop does nothing.
        var progress = o.Positional.Count > 5 ? new ConsoleProgress(error, "grading", o.Positional.Count) : null;
        int done = 0;
        foreach (var file in o.Positional)
        {
            // A file that cannot be used ends the command here. The grades printed before it
            // stand, and the files after it are not looked at.
            var level = ReadLevel(file);
            var g = Grader.Of(ToPuzzle(level, file));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{file}: grade {g.Figure:F2} ({g.Size}x{g.Size}, {g.Routes} routes, {g.Nodes:F0} tiles tried, {g.Choices} choices in the solver's own order)"));
            progress?.Report(++done);
        }
        return 0;
    }

    private static int Validate(string[] args, TextWriter output, TextWriter error)
    {
        var o = Options.Parse(args, [], []);
        if (o.Positional.Count > 1) throw new UsageException("validate takes at most one DIR");
        var dir = o.Positional.Count == 1 ? o.Positional[0] : RepoPaths.DefaultResources();
        if (!Directory.Exists(dir)) throw new UsageException($"no folder {dir}");
        // Counted ahead of the validation, for the progress display and the closing line only. A
        // missing list counts as 0, and the validator then reports it, so the output ends with "0
        // levels checked, 1 fault".
        int total = CountListed(dir);
        var faults = Validator.ValidateResources(dir, total > 20 ? new ConsoleProgress(error, "validating", total) : null);
        foreach (var f in faults) output.WriteLine(f);
        output.WriteLine($"{total} levels checked, {faults.Count} fault{(faults.Count == 1 ? "" : "s")}");
        // Faults make the exit code 1, so a script can rely on the code without reading the text.
        return faults.Count == 0 ? 0 : 1;
    }

    private static int BuildSet(string[] args, TextWriter output, TextWriter error)
    {
        var o = Options.Parse(args, ["--pools-only"], ["--out", "--seed", "--work", "--workers", "--docs"]);
        if (o.Positional.Count > 0) throw new UsageException($"unexpected argument \"{o.Positional[0]}\"");
        var dir = o.Value("--out") ?? RepoPaths.DefaultResources();
        int seed = o.Int("--seed", LevelSetBuilder.DefaultSeed, int.MinValue, int.MaxValue);
        var work = o.Value("--work") ?? RepoPaths.DefaultWork();
        // Every core but a few, so a build beside other work leaves the machine usable.
        int workers = o.Int("--workers", Math.Max(1, Environment.ProcessorCount - 3), 1, 1024);
        using var stop = new CancellationTokenSource();
        // Setting Cancel keeps Ctrl+C from ending the process at once. The token then stops
        // FillPools, and the catch block below can say that the pools are kept.
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            // One progress display per board size, made when the first report for that size
            // arrives. The dictionary has no lock, so reports have to come in one at a time.
            var bars = new Dictionary<int, ConsoleProgress>();
            LevelSetBuilder.FillPools(work, seed, workers, new SyncProgress<(Pack Pack, int Done, int Total)>(p =>
            {
                if (!bars.TryGetValue(p.Pack.Size, out var bar)) bars[p.Pack.Size] = bar = new ConsoleProgress(error, $"{p.Pack.Size}x{p.Pack.Size} pool", p.Total);
                bar.Report(p.Done);
            }), stop.Token);
        }
        catch (OperationCanceledException)
        {
            error.WriteLine();
            error.WriteLine($"stopped; the pools in {work} are kept, run build-set again to go on");
            return 1;
        }
        finally
        {
            // Detached on every way out, before the token source is disposed. From here on Ctrl+C
            // ends the process in the usual way, so choosing and writing are not covered by the
            // message above.
            Console.CancelKeyPress -= onCancel;
        }
        // Leaves before anything is written to the resources folder, which is not touched in this
        // mode.
        if (o.Flag("--pools-only"))
        {
            output.WriteLine($"pools filled in {work}");
            return 0;
        }
        // Needs the pools filled above and takes the same folder and seed. The levels are chosen
        // in full before the first one is written.
        var (levels, checks) = LevelSetBuilder.Choose(work, seed);
        LevelSetBuilder.Write(dir, levels);
        output.WriteLine($"wrote {levels.Count} levels, {Validator.LevelsList}.csv and {Validator.LevelInfo}.txt to {dir}");
        var docs = o.Value("--docs") ?? RepoPaths.DefaultDocs();
        // An empty value for --docs turns the report off, while an absent option means the default
        // path.
        if (docs.Length > 0)
        {
            AtomicFile.WriteAllText(docs, LevelReport.Markdown(levels, checks, seed));
            output.WriteLine($"wrote the report {docs}");
        }
        // The notes about packs that do not join or rise are for the reader only; the exit code
        // stays 0.
        foreach (var c in checks)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{c.Pack.Size}x{c.Pack.Size}: {c.Pack.Count} levels, first ten {c.FirstTen:F2}, last ten {c.LastTen:F2}{(c.Joins ? "" : " (does not join the previous pack)")}{(c.Rising ? "" : " (not rising)")}"));
        return 0;
    }

    // After a palette change: every listed level takes colour i of the palette for route i.
    private static int Restamp(string[] args, TextWriter output)
    {
        var o = Options.Parse(args, [], []);
        if (o.Positional.Count > 1) throw new UsageException("restamp takes at most one DIR");
        var dir = o.Positional.Count == 1 ? o.Positional[0] : RepoPaths.DefaultResources();
        var list = Path.Combine(dir, Validator.LevelsList + ".csv");
        if (!File.Exists(list)) throw new UsageException($"no file {list}");
        int changed = 0, total = 0;
        // A level listed twice is handled once, so it also counts once in the total.
        foreach (var (name, _) in Validator.ReadLevelNames(File.ReadAllText(list)).DistinctBy(n => n.Name))
        {
            var path = Path.Combine(dir, name + ".json");
            var level = ReadLevel(path);
            var recoloured = LevelSetBuilder.Recolour(level);
            total++;
            // Compares both levels as the tool would write them, so differences in layout alone do
            // not cause a write. Files whose colours already match stay untouched, and a second
            // run reports 0 recoloured.
            if (LevelFile.ToJson(recoloured) == LevelFile.ToJson(level)) continue;
            // Levels are saved one by one. If a later file cannot be read, the earlier ones are
            // already recoloured, and running the command again skips them.
            LevelFile.Write(path, recoloured);
            changed++;
        }
        output.WriteLine($"{changed} of {total} levels recoloured from the palette");
        return 0;
    }

    private static int CountListed(string dir)
    {
        try
        {
            var path = Path.Combine(dir, Validator.LevelsList + ".csv");
            // Reads no more than the list's size limit, since this runs before the validator has
            // looked at the file.
            return File.Exists(path) ? Validator.ReadLevelNames(BoundedFile.ReadAllText(path, LevelFile.MaxListBytes)).Count : 0;
        }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
        {
            // An unreadable list is not reported here, because the count is only for display and
            // finding faults is left to the validator.
            return 0;
        }
    }

    private static LevelData ReadLevel(string file)
    {
        if (!File.Exists(file)) throw new UsageException($"no file {file}");
        try
        {
            return LevelFile.Read(file);
        }
        catch (LevelFormatException e)
        {
            // The parser's message does not have to name the file, so the name is added here;
            // grade may be working through many files.
            throw new LevelFormatException($"{file}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed read gets the same exception type as a malformed level, so the message
            // names the file and Run returns 1. The system's text is cut to 120 to keep the line
            // short.
            throw new LevelFormatException($"{file}: cannot be read: {LogText.Excerpt(e.Message, 120)}");
        }
    }

    private static Puzzle ToPuzzle(LevelData level, string file)
    {
        // The solver needs sound ends only; way points do not matter to it.
        try
        {
            return Puzzle.FromLevel(level);
        }
        catch (ArgumentException e)
        {
            // Run would catch the ArgumentException as well, but its message would then lack the
            // file name.
            throw new LevelFormatException($"{file}: {e.Message}");
        }
    }
}
