using Bloomline.Rules;
using Google.OrTools.Sat;

namespace Bloomline.CpSatBench;

/// <summary>
/// Counts solutions up to a limit with a boolean model for the CP-SAT solver: a colour per tile (at most one under
/// the game rule), a switch per pair of neighbouring tiles, one link at each end, two at a coloured tile and none at
/// an empty one, and linked tiles of one colour. Such a model allows loops: under the covering rule every loop found
/// is forbidden and the model solved again; under the game rule a loop is simply dropped from the board. A second
/// solution must leave out one link of each solution found, which under both rules is exactly a different board.
/// </summary>
public static class CpSatCount
{
    /// <summary>Solutions found, up to <paramref name="limit"/>.</summary>
    public static int Count(Puzzle p, SolveRule rule, int limit)
    {
        int n = p.Size, cells = n * n, k = p.Ends.Count;
        var model = new CpModel();
        var endOf = new int[cells];
        Array.Fill(endOf, -1);
        for (int r = 0; r < k; r++)
        {
            endOf[Cell(p.Ends[r].Src, n)] = r;
            endOf[Cell(p.Ends[r].Des, n)] = r;
        }
        var colour = new BoolVar?[cells, k];
        for (int c = 0; c < cells; c++)
            if (endOf[c] < 0)
                for (int r = 0; r < k; r++) colour[c, r] = model.NewBoolVar("");
        var links = new List<(int A, int B, BoolVar V)>();
        var at = new List<BoolVar>[cells];
        for (int c = 0; c < cells; c++) at[c] = [];
        for (int c = 0; c < cells; c++)
            foreach (int d in new[] { c % n + 1 < n ? c + 1 : -1, c / n + 1 < n ? c + n : -1 })
            {
                if (d < 0 || (endOf[c] >= 0 && endOf[d] >= 0 && endOf[c] != endOf[d])) continue;
                var v = model.NewBoolVar("");
                links.Add((c, d, v));
                at[c].Add(v);
                at[d].Add(v);
            }
        ILiteral Is(int c, int r) => endOf[c] >= 0 ? (endOf[c] == r ? model.TrueLiteral() : model.FalseLiteral()) : colour[c, r]!;
        for (int c = 0; c < cells; c++)
        {
            if (endOf[c] >= 0)
            {
                model.Add(LinearExpr.Sum(at[c]) == 1);
                continue;
            }
            var mine = Enumerable.Range(0, k).Select(r => colour[c, r]!).ToList();
            if (rule == SolveRule.Classic)
            {
                model.AddExactlyOne(mine);
                model.Add(LinearExpr.Sum(at[c]) == 2);
            }
            else
            {
                model.AddAtMostOne(mine);
                model.Add(LinearExpr.Sum(at[c]) == 2 * LinearExpr.Sum(mine));
            }
        }
        foreach (var (a, b, v) in links)
        {
            if (endOf[a] >= 0 && endOf[b] >= 0) continue;
            for (int r = 0; r < k; r++)
            {
                model.AddBoolOr([v.Not(), Is(a, r).Not(), Is(b, r)]);
                model.AddBoolOr([v.Not(), Is(b, r).Not(), Is(a, r)]);
            }
        }
        var solver = new CpSolver { StringParameters = "num_workers:1" };
        int count = 0;
        while (count < limit)
        {
            var status = solver.Solve(model);
            if (status is not (CpSolverStatus.Optimal or CpSolverStatus.Feasible)) break;
            var on = new List<int>[cells];
            for (int c = 0; c < cells; c++) on[c] = [];
            for (int i = 0; i < links.Count; i++)
                if (solver.BooleanValue(links[i].V))
                {
                    on[links[i].A].Add(i);
                    on[links[i].B].Add(i);
                }
            var reached = new bool[cells];
            var used = new List<int>();
            for (int r = 0; r < k; r++)
            {
                int c = Cell(p.Ends[r].Src, n), came = -1;
                reached[c] = true;
                while (true)
                {
                    int next = on[c].FirstOrDefault(e => e != came, -1);
                    if (next < 0) break;
                    used.Add(next);
                    c = links[next].A == c ? links[next].B : links[next].A;
                    reached[c] = true;
                    came = next;
                }
            }
            if (rule == SolveRule.Classic && ForbidLoops(model, links, on, reached)) continue;
            count++;
            model.AddBoolOr(used.Select(e => links[e].V.Not()));
        }
        return count;
    }

    // Forbids every loop of the board found; true when there was one.
    static bool ForbidLoops(CpModel model, List<(int A, int B, BoolVar V)> links, List<int>[] on, bool[] reached)
    {
        bool any = false;
        for (int c = 0; c < reached.Length; c++)
        {
            if (reached[c]) continue;
            any = true;
            var loop = new HashSet<int>();
            var stack = new Stack<int>();
            stack.Push(c);
            reached[c] = true;
            while (stack.Count > 0)
            {
                int u = stack.Pop();
                foreach (int e in on[u])
                {
                    loop.Add(e);
                    int w = links[e].A == u ? links[e].B : links[e].A;
                    if (reached[w]) continue;
                    reached[w] = true;
                    stack.Push(w);
                }
            }
            model.AddBoolOr(loop.Select(e => links[e].V.Not()));
        }
        return any;
    }

    static int Cell(GridPos p, int n) => p.Y * n + p.X;
}
