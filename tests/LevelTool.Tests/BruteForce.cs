/*
 * Count asks AllPaths for the simple paths of each route, found by depth-first search, and its
 * local function Combine then picks one path per route by backtracking. Combine and Walk work on
 * collections captured from the method around them, so whatever a step adds before recursing it
 * must take out afterwards. The work grows exponentially with the board, which limits this to
 * small puzzles.
 */
namespace Bloomline.LevelTool.Tests;

/// <summary>Counts solutions the slow, obvious way: every simple path of every route, combined without overlap.</summary>
internal static class BruteForce
{
    /// <summary>
    /// The count stops at limit, so a result equal to limit means at least that many solutions.
    /// </summary>
    public static int Count(Puzzle p, SolveRule rule, int limit)
    {
        int n = p.Size;
        var endTiles = new HashSet<GridPos>(p.Ends.SelectMany(e => new[] { e.Src, e.Des }));
        var paths = p.Ends.Select(e => AllPaths(n, e.Src, e.Des, endTiles)).ToList();
        int count = 0;
        var used = new HashSet<GridPos>();
        Combine(0);
        return count;

        void Combine(int r)
        {
            if (count >= limit) return;
            if (r == paths.Count)
            {
                // Chosen paths never overlap, so used.Count is the exact number of covered tiles;
                // on a 5 x 5 board a full cover needs 25.
                if (rule == SolveRule.Game || used.Count == n * n) count++;
                return;
            }
            foreach (var path in paths[r])
            {
                if (path.Any(used.Contains)) continue;
                foreach (var t in path) used.Add(t);
                Combine(r + 1);
                foreach (var t in path) used.Remove(t);
                if (count >= limit) return;
            }
        }
    }

    private static List<List<GridPos>> AllPaths(int n, GridPos from, GridPos to, HashSet<GridPos> ends)
    {
        var result = new List<List<GridPos>>();
        var path = new List<GridPos> { from };
        var on = new HashSet<GridPos> { from };
        Walk(from);
        return result;

        void Walk(GridPos at)
        {
            foreach (var next in new[] { new GridPos(at.X + 1, at.Y), new GridPos(at.X - 1, at.Y), new GridPos(at.X, at.Y + 1), new GridPos(at.X, at.Y - 1) })
            {
                if (!next.IsOnBoard(n) || on.Contains(next)) continue;
                if (next == to)
                {
                    // The spread copies the path, because Walk goes on changing the same list
                    // while it backtracks.
                    result.Add([.. path, next]);
                    continue;
                }
                if (ends.Contains(next)) continue;
                path.Add(next);
                on.Add(next);
                Walk(next);
                path.RemoveAt(path.Count - 1);
                on.Remove(next);
            }
        }
    }
}
