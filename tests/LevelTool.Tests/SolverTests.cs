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

    private static void CheckAgainstBruteForce(Puzzle p)
    {
        foreach (var rule in new[] { SolveRule.Game, SolveRule.Classic })
        {
            var r = Solver.Count(p, rule, 2);
            Assert.Equal(BruteForce.Count(p, rule, 2), r.Count);
            Assert.False(r.BudgetExhausted);
            if (r.Count == 0)
            {
                Assert.Null(r.First);
                continue;
            }
            // The solution it reports must itself win.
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
        var p = new Puzzle(6, [(new GridPos(0, 0), new GridPos(5, 5))]);
        var r = Solver.Count(p, SolveRule.Classic, 2, budget: 10);
        Assert.True(r.BudgetExhausted);
        Assert.StartsWith("unknown", r.CountText);
    }
}
