namespace Bloomline.LevelTool.Tests;

public class SolverCoverTests
{
    // A random path over every tile (a serpentine, then many end reversals) cut into routes: the cut path covers the
    // board, so a covering solution exists whatever the layout leaves bare.
    private static Puzzle CutPath(Random rng, int size, int routes)
    {
        var path = new List<GridPos>();
        for (int y = 0; y < size; y++)
            for (int j = 0; j < size; j++) path.Add(new GridPos(y % 2 == 0 ? j : size - 1 - j, y));
        for (int m = size * size * 20; m > 0; m--)
        {
            var end = path[^1];
            var nb = new[] { new GridPos(end.X + 1, end.Y), new GridPos(end.X - 1, end.Y), new GridPos(end.X, end.Y + 1), new GridPos(end.X, end.Y - 1) }
                .Where(q => q.IsOnBoard(size)).ToList();
            int i = path.IndexOf(nb[rng.Next(nb.Count)]);
            if (i == path.Count - 2) continue;
            path.Reverse(i + 1, path.Count - 1 - i);
            if (rng.Next(2) == 0) path.Reverse();
        }
        var cuts = Enumerable.Range(1, routes - 1).Select(k => k * path.Count / routes).Append(path.Count).ToList();
        var ends = new List<(GridPos, GridPos)>();
        int start = 0;
        foreach (int c in cuts)
        {
            ends.Add((path[start], path[c - 1]));
            start = c;
        }
        return new Puzzle(size, ends);
    }

    private static void CheckCovers(Puzzle p, SolveResult r)
    {
        Assert.True(r.Count > 0, "no covering solution was found");
        SolverTests.CheckFirstWins(p, SolveRule.Classic, r);
    }

    // Small random boards: the model, windows round the layout's bare tiles included, finds a covering exactly when
    // brute force does.
    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    public void RandomEnds_AgreeWithBruteForce(int size, int routes)
    {
        var rng = new Random(size * 17 + routes);
        var answers = new int[2];
        for (int round = 0; round < 60; round++)
        {
            var tiles = Enumerable.Range(0, size * size).Select(i => new GridPos(i % size, i / size)).ToArray();
            rng.Shuffle(tiles);
            var p = new Puzzle(size, [.. Enumerable.Range(0, routes).Select(r => (tiles[2 * r], tiles[2 * r + 1]))]);
            bool exists = BruteForce.Count(p, SolveRule.Classic, 1) > 0;
            var r = new SolverCover(p).First(long.MaxValue);
            Assert.False(r.BudgetExhausted);
            Assert.Equal(exists, r.First is not null);
            if (exists) CheckCovers(p, r);
            answers[exists ? 1 : 0]++;
        }
        Assert.True(answers[1] > 0, "no board had a covering");
    }

    // Few long routes cut from one path leave the layout short of a covering; the windows must answer many of them,
    // each answer a real covering, and the whole model the rest. The same search in turns of a few conflicts (a window
    // cut short goes on at the next turn) must get there too.
    [Fact]
    public void CutPaths_WindowsAnswerWithRealCoverings()
    {
        var rng = new Random(5);
        int fromWindow = 0, boards = 0;
        foreach (var (size, routes) in new[] { (5, 2), (6, 3), (7, 3), (8, 4), (10, 5) })
            for (int i = 0; i < 12; i++)
            {
                var p = CutPath(rng, size, routes);
                var model = new SolverCover(p);
                var r = model.First(long.MaxValue);
                Assert.False(r.BudgetExhausted);
                CheckCovers(p, r);
                if (model.FromWindow) fromWindow++;
                boards++;
                var stepped = new SolverCover(p);
                SolveResult turn;
                long given = 0;
                do
                {
                    turn = stepped.First(given += 7);
                    Assert.True(turn.First is null || !turn.BudgetExhausted);
                }
                while (turn.BudgetExhausted && given < 1_000_000);
                CheckCovers(p, turn);
                Assert.True(stepped.Conflicts <= given);
            }
        Assert.True(fromWindow * 4 >= boards, $"windows answered {fromWindow} of {boards} boards");
    }
}
