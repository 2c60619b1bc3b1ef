namespace Bloomline.Rules;

/// <summary>Which boards count as won: the game's rule (every route joined) and the covering rule (and every tile used).</summary>
public static class WinRules
{
    /// <summary>
    /// Judges a drawn board. <paramref name="paths"/> holds, per route, the tiles its drawing runs through from the
    /// end where it began (empty or null when nothing is drawn). A route is joined when its path starts at one of its
    /// ends, steps between neighbours over tiles no other route holds, and stops on its other end.
    /// </summary>
    public static BoardVerdict Judge(Puzzle puzzle, IReadOnlyList<IReadOnlyList<GridPos>?> paths)
    {
        if (paths.Count != puzzle.Ends.Count) throw new ArgumentException($"{paths.Count} paths for {puzzle.Ends.Count} routes");
        int n = puzzle.Size;
        var owner = new int[n * n];
        Array.Fill(owner, -1);
        for (int r = 0; r < puzzle.Ends.Count; r++)
        {
            owner[Index(puzzle.Ends[r].Src, n)] = r;
            owner[Index(puzzle.Ends[r].Des, n)] = r;
        }
        var joined = new bool[paths.Count];
        var covered = new bool[n * n];
        for (int r = 0; r < paths.Count; r++)
        {
            var path = paths[r];
            if (path is null || path.Count < 2) continue;
            var (src, des) = puzzle.Ends[r];
            var goal = path[0] == src ? des : path[0] == des ? src : (GridPos?)null;
            if (goal is null || path[^1] != goal) continue;
            var seen = new HashSet<GridPos>();
            bool ok = true;
            for (int k = 0; k < path.Count && ok; k++)
            {
                var t = path[k];
                ok = t.IsOnBoard(n) && seen.Add(t) && (k == 0 || t.IsNeighbourOf(path[k - 1]));
                if (ok)
                {
                    int o = owner[Index(t, n)];
                    ok = o == r || (o < 0 && k > 0 && k < path.Count - 1);
                }
            }
            if (!ok) continue;
            joined[r] = true;
            foreach (var t in path) covered[Index(t, n)] = true;
        }
        return new BoardVerdict(joined, covered.All(c => c));
    }

    static int Index(GridPos p, int n) => p.Y * n + p.X;
}

/// <summary>The verdict on a drawn board.</summary>
/// <param name="Joined">Per route, whether it joins its two ends.</param>
/// <param name="Covered">Whether joined routes run over every tile of the board.</param>
public sealed record BoardVerdict(IReadOnlyList<bool> Joined, bool Covered)
{
    /// <summary>Won under the game's rule: every route joined; tiles may stay empty.</summary>
    public bool WonGame => Joined.All(j => j);

    /// <summary>Won under the covering rule: every route joined and every tile on one.</summary>
    public bool WonCovering => WonGame && Covered;

    /// <summary>Won under the given rule.</summary>
    public bool Won(SolveRule rule) => rule == SolveRule.Game ? WonGame : WonCovering;
}
