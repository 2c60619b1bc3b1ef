namespace Bloomline.LevelTool.Tests;

public class SolverTests
{
    // A generated batch of small levels plus random end placements, so answers 0, 1 and "more" all occur.
    public static TheoryData<int, int, int> SmallBatch()
    {
        var data = new TheoryData<int, int, int>();
        for (int size = 3; size <= 4; size++)
            for (int routes = 1; routes <= 4; routes++)
                for (int seed = 0; seed < 6; seed++)
                    data.Add(size, routes, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(SmallBatch))]
    public void RandomEnds_AgreeWithBruteForce(int size, int routes, int seed)
    {
        var rng = new Random(seed * 100 + size * 10 + routes);
        for (int round = 0; round < 8; round++)
        {
            var tiles = Enumerable.Range(0, size * size).Select(i => new GridPos(i % size, i / size)).ToArray();
            rng.Shuffle(tiles);
            var ends = Enumerable.Range(0, routes).Select(r => (tiles[2 * r], tiles[2 * r + 1])).ToList();
            CheckAgainstBruteForce(new Puzzle(size, ends));
        }
    }

    [Fact]
    public void GeneratedSmallLevels_AgreeWithBruteForce()
    {
        int checkedLevels = 0;
        foreach (var (size, routes) in new[] { (3, 2), (3, 3), (4, 2), (4, 3), (4, 4), (4, 5) })
        {
            var gen = new Generator(size, routes, 11);
            for (int i = 0; i < 6; i++)
            {
                var level = gen.Next(3000);
                if (level is null) break;
                var puzzle = Puzzle.FromLevel(level);
                CheckAgainstBruteForce(puzzle);
                Assert.Equal(1, BruteForce.Count(puzzle, SolveRule.Classic, 2));
                checkedLevels++;
            }
        }
        Assert.True(checkedLevels >= 10, $"only {checkedLevels} small levels generated");
    }

    // 5 x 5 boards are past brute force, so the game-rule count is checked against the plain search over every
    // simple route (which the grader uses and which meets brute force on the small batch above).
    public static TheoryData<int, int> FiveByFiveBatch()
    {
        var data = new TheoryData<int, int>();
        for (int routes = 1; routes <= 6; routes++)
            for (int seed = 0; seed < 5; seed++)
                data.Add(routes, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(FiveByFiveBatch))]
    public void FiveByFive_RandomEnds_GameCountAgreesWithPlainSearch(int routes, int seed)
    {
        var rng = new Random(5000 + seed * 10 + routes);
        for (int round = 0; round < 40; round++)
        {
            var tiles = Enumerable.Range(0, 25).Select(i => new GridPos(i % 5, i / 5)).ToArray();
            rng.Shuffle(tiles);
            var ends = Enumerable.Range(0, routes).Select(r => (tiles[2 * r], tiles[2 * r + 1])).ToList();
            CheckAgainstPlainSearch(new Puzzle(5, ends));
        }
    }

