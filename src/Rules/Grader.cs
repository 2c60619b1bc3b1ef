namespace Bloomline.Rules;

/// <summary>
/// Grades levels by the trial and error a solver needs. The solver takes every forced move first (a route end with
/// one way on, a tile with only two ways in), so only real choices count. The figure is log2(1 + choices met before
/// every route is joined), averaged over a fixed set of move orders: one lucky or unlucky order does not decide the
/// grade, and the log keeps the scale readable (0 = forced moves alone solve it; each point up roughly doubles the
/// trial and error). The covering rule is used because it is the one a player reasons with.
/// </summary>
public static class Grader
{
    /// <summary>Move orders averaged per level.</summary>
    public const int Runs = 8;

    /// <summary>Node budget of one run; a run that spends it counts with what it spent.</summary>
    public const long Budget = 400_000;

    /// <summary>Grades a puzzle; the same puzzle always gets the same grade.</summary>
    public static Grade Of(Puzzle puzzle)
    {
        var solver = new Solver(puzzle);
        double figure = 0, nodes = 0;
        for (int i = 0; i < Runs; i++)
        {
            var r = solver.Run(SolveRule.Classic, 1, Budget, new Random(1000 + i));
            figure += Math.Log2(1 + r.Guesses);
            nodes += r.Nodes;
        }
        var plain = solver.Run(SolveRule.Classic, 1, Budget, null);
        return new Grade(Math.Round(figure / Runs, 2), Math.Round(nodes / Runs, 1), plain.Guesses, puzzle.Size, puzzle.Ends.Count);
    }
}
