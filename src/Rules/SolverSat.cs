namespace Bloomline.Rules;

/// <summary>
/// The game-rule count (every route joined, tiles may stay empty) as a boolean model for <see cref="SatSolver"/>.
/// A search that learns from its failures proves "no second way" far sooner than a tree search, and proving that is
/// what a unique level costs.
/// <para>
/// Why the model is exact. A route is "induced" when no two of its tiles that do not follow each other on it are
/// side by side. (1) Every solution shrinks to one whose routes are all induced: where a route has two such tiles,
/// step straight from one to the other and drop the tiles between; the route is still a path between its ends over
/// tiles no other route holds, and it is shorter, so this stops. (2) The model gives each tile one value of
/// {empty, colour of route 1..K}; an end holds its route's colour and has exactly one side-neighbour of it; any other
/// tile of colour c has exactly two. In a model, the tiles of colour c that can be reached from c's first end form a
/// path (every inner tile has two neighbours of c, the ends one) that stops at c's other end, and it is induced,
/// since every neighbour of c it has is one it steps to; the other tiles of c form closed loops. Emptying the loops
/// leaves a solution made of induced routes, and every such solution is a model. So: no model, no solution.
/// </para>
/// <para>
/// Counting to two. Take the first model with its loops emptied, T1. If a free region of T1 (empty tiles joined
/// side by side) touches two different tiles of one route, the route can leave at one and come back at the other
/// through the region: a second solution, drawn here. Otherwise no solution other than T1 shrinks to T1 (undoing
/// the last shortcut of a shrinking would need such a region), so any other solution shrinks to an induced T2 that
/// differs from T1. An induced route that holds every tile of T1's route of its colour is that route (its tiles
/// already have all the neighbours of their colour they may have, so nothing can join on). So T2 leaves some
/// coloured tile of T1 without its colour, and one clause saying so is added: a model of it is a second solution,
/// and no model means T1 is the only one. Both questions go to one solver, which keeps what it learnt.
/// </para>
/// </summary>
public sealed class SolverSat
{
    const int Off = -1;   // the tile cannot take the colour
    const int On = -2;    // the tile is an end of the colour

    readonly int _size;
    readonly int _cells;
    readonly int _routes;
    readonly int[] _end;    // per tile: route whose end it is, or -1
    readonly int[] _var;    // per tile and route: variable, Off or On
    readonly SatSolver _sat = new();
    bool _unsat;

    /// <summary>Builds the model of a puzzle.</summary>
    public SolverSat(Puzzle puzzle)
    {
        Puzzle = puzzle;
        _size = puzzle.Size;
        _cells = _size * _size;
        _routes = puzzle.Ends.Count;
        _end = Tiles.EndOwners(puzzle);
        _var = new int[_cells * Math.Max(1, _routes)];
        Array.Fill(_var, Off);
        var reach = new bool[_cells];
        for (int r = 0; r < _routes; r++)
        {
            int a = Cell(puzzle.Ends[r].Src), b = Cell(puzzle.Ends[r].Des);
            _var[a * _routes + r] = On;
            _var[b * _routes + r] = On;
            OnSomePath(a, b, reach);
            for (int c = 0; c < _cells; c++)
                if (reach[c] && _end[c] < 0) _var[c * _routes + r] = _sat.NewVariable();
        }
        Encode();
        Guess();
    }

    // The search starts from a layout of cheapest ways; from it the hard set's boards need no conflicts at all.
    void Guess()
    {
        var paths = RouteLayout.Lay(Puzzle, (c, r) => _var[c * _routes + r] != Off);
        for (int r = 0; r < _routes; r++)
            foreach (int c in paths[r] ?? [])
                _sat.SetPhase(_var[c * _routes + r], true);
    }

    // Exactly `need` of the open literals when the guard is false (always, for no guard).
    bool Cardinality(ReadOnlySpan<int> open, int need, int guard, Span<int> clause)
    {
        int m = open.Length;
        if (need < 0 || need > m) return Add(clause, guard, 0);
        for (int set = 1; set < 1 << m; set++)
        {
            int bits = System.Numerics.BitOperations.PopCount((uint)set);
            for (int flip = 0; flip < 2; flip++)
            {
                if (flip == 0 ? need == 0 || bits != m - need + 1 : bits != need + 1) continue;
                int len = 0;
                for (int i = 0; i < m; i++)
                    if ((set >> i & 1) != 0) clause[len++] = open[i] ^ flip;
                if (!Add(clause, guard, len)) return false;
            }
        }
        return true;
    }

    /// <summary>The puzzle of this model.</summary>
    public Puzzle Puzzle { get; }

    /// <summary>Variables of the model.</summary>
    public int Variables => _sat.Variables;

    /// <summary>Conflicts the solver met so far.</summary>
    public long Conflicts => _sat.Conflicts;

    /// <summary>
    /// The conflicts allowed for a node budget of the growing search. Budgets take one conflict for ten
    /// nodes; the benchmark's budget stays far above what any of its boards has needed.
    /// </summary>
    public static long ConflictBudget(long nodes) => nodes == long.MaxValue ? long.MaxValue : Math.Max(1000, nodes / 10);