    [Fact]
    public void GeneratedLevels_GameCountAgreesWithPlainSearch()
    {
        int checkedLevels = 0;
        var answers = new int[3];
        foreach (var (size, routes) in new[] { (5, 3), (5, 4), (5, 5), (6, 4), (6, 5) })
        {
            var gen = new Generator(size, routes, 23);
            for (int i = 0; i < 15; i++)
            {
                // Levels the generator keeps are unique; raw fills of the board mostly are not.
                var level = i % 2 == 0 ? gen.Next(3000) : gen.NextFill();
                if (level is null) continue;
                answers[CheckAgainstPlainSearch(Puzzle.FromLevel(level))]++;
                checkedLevels++;
            }
        }
        Assert.True(checkedLevels >= 40, $"only {checkedLevels} levels generated");
        // Both answers a generated level can have must be met, or the comparison proves little.
        Assert.True(answers[1] > 0 && answers[2] > 0, $"answers 1: {answers[1]}, more: {answers[2]}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void GameCount_AgreesWithBruteForceAtEveryLimit(int limit)
    {
        var rng = new Random(77 + limit);
        for (int round = 0; round < 60; round++)
        {
            int size = 3 + round % 2, routes = 1 + round % 4;
            var tiles = Enumerable.Range(0, size * size).Select(i => new GridPos(i % size, i / size)).ToArray();
            rng.Shuffle(tiles);
            var p = new Puzzle(size, Enumerable.Range(0, routes).Select(r => (tiles[2 * r], tiles[2 * r + 1])).ToList());
            var r = Solver.Count(p, SolveRule.Game, limit);
            Assert.Equal(BruteForce.Count(p, SolveRule.Game, limit), r.Count);
            Assert.Equal(r.Count >= limit, r.LimitReached);
            // A first solution may come from the covering search or the colouring model; either must win.
            if (limit == 1) CheckFirstWins(p, SolveRule.Game, r);
        }
    }

    [Fact]
    public void OnlySolutionHasNoRoomForADetour_CountsOne()
    {
        // Each route's only way runs along a wall next to the other, so no step can bend out into free tiles.
        var p = new Puzzle(2, [(new GridPos(0, 0), new GridPos(0, 1)), (new GridPos(1, 0), new GridPos(1, 1))]);
        var r = Solver.Count(p, SolveRule.Game);
        Assert.Equal(1, r.Count);
        Assert.False(r.LimitReached);
    }

    [Fact]
    public void OneSelfAvoidingSolution_ADetourStillMakesTwo()
    {
        // Both routes have one self-avoiding way (straight); the second solution bends the short route out
        // through the free tiles below it and back, touching itself.
        var p = new Puzzle(3, [(new GridPos(0, 0), new GridPos(1, 0)), (new GridPos(2, 0), new GridPos(2, 2))]);
        Assert.Equal(2, BruteForce.Count(p, SolveRule.Game, 2));
        var r = Solver.Count(p, SolveRule.Game);
        Assert.Equal(2, r.Count);
        Assert.Equal("more than one", r.CountText);
    }

    private static int CheckAgainstPlainSearch(Puzzle p)
    {
        var fast = Solver.Count(p, SolveRule.Game, 2);
        var plain = new Solver(p).Run(SolveRule.Game, 2, long.MaxValue, null);
        Assert.Equal(plain.Count, fast.Count);
        Assert.Equal(plain.LimitReached, fast.LimitReached);
        Assert.False(fast.BudgetExhausted);
        CheckFirstWins(p, SolveRule.Game, fast);
        return fast.Count;
    }

    private static void CheckAgainstBruteForce(Puzzle p)
    {
        foreach (var rule in new[] { SolveRule.Game, SolveRule.Classic })
        {
            int expected = BruteForce.Count(p, rule, 2);
            // The plain search stays the reference for larger boards, so it must meet brute force too.
            Assert.Equal(expected, new Solver(p).Run(rule, 2, long.MaxValue, null).Count);
            foreach (var engine in Engines)
            {
                var r = Solver.Count(p, rule, 2, long.MaxValue, engine);
                Assert.Equal(expected, r.Count);
                Assert.False(r.BudgetExhausted);
                CheckFound(p, rule, r, engine);
                // First-solution mode finds one exactly when one exists, and it wins under the rule.
                var first = Solver.First(p, rule, long.MaxValue, engine);
                Assert.Equal(expected > 0, first.First is not null);
                CheckFirstWins(p, rule, first);
            }
        }
        // Tries of a few nodes each: every restart keeps the boards found dead, and still none with a way out is lost.
        var restarted = new Solver(p) { FirstTry = 3 }.Count(SolveRule.Classic, 1, long.MaxValue, SolverEngine.Grow);
        Assert.Equal(BruteForce.Count(p, SolveRule.Classic, 1) > 0, restarted.First is not null);
        Assert.False(restarted.BudgetExhausted);
        CheckFirstWins(p, SolveRule.Classic, restarted);
    }

    private static readonly SolverEngine[] Engines = [SolverEngine.Grow, SolverEngine.Sweep, SolverEngine.Race, SolverEngine.Sat];

    // Every solution a count reports wins under the rule, and two reported solutions are two different boards. The
    // sweep reports each solution it counts (the generator splits routes where two differ); the growing search may
    // count a second one from its table or from a detour without drawing it.
    private static void CheckFound(Puzzle p, SolveRule rule, SolveResult r, SolverEngine engine)
    {
        CheckFirstWins(p, rule, r);
        if (engine == SolverEngine.Sweep) Assert.Equal(Math.Min(r.Count, 2), r.Found.Count);
        else Assert.Equal(r.Count > 0, r.Found.Count > 0);
        foreach (var found in r.Found) CheckFirstWins(p, rule, new SolveResult { Count = 1, LimitReached = false, BudgetExhausted = false, Nodes = 0, Guesses = 0, First = found });
        if (r.Found.Count == 2) Assert.False(r.Found[0].Zip(r.Found[1]).All(q => q.First.SequenceEqual(q.Second)), "the two solutions are the same board");
    }

    internal static void CheckFirstWins(Puzzle p, SolveRule rule, SolveResult r)
    {
        if (r.Count == 0)
        {
            Assert.Null(r.First);
            return;
        }
        var board = new BoardModel(p.Size, p.Ends);
        for (int i = 0; i < p.Ends.Count; i++)
        {
            Assert.Equal(p.Ends[i].Src, r.First![i][0]);
            Assert.Equal(p.Ends[i].Des, r.First[i][^1]);
            Assert.Null(board.Draw(i, r.First[i]));
        }
        Assert.True(board.Won);
        if (rule == SolveRule.Classic) Assert.Equal(p.Size * p.Size, r.First!.Sum(path => path.Count));
    }

    [Fact]
    public void AdjacentEnds_OnTwoByTwo_GameHasTwoWays_ClassicOne()
    {
        var p = new Puzzle(2, [(new GridPos(0, 0), new GridPos(1, 0))]);
        var game = Solver.Count(p, SolveRule.Game);
        Assert.Equal(2, game.Count);
        var classic = Solver.Count(p, SolveRule.Classic);
        Assert.Equal(1, classic.Count);
        Assert.False(classic.LimitReached);
        Assert.Equal(4, classic.First![0].Count);
    }

    // A route alone on the board must walk every tile from end to end, which the chequer colours forbid here: ends of
    // one colour with as many tiles of each colour left, or of two colours with an odd number left. The growing
    // search sees it before any choice.
    [Theory]
    [InlineData(4, new[] { 0, 0, 3, 3 })]
    [InlineData(5, new[] { 0, 0, 1, 0 })]
    [InlineData(3, new[] { 0, 0, 0, 1 })]
    public void BoardsThatCannotBeCovered_AreRefusedBeforeAnyChoice(int size, int[] ends)
    {
        var p = new Puzzle(size, [.. Enumerable.Range(0, ends.Length / 4).Select(r => (new GridPos(ends[4 * r], ends[4 * r + 1]), new GridPos(ends[4 * r + 2], ends[4 * r + 3])))]);
        Assert.Equal(0, BruteForce.Count(p, SolveRule.Classic, 1));
        var r = Solver.Count(p, SolveRule.Classic, 2, long.MaxValue, SolverEngine.Grow);
        Assert.Equal(0, r.Count);
        Assert.Equal(0, r.Guesses);
    }

    // Few long routes: both tree searches spend their shares on these boards (each is cut from one path over every
    // tile, so each has a solution), and the boolean model answers with a board that covers every tile.
    [Fact]
    public void HardBoards_FirstCoverComesFromTheModel_WithinBudget()
    {
        var hard = Bench.ReadHard().Where(p => p.Size == 14).ToList();
        Assert.Equal(6, hard.Count);
        foreach (var p in hard)
        {
            var r = Solver.First(p, SolveRule.Classic, 2_000_000);
            Assert.False(r.BudgetExhausted);
            Assert.NotNull(r.First);
            CheckFirstWins(p, SolveRule.Classic, r);
        }
    }

    [Fact]
    public void CountText_SaysMoreThanOne()
    {
        var p = new Puzzle(3, [(new GridPos(0, 0), new GridPos(2, 2))]);
        var r = Solver.Count(p, SolveRule.Game);
        Assert.Equal("more than one", r.CountText);
    }

    [Fact]
    public void Budget_IsReportedNotMistakenForAnAnswer()
    {
        // Ends of opposite chequer colours, so no parity argument settles it without a search.
        var p = new Puzzle(6, [(new GridPos(0, 0), new GridPos(5, 4))]);
        var r = Solver.Count(p, SolveRule.Classic, 2, budget: 10);
        Assert.True(r.BudgetExhausted);
        Assert.StartsWith("unknown", r.CountText);
    }

    [Theory]
    [InlineData(7, 5, 9)]
    [InlineData(8, 6, 12)]
    public void NewAndPreviousSolvers_AgreeOnGeneratedFills(int size, int minRoutes, int maxRoutes)
    {
        // Fills are mostly not unique, so all three answers of a count up to two come up.
        var gen = new Generator(size, minRoutes, maxRoutes, 31);
        int compared = 0;
        for (int i = 0; i < 400 && compared < 25; i++)
        {
            var fill = gen.NextFill();
            if (fill is null) continue;
            var p = Puzzle.FromLevel(fill);
            foreach (var rule in new[] { SolveRule.Classic, SolveRule.Game })
            {
                var old = PreviousSolver.Count(p, rule, 2, 5_000_000);
                if (old.BudgetExhausted) continue;
                foreach (var engine in Engines)
                {
                    var mine = Solver.Count(p, rule, 2, 5_000_000, engine);
                    if (mine.BudgetExhausted) continue;
                    Assert.Equal(old.Count, mine.Count);
                    CheckFound(p, rule, mine, engine);
                }
                if (rule == SolveRule.Classic)
                {
                    var restarted = new Solver(p) { FirstTry = 50 }.Count(rule, 1, 5_000_000, SolverEngine.Grow);
                    if (!restarted.BudgetExhausted) Assert.Equal(old.Count > 0, restarted.First is not null);
                    CheckFirstWins(p, rule, restarted);
                    // Turns of one node leave the growing search nothing, so the model, in its turns, must answer.
                    var interleaved = new Solver(p) { FirstGrowTurn = 1 }.Count(rule, 1, 5_000_000, SolverEngine.Race);
                    Assert.False(interleaved.BudgetExhausted);
                    Assert.Equal(old.Count > 0, interleaved.First is not null);
                    CheckFirstWins(p, rule, interleaved);
                    var model = Solver.First(p, rule, 5_000_000, SolverEngine.Sat);
                    Assert.False(model.BudgetExhausted);
                    Assert.Equal(old.Count > 0, model.First is not null);
                    CheckFirstWins(p, rule, model);
                }
            }
            compared++;
        }
        Assert.True(compared >= 10, $"only {compared} fills compared");
    }
}
