namespace Bloomline.LevelTool.Tests;

public class RouteLayoutTests
{
    // Ends as "x,y x,y" per route, routes split by ';'.
    private static Puzzle Board(int size, string ends) =>
        new(size, [.. ends.Split(';').Select(r => r.Trim().Split(' ').Select(p => p.Split(',')).Select(p => new GridPos(int.Parse(p[0]), int.Parse(p[1]))).ToArray()).Select(e => (e[0], e[1]))]);

    // The grown layout must be whole routes from source to target over tiles no other route holds, and routes that
    // cannot all get through are left out rather than laid broken, whichever order the routes are laid in.
    [Theory]
    [InlineData(4, "0,0 3,0", 1, 0)]                  // one route bends round until the board is full
    [InlineData(4, "0,0 1,0; 0,3 3,3", 2, 0)]         // ends side by side
    [InlineData(3, "0,1 2,1; 1,0 1,2", 1, -1)]        // both need the middle tile: one is dropped
    [InlineData(5, "0,2 4,2; 2,0 2,4; 0,0 4,4", -1, -1)] // crossing wants and a long way round
    public void Grow_LaysWholeDisjointRoutes(int size, string ends, int laid, int bare)
    {
        foreach (int order in new[] { 0, 1, 5 })
            CheckGrown(size, ends, order, order == 0 ? laid : -1, order == 0 ? bare : -1);
    }

    private static void CheckGrown(int size, string ends, int order, int laid, int bare)
    {
        var p = Board(size, ends);
        int Cell(GridPos g) => g.Y * size + g.X;
        var endOf = new int[size * size];
        Array.Fill(endOf, -1);
        for (int r = 0; r < p.Ends.Count; r++) endOf[Cell(p.Ends[r].Src)] = endOf[Cell(p.Ends[r].Des)] = r;
        var routes = RouteLayout.Grow(p, RouteLayout.Lay(p, (c, r) => endOf[c] < 0, order));
        var seen = new HashSet<int>();
        for (int r = 0; r < p.Ends.Count; r++)
        {
            if (routes[r] is not { } w) continue;
            Assert.Equal(Cell(p.Ends[r].Src), w[0]);
            Assert.Equal(Cell(p.Ends[r].Des), w[^1]);
            for (int i = 0; i < w.Count; i++)
            {
                Assert.True(seen.Add(w[i]), $"tile {w[i]} held twice");
                Assert.True(endOf[w[i]] < 0 || endOf[w[i]] == r, $"route {r} runs over another's end at {w[i]}");
                if (i > 0) Assert.Equal(1, Math.Abs(w[i] % size - w[i - 1] % size) + Math.Abs(w[i] / size - w[i - 1] / size));
            }
        }
        if (laid >= 0) Assert.Equal(laid, routes.Count(w => w is not null));
        if (bare >= 0) Assert.Equal(bare, size * size - seen.Count);
    }
}
