namespace Bloomline.LevelTool.Tests;

public class SolverSatTests
{
    private static Puzzle RandomEnds(Random rng, int size, int routes)
    {
        var tiles = Enumerable.Range(0, size * size).Select(i => new GridPos(i % size, i / size)).ToArray();
        rng.Shuffle(tiles);
        return new Puzzle(size, [.. Enumerable.Range(0, routes).Select(r => (tiles[2 * r], tiles[2 * r + 1]))]);
    }

    // Random ends on 2 x 2 to 4 x 4 boards with one to six routes, so answers 0, 1 and 2 all come up, at both limits.
    [Fact]
    public void RandomEnds_AgreeWithBruteForce()
    {
        var answers = new int[3];
        foreach (var (size, routes) in new[] { (2, 1), (3, 1), (3, 2), (3, 3), (3, 4), (4, 1), (4, 2), (4, 3), (4, 4), (4, 6) })
        {
            var rng = new Random(size * 31 + routes);
            for (int round = 0; round < 40; round++)
            {
                var p = RandomEnds(rng, size, routes);
                foreach (int limit in new[] { 1, 2 })
                {
                    int expected = BruteForce.Count(p, SolveRule.Game, limit);
                    var r = SolverSat.Count(p, limit, long.MaxValue);
                    Assert.Equal(expected, r.Count);
                    Assert.Equal(expected >= limit, r.LimitReached);
                    CheckFound(p, r);
                    if (limit == 2) answers[expected]++;
                }
            }
        }
        Assert.True(answers.All(a => a >= 10), $"answers 0/1/2: {string.Join("/", answers)}");
    }

    // The generator's small levels (unique) and raw fills (mostly not), checked against brute force.
    [Fact]
    public void GeneratedSmallLevels_AgreeWithBruteForce()
    {
        var answers = new int[3];
        foreach (var (size, routes) in new[] { (4, 2), (4, 3), (4, 4), (5, 6), (5, 7) })
        {
            var gen = new Generator(size, routes, 17);
            for (int i = 0; i < 8; i++)
            {
                var level = i % 2 == 0 ? gen.Next(3000) : gen.NextFill();
                if (level is null) continue;
                var p = Puzzle.FromLevel(level);
                int expected = BruteForce.Count(p, SolveRule.Game, 2);
                var r = SolverSat.Count(p, 2, long.MaxValue);
                Assert.Equal(expected, r.Count);
                CheckFound(p, r);
                answers[expected]++;
            }
        }
        Assert.True(answers[1] > 0 && answers[2] > 0, $"answers 1: {answers[1]}, 2: {answers[2]}");
    }

    // 5 x 5 random ends are past brute force with many routes; the plain search over every route shape (which meets
    // brute force in the solver's own tests) is the reference.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void FiveByFive_RandomEnds_AgreeWithPlainSearch(int routes)
    {
        var rng = new Random(900 + routes);
        for (int round = 0; round < 40; round++)
        {
            var p = RandomEnds(rng, 5, routes);
            var plain = new Solver(p).Run(SolveRule.Game, 2, long.MaxValue, null);
            var r = SolverSat.Count(p, 2, long.MaxValue);
            Assert.Equal(plain.Count, r.Count);
            CheckFound(p, r);
        }
    }

    // Larger generated levels and fills against the growing search: the same count, and real, distinct solutions.
    [Theory]
    [InlineData(6, 4, 7)]
    [InlineData(8, 6, 10)]
    [InlineData(10, 9, 14)]
    public void GeneratedLevels_AgreeWithTheGrowingSearch(int size, int minRoutes, int maxRoutes)
    {
        var gen = new Generator(size, minRoutes, maxRoutes, 41);
        var answers = new int[3];
        for (int i = 0; i < 12; i++)
        {
            var level = i % 3 == 0 ? gen.Next(3000) : gen.NextFill();
            if (level is null) continue;
            var p = Puzzle.FromLevel(level);
            var grown = Solver.Count(p, SolveRule.Game, 2, 5_000_000, SolverEngine.Grow);
            if (grown.BudgetExhausted) continue;
            var r = SolverSat.Count(p, 2, long.MaxValue);
            Assert.Equal(grown.Count, r.Count);
            CheckFound(p, r);
            answers[r.Count]++;
        }
        Assert.True(answers[1] > 0 && answers[2] > 0, $"answers 1: {answers[1]}, 2: {answers[2]}");
    }

    [Theory]
    // The short route's only induced way is straight; its second way bends out into the free tiles and back.
    [InlineData(3, new[] { 0, 0, 1, 0, 2, 0, 2, 2 }, 2)]
    // Both routes run along a wall beside each other with no room to bend: one way.
    [InlineData(2, new[] { 0, 0, 0, 1, 1, 0, 1, 1 }, 1)]
    // An end walled in by other routes' ends: no way.
    [InlineData(3, new[] { 0, 0, 2, 2, 1, 0, 2, 0, 0, 1, 0, 2 }, 0)]
    // Ends side by side on an open board: the plain step, or a walk round through the free tiles.
    [InlineData(3, new[] { 1, 1, 1, 2 }, 2)]
    // No routes: the empty board is the one way.
    [InlineData(3, new int[0], 1)]
    public void SmallBoards_CountAsDrawnByHand(int size, int[] ends, int expected)
    {
        var p = new Puzzle(size, [.. Enumerable.Range(0, ends.Length / 4).Select(r => (new GridPos(ends[4 * r], ends[4 * r + 1]), new GridPos(ends[4 * r + 2], ends[4 * r + 3])))]);
        Assert.Equal(expected, BruteForce.Count(p, SolveRule.Game, 2));
        var r = SolverSat.Count(p, 2, long.MaxValue);
        Assert.Equal(expected, r.Count);
        CheckFound(p, r);
    }

    // The boards whose count meets conflicts at all run out of a budget of three, and say so.
    [Fact]
    public void Budget_IsReportedNotMistakenForAnAnswer()
    {
        var gen = new Generator(12, 14, 18, 5);
        var boards = Bench.ReadHard().Concat(Enumerable.Range(0, 4).Select(_ => gen.Next(3000)).OfType<LevelData>().Select(Puzzle.FromLevel));
        int hard = 0;
        foreach (var p in boards)
        {
            var full = new SolverSat(p);
            var exact = full.Count(2, long.MaxValue);
            Assert.False(exact.BudgetExhausted);
            if (full.Conflicts <= 3) continue;
            hard++;
            var r = SolverSat.Count(p, 2, 3);
            Assert.True(r.BudgetExhausted);
            Assert.StartsWith("unknown", r.CountText);
        }
        Assert.True(hard > 0, "no board met more than three conflicts");
    }

    // Every solution reported wins under the game rule, and two reported solutions are two different boards.
    private static void CheckFound(Puzzle p, SolveResult r)
    {
        Assert.Equal(r.Count, r.Found.Count);
        Assert.Equal(r.Count > 0 ? r.Found[0] : null, r.First);
        foreach (var found in r.Found) Assert.True(WinRules.Judge(p, found).WonGame, "a reported solution does not win");
        if (r.Found.Count == 2) Assert.False(r.Found[0].Zip(r.Found[1]).All(q => q.First.SequenceEqual(q.Second)), "the two solutions are the same board");
    }
}