    /// <summary>
    /// Counts game-rule solutions up to <paramref name="limit"/> (1 or 2) within <paramref name="conflictBudget"/>
    /// conflicts in all; every solution counted comes back in <see cref="SolveResult.Found"/>.
    /// </summary>
    public static SolveResult Count(Puzzle puzzle, int limit, long conflictBudget) => new SolverSat(puzzle).Count(limit, conflictBudget);

    /// <summary>Counts this model's solutions, as <see cref="Count(Puzzle, int, long)"/>; call once per model.</summary>
    public SolveResult Count(int limit, long conflictBudget)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(limit, 2);
        var found = new List<IReadOnlyList<IReadOnlyList<GridPos>>>();
        var answer = _unsat ? SatAnswer.Unsatisfiable : _sat.Solve(conflictBudget);
        bool exhausted = answer == SatAnswer.Unknown;
        if (answer == SatAnswer.Satisfiable)
        {
            var first = Decode(out var colour);
            found.Add(ToRoutes(first));
            if (limit > 1)
            {
                if (Detour(first, colour) is { } detour) found.Add(ToRoutes(detour));
                else
                {
                    var clause = new List<int>();
                    foreach (var path in first)
                        for (int i = 1; i < path.Count - 1; i++) clause.Add(SatSolver.Lit(_var[path[i] * _routes + colour[path[i]]], false));
                    long left = conflictBudget == long.MaxValue ? long.MaxValue : Math.Max(1, conflictBudget - _sat.Conflicts);
                    var again = _sat.AddClause(clause.ToArray()) ? _sat.Solve(left) : SatAnswer.Unsatisfiable;
                    if (again == SatAnswer.Satisfiable) found.Add(ToRoutes(Decode(out _)));
                    exhausted = again == SatAnswer.Unknown;
                }
            }
        }
        return SolveResult.Of(found, limit, exhausted, _sat.Propagations, _sat.Decisions);
    }

    int Cell(GridPos p) => Tiles.Index(_size, p);

    // Up to four side-neighbours of a tile.
    int Neighbours(int c, Span<int> into) => Tiles.Neighbours(_size, c, into);

    // Marks the tiles that lie on some simple path from a to b over tiles that are no other route's end: exactly
    // those in the block (two-connected piece) of the graph with an added edge a-b that holds that edge. Ends side
    // by side make a route of two tiles in an induced solution, so then no other tile can take the colour.
    void OnSomePath(int a, int b, bool[] reach)
    {
        Array.Clear(reach);
        Span<int> nb = stackalloc int[4];
        if (Neighbours(a, nb) is var k && nb[..k].Contains(b)) return;
        int route = _end[a];
        var disc = new int[_cells];
        var low = new int[_cells];
        var parent = new int[_cells];
        var next = new int[_cells];
        var order = new int[_cells];
        int found = 0, time = 0;
        // Depth first from a, taking the added edge to b first, so b is a's first child.
        var stack = new int[_cells];
        int top = 0;
        disc[a] = low[a] = ++time;
        parent[a] = -1;
        order[found++] = a;
        disc[b] = low[b] = ++time;
        parent[b] = a;
        order[found++] = b;
        stack[top++] = b;
        next[b] = 0;
        while (top > 0)
        {
            int u = stack[top - 1];
            int n = Neighbours(u, nb);
            if (next[u] < n)
            {
                int w = nb[next[u]++];
                if (w == parent[u] || (_end[w] >= 0 && _end[w] != route)) continue;
                if (disc[w] != 0)
                {
                    low[u] = Math.Min(low[u], disc[w]);
                    continue;
                }
                disc[w] = low[w] = ++time;
                parent[w] = u;
                order[found++] = w;
                next[w] = 0;
                stack[top++] = w;
                continue;
            }
            top--;
            if (top > 0) low[stack[top - 1]] = Math.Min(low[stack[top - 1]], low[u]);
        }
        reach[a] = reach[b] = true;
        for (int i = 2; i < found; i++)
        {
            int w = order[i], x = parent[w];
            if (x != a && reach[x] && low[w] < disc[x]) reach[w] = true;
        }
    }

    void Encode()
    {
        Span<int> nb = stackalloc int[4];
        Span<int> open = stackalloc int[4];
        Span<int> clause = stackalloc int[5];
        var colours = new List<int>();
        for (int c = 0; c < _cells; c++)
        {
            int n = Neighbours(c, nb);
            colours.Clear();
            for (int r = 0; r < _routes; r++)
            {
                int v = _var[c * _routes + r];
                if (v == Off) continue;
                if (v >= 0) colours.Add(v);
                // An end has one side-neighbour of its colour, any other tile of the colour two.
                int need = v == On ? 1 : 2;
                int m = 0;
                for (int i = 0; i < n; i++)
                {
                    int w = _var[nb[i] * _routes + r];
                    if (w == On) need--;
                    else if (w >= 0) open[m++] = SatSolver.Lit(w, true);
                }
                int guard = v >= 0 ? SatSolver.Lit(v, false) : -1;
                if (!Cardinality(open[..m], need, guard, clause)) return;
            }
            // At most one colour per tile.
            for (int i = 0; i < colours.Count; i++)
                for (int j = i + 1; j < colours.Count; j++)
                {
                    clause[0] = SatSolver.Lit(colours[i], false);
                    clause[1] = SatSolver.Lit(colours[j], false);
                    if (!Add(clause, -1, 2)) return;
                }
        }
    }

    bool Add(Span<int> clause, int guard, int len)
    {
        if (guard >= 0) clause[len++] = guard;
        if (_sat.AddClause(clause[..len])) return true;
        _unsat = true;
        return false;
    }

    // The routes of the last model, each from its first end to its other, as tiles; loops are left out.
    List<List<int>> Decode(out int[] colour)
    {
        colour = new int[_cells];
        Array.Fill(colour, -1);
        for (int c = 0; c < _cells; c++)
            for (int r = 0; r < _routes; r++)
            {
                int v = _var[c * _routes + r];
                if (v == On || (v >= 0 && _sat.Value(v))) colour[c] = r;
            }
        Span<int> nb = stackalloc int[4];
        var routes = new List<List<int>>(_routes);
        for (int r = 0; r < _routes; r++)
        {
            int at = Cell(Puzzle.Ends[r].Src), goal = Cell(Puzzle.Ends[r].Des), from = -1;
            var path = new List<int> { at };
            while (at != goal)
            {
                int n = Neighbours(at, nb), step = -1;
                for (int i = 0; i < n && step < 0; i++)
                    if (nb[i] != from && colour[nb[i]] == r) step = nb[i];
                if (step < 0 || path.Count > _cells) throw new InvalidOperationException($"route {r} of the model does not join its ends");
                from = at;
                at = step;
                path.Add(at);
            }
            routes.Add(path);
        }
        // Tiles of a colour that are not on its route are loops: empty them.
        Array.Fill(colour, -1);
        for (int r = 0; r < _routes; r++)
            foreach (int c in routes[r]) colour[c] = r;
        return routes;
    }

    // A second solution from a free region that touches two tiles of one route, or null when there is none.
    List<List<int>>? Detour(List<List<int>> routes, int[] colour)
    {
        var region = new int[_cells];
        Array.Fill(region, -1);
        var queue = new int[_cells];
        Span<int> nb = stackalloc int[4];
        int regions = 0;
        for (int s = 0; s < _cells; s++)
        {
            if (colour[s] >= 0 || region[s] >= 0) continue;
            int qh = 0, qt = 0;
            queue[qt++] = s;
            region[s] = regions;
            while (qh < qt)
            {
                int u = queue[qh++];
                int n = Neighbours(u, nb);
                for (int i = 0; i < n; i++)
                    if (colour[nb[i]] < 0 && region[nb[i]] < 0)
                    {
                        region[nb[i]] = regions;
                        queue[qt++] = nb[i];
                    }
            }
            regions++;
        }
        if (regions == 0) return null;
        // Per region, the first tile of the current route seen beside it (its index on the route) and the free tile.
        var seenAt = new int[regions];
        var seenBy = new int[regions];
        for (int r = 0; r < routes.Count; r++)
        {
            Array.Fill(seenAt, -1);
            var path = routes[r];
            for (int i = 0; i < path.Count; i++)
            {
                int n = Neighbours(path[i], nb);
                for (int k = 0; k < n; k++)
                {
                    int q = region[nb[k]];
                    if (q < 0) continue;
                    if (seenAt[q] < 0)
                    {
                        seenAt[q] = i;
                        seenBy[q] = nb[k];
                    }
                    else if (seenAt[q] != i) return WithDetour(routes, r, seenAt[q], seenBy[q], i, nb[k], region);
                }
            }
        }
        return null;
    }

    // Route r leaves its tile j through free tile from, walks its region to free tile to, and rejoins at its tile i.
    List<List<int>> WithDetour(List<List<int>> routes, int r, int j, int from, int i, int to, int[] region)
    {
        var back = new int[_cells];
        Array.Fill(back, -2);
        var queue = new int[_cells];
        Span<int> nb = stackalloc int[4];
        int qh = 0, qt = 0;
        queue[qt++] = from;
        back[from] = -1;
        while (back[to] == -2)
        {
            int u = queue[qh++];
            int n = Neighbours(u, nb);
            for (int k = 0; k < n; k++)
                if (region[nb[k]] == region[from] && back[nb[k]] == -2)
                {
                    back[nb[k]] = u;
                    queue[qt++] = nb[k];
                }
        }
        var walk = new List<int>();
        for (int c = to; c != -1; c = back[c]) walk.Add(c);
        walk.Reverse();
        var path = routes[r];
        var result = new List<List<int>>(routes);
        result[r] = [.. path.Take(j + 1), .. walk, .. path.Skip(i)];
        return result;
    }

    List<IReadOnlyList<GridPos>> ToRoutes(List<List<int>> routes) =>
        [.. routes.Select(p => (IReadOnlyList<GridPos>)[.. p.Select(c => new GridPos(c % _size, c / _size))])];
}
