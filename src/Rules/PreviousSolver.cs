namespace Bloomline.Rules;

/// <summary>
/// The solver the level tool used before <see cref="Solver"/>, kept so the benchmark sets the two side by side.
/// Counts the solutions of a puzzle by depth-first search. Both ends of every route grow towards each other;
/// the head with the fewest open moves is always extended first, so forced moves cost no branching.
/// Dead ends (classic rule) and split-off route ends are pruned after every move.
/// </summary>
public sealed class PreviousSolver
{
    private const int NoCell = -1;

    private readonly int _size;
    private readonly int _cells;
    private readonly int _routes;
    private readonly int[] _neighbours; // 4 per cell, NoCell padded
    private readonly int[] _owner;      // route index, or -1 for a free tile
    private readonly int[] _from;       // previous tile on the growing half-path
    private readonly int[] _headOf;     // 2*route + side while the tile is the open head of an unfinished route
    private readonly int[] _head;       // current head tile of each half-path
    private readonly bool[] _done;
    private readonly int[] _compStamp;
    private readonly int[] _compOf;
    private readonly int[] _queue;
    private readonly ulong[] _maskA;
    private readonly ulong[] _maskB;
    private readonly int[] _order;      // per cell, a permutation of 0..3 for move order
    private readonly int[] _unionParent; // per free region, for grouping routes that share regions

    private int _stamp;
    private int _forced;
    private int _open;
    private int _freeCount;
    private SolveRule _rule;
    private int _limit;
    private long _budget;
    private long _nodes;
    private long _guesses;
    private int _count;
    private bool _exhausted;
    private bool _induced;
    private List<IReadOnlyList<GridPos>>? _first;

    /// <summary>Prepares a solver for one puzzle; a solver may run many searches on it.</summary>
    public PreviousSolver(Puzzle puzzle)
    {
        Puzzle = puzzle;
        _size = puzzle.Size;
        _cells = _size * _size;
        _routes = puzzle.Ends.Count;
        _neighbours = new int[_cells * 4];
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                int c = y * _size + x;
                _neighbours[c * 4 + 0] = x + 1 < _size ? c + 1 : NoCell;
                _neighbours[c * 4 + 1] = x > 0 ? c - 1 : NoCell;
                _neighbours[c * 4 + 2] = y + 1 < _size ? c + _size : NoCell;
                _neighbours[c * 4 + 3] = y > 0 ? c - _size : NoCell;
            }
        _owner = new int[_cells];
        _from = new int[_cells];
        _headOf = new int[_cells];
        _head = new int[_routes * 2];
        _done = new bool[_routes];
        _compStamp = new int[_cells];
        _compOf = new int[_cells];
        _queue = new int[_cells];
        _maskA = new ulong[_cells];
        _maskB = new ulong[_cells];
        _order = new int[_cells * 4];
        _unionParent = new int[_cells];
    }

    /// <summary>The puzzle this solver works on.</summary>
    public Puzzle Puzzle { get; }

    /// <summary>Counts solutions of a puzzle up to <paramref name="limit"/> (2 tells unique from not).</summary>
    public static SolveResult Count(Puzzle puzzle, SolveRule rule, int limit = 2, long budget = long.MaxValue)
    {
        var solver = new PreviousSolver(puzzle);
        return rule == SolveRule.Game && limit <= 2 ? solver.CountGame(limit, budget) : solver.Run(rule, limit, budget, null);
    }

    /// <summary>
    /// Counts game-rule solutions up to two, searching only routes that never touch themselves.
    /// A route with two non-consecutive tiles side by side can take the shortcut and still win, so every solution
    /// shrinks, shortcut by shortcut, to a self-avoiding one: none of those means no solution at all. Two of them
    /// mean two solutions. With exactly one, the last shortcut of any other solution undid a detour that left one
    /// step of a route through free tiles, so there is a second solution exactly when some step of a route has both
    /// its tiles next to the same free region.
    /// </summary>
    public SolveResult CountGame(int limit, long budget) => Run(SolveRule.Game, limit, budget, null, induced: true);

    /// <summary>
    /// Runs one plain search over every simple route, self-touching ones included. A non-null
    /// <paramref name="shuffle"/> randomises the move order (used for grading, whose figures depend on this search).
    /// </summary>
    public SolveResult Run(SolveRule rule, int limit, long budget, Random? shuffle) => Run(rule, limit, budget, shuffle, induced: false);

    private SolveResult Run(SolveRule rule, int limit, long budget, Random? shuffle, bool induced)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        if (induced && (rule != SolveRule.Game || limit > 2)) throw new ArgumentOutOfRangeException(nameof(limit));
        _induced = induced;
        _rule = rule;
        _limit = limit;
        _budget = budget;
        _nodes = 0;
        _guesses = 0;
        _count = 0;
        _exhausted = false;
        _first = null;
        Reset(shuffle);
        bool feasible = true;
        for (int r = 0; r < _routes && feasible; r++)
            feasible = !DeadAround(_head[2 * r]) && !DeadAround(_head[2 * r + 1]);
        if (feasible && Connected())
        {
            if (induced)
            {
                var snap = new PreviousSolverSnapshot(_cells, _routes);
                _count = SearchInduced(AllRoutes, limit, true, snap);
                if (_exhausted) _count = 0;
                else if (_count > 0) _first = ExtractSolution(snap.From, snap.Head);
            }
            else Search();
        }
        return new SolveResult
        {
            Count = _count,
            LimitReached = _count >= _limit,
            BudgetExhausted = _exhausted,
            Nodes = _nodes,
            Guesses = _guesses,
            First = _first,
        };
    }

    private void Reset(Random? shuffle)
    {
        Array.Fill(_owner, -1);
        Array.Fill(_from, NoCell);
        Array.Fill(_headOf, -1);
        Array.Clear(_done);
        for (int c = 0; c < _cells; c++)
        {
            for (int d = 0; d < 4; d++) _order[c * 4 + d] = d;
            if (shuffle is not null) shuffle.Shuffle(_order.AsSpan(c * 4, 4));
        }
        _open = _routes;
        _freeCount = _cells - 2 * _routes;
        for (int r = 0; r < _routes; r++)
        {
            var (src, des) = Puzzle.Ends[r];
            int a = src.Y * _size + src.X, b = des.Y * _size + des.X;
            _owner[a] = r;
            _owner[b] = r;
            _head[2 * r] = a;
            _head[2 * r + 1] = b;
            _headOf[a] = 2 * r;
            _headOf[b] = 2 * r + 1;
        }
    }

    // Returns true when the search should stop (limit reached or budget spent).
    private bool Search()
    {
        if (++_nodes > _budget)
        {
            _exhausted = true;
            return true;
        }
        if (_open == 0)
        {
            if (_rule == SolveRule.Classic && _freeCount > 0) return false;
            _count++;
            _first ??= ExtractSolution(_from, _head);
            return _count >= _limit;
        }

        int best = -1, bestMoves = int.MaxValue, bestForced = NoCell;
        for (int r = 0; r < _routes && bestMoves > 1; r++)
        {
            if (_done[r]) continue;
            for (int s = 0; s < 2; s++)
            {
                int m = CountMoves(r, s);
                if (m >= bestMoves) continue;
                if (m == 0) return false;
                bestMoves = m;
                best = 2 * r + s;
                bestForced = _forced;
                if (m == 1) break;
            }
        }
        if (bestMoves > 1)
        {
            // The region check is the costly one, so it runs where the search would branch; a forced chain that
            // cut a route off is caught here, a few tiles late.
            if (!Connected()) return false;
            _guesses++;
        }

        int route = best >> 1, side = best & 1;
        int head = _head[best], other = _head[best ^ 1];
        Span<int> moves = stackalloc int[4];
        int count = 0;
        if (bestForced != NoCell) moves[count++] = bestForced;
        else
        {
            for (int d = 0; d < 4; d++)
            {
                int nb = _neighbours[head * 4 + _order[head * 4 + d]];
                if (nb == NoCell) continue;
                if (_owner[nb] == -1 || nb == other) moves[count++] = nb;
            }
        }

        for (int i = 0; i < count; i++)
        {
            int target = moves[i];
            if (target == other)
            {
                Join(route);
                bool ok = !DeadAround(head) && !DeadAround(other);
                if (ok && Search())
                {
                    Unjoin(route);
                    return true;
                }
                Unjoin(route);
            }
            else
            {
                Extend(route, side, target);
                bool ok = !DeadAround(head) && !DeadAround(target);
                if (ok && Search())
                {
                    Retract(route, side, head, target);
                    return true;
                }
                Retract(route, side, head, target);
            }
        }
        return false;
    }

    // Open moves of one head. Under the classic rule a free neighbour with only two ways in, one of them this head,
    // must be entered from this head (it needs both of its ways), so that move is the only one; two such
    // neighbours cannot both be served, and the head has no move. Sets _forced to the forced tile or NoCell.
    private int CountMoves(int route, int side)
    {
        int head = _head[2 * route + side], other = _head[2 * route + (side ^ 1)];
        int m = 0;
        _forced = NoCell;
        if (_induced) return CountInducedMoves(route, head, other);
        for (int d = 0; d < 4; d++)
        {
            int nb = _neighbours[head * 4 + d];
            if (nb == NoCell) continue;
            if (nb == other)
            {
                m++;
                continue;
            }
            if (_owner[nb] != -1) continue;
            m++;
            if (_rule == SolveRule.Classic && WaysIn(nb) == 2)
            {
                if (_forced != NoCell) return 0;
                _forced = nb;
            }
        }
        return _forced != NoCell ? 1 : m;
    }

    // Self-avoiding routes: heads side by side must join now (anything else leaves them touching), and a free tile
    // next to any other tile of the route is closed to it.
    private int CountInducedMoves(int route, int head, int other)
    {
        int m = 0;
        for (int d = 0; d < 4; d++)
        {
            int nb = _neighbours[head * 4 + d];
            if (nb == other)
            {
                _forced = other;
                return 1;
            }
            if (nb != NoCell && _owner[nb] == -1 && !TouchesOwnRoute(route, nb, head, other)) m++;
        }
        return m;
    }

    private bool TouchesOwnRoute(int route, int cell, int head, int other)
    {
        for (int d = 0; d < 4; d++)
        {
            int nb = _neighbours[cell * 4 + d];
            if (nb != NoCell && nb != head && nb != other && _owner[nb] == route) return true;
        }
        return false;
    }

    private ulong AllRoutes => _routes == 64 ? ulong.MaxValue : (1UL << _routes) - 1;

    // Self-avoiding search over the routes in mask; the others are joined or belong to a region apart. Returns the
    // solutions found, capped at need, and copies the first into snap when one is given. whole is true when
    // joining these routes completes the board, the only time a solution can be checked for a detour.
    private int SearchInduced(ulong mask, int need, bool whole, PreviousSolverSnapshot? snap)
    {
        if (++_nodes > _budget)
        {
            _exhausted = true;
            return 0;
        }
        // Forced moves first. Among real choices, routes with a long way left and few moves go first: a long route
        // cuts the board most, so the others meet their dead ends sooner (measured on generated 11 x 11 and 12 x 12
        // levels; fewest moves alone searched about half as much again).
        int best = -1, bestMoves = int.MaxValue, bestForced = NoCell, bestScore = int.MinValue;
        for (ulong rest = mask; rest != 0 && bestMoves > 1; rest &= rest - 1)
        {
            int r = System.Numerics.BitOperations.TrailingZeroCount(rest);
            if (_done[r]) continue;
            int ha = _head[2 * r], hb = _head[2 * r + 1];
            int dist = Math.Abs(ha % _size - hb % _size) + Math.Abs(ha / _size - hb / _size);
            for (int s = 0; s < 2; s++)
            {
                int m = CountMoves(r, s);
                if (m == 0) return 0;
                int score = dist - 2 * m;
                if (m > 1 && score <= bestScore) continue;
                bestScore = score;
                bestMoves = m;
                best = 2 * r + s;
                bestForced = _forced;
                if (m == 1) break;
            }
        }
        if (best < 0)
        {
            snap?.Capture(_owner, _from, _head);
            return whole && need > 1 && HasDetour(_owner, _from, _head) ? need : 1;
        }
        if (bestMoves > 1)
        {
            if (!Connected()) return 0;
            _guesses++;
            var groups = Groups(mask);
            if (groups is not null) return SearchGroups(groups, need, whole, snap);
        }

        int route = best >> 1, side = best & 1;
        int head = _head[best], other = _head[best ^ 1];
        Span<int> moves = stackalloc int[4];
        int count = 0;
        if (bestForced != NoCell) moves[count++] = bestForced;
        else
        {
            for (int d = 0; d < 4; d++)
            {
                int nb = _neighbours[head * 4 + d];
                if (nb != NoCell && _owner[nb] == -1 && !TouchesOwnRoute(route, nb, head, other)) moves[count++] = nb;
            }
        }

        int total = 0;
        for (int i = 0; i < count && total < need; i++)
        {
            int target = moves[i];
            int found;
            if (target == other)
            {
                Join(route);
                found = SearchInduced(mask, need - total, whole, total == 0 ? snap : null);
                Unjoin(route);
            }
            else
            {
                Extend(route, side, target);
                found = SearchInduced(mask, need - total, whole, total == 0 ? snap : null);
                Retract(route, side, head, target);
            }
            if (_exhausted) return 0;
            total += found;
        }
        return total;
    }

    // Splits the open routes of mask into sets that share no free region: a route can only run through a region
    // both its heads touch. Null when they do not split.
    private List<ulong>? Groups(ulong mask)
    {
        // _compOf holds the regions Connected just labelled.
        Span<int> touched = stackalloc int[4];
        int firstRoot = -1;
        bool split = false;
        for (ulong rest = mask; rest != 0; rest &= rest - 1)
        {
            int r = System.Numerics.BitOperations.TrailingZeroCount(rest);
            if (_done[r]) continue;
            int root = RouteRegionRoot(r, touched);
            if (firstRoot == -1) firstRoot = root;
            else if (root != firstRoot) split = true;
        }
        if (!split) return null;
        // Regions were merged route by route, so roots settle only now.
        var byRoot = new Dictionary<int, ulong>();
        for (ulong rest = mask; rest != 0; rest &= rest - 1)
        {
            int r = System.Numerics.BitOperations.TrailingZeroCount(rest);
            if (_done[r]) continue;
            int root = Find(_compOf[FirstSharedRegionCell(r)]);
            byRoot[root] = byRoot.GetValueOrDefault(root) | (1UL << r);
        }
        if (byRoot.Count < 2) return null;
        var groups = byRoot.Values.ToList();
        groups.Sort((x, y) => System.Numerics.BitOperations.PopCount(x).CompareTo(System.Numerics.BitOperations.PopCount(y)));
        return groups;
    }

    // Unites the regions both heads of route r touch and returns their root.
    private int RouteRegionRoot(int r, Span<int> touched)
    {
        int a = _head[2 * r], b = _head[2 * r + 1];
        int n = 0;
        for (int d = 0; d < 4; d++)
        {
            int nb = _neighbours[a * 4 + d];
            if (nb != NoCell && _owner[nb] == -1) touched[n++] = _compOf[nb];
        }
        int root = -1;
        for (int d = 0; d < 4; d++)
        {
            int nb = _neighbours[b * 4 + d];
            if (nb == NoCell || _owner[nb] != -1) continue;
            int id = _compOf[nb];
            bool shared = false;
            for (int i = 0; i < n; i++) shared |= touched[i] == id;
            if (!shared) continue;
            int rt = Find(id);
            if (root == -1) root = rt;
            else if (rt != root)
            {
                _unionParent[rt] = root;
            }
        }
        return Find(root);
    }

    private int FirstSharedRegionCell(int r)
    {
        int a = _head[2 * r], b = _head[2 * r + 1];
        for (int d = 0; d < 4; d++)
        {
            int nb = _neighbours[b * 4 + d];
            if (nb == NoCell || _owner[nb] != -1) continue;
            for (int e = 0; e < 4; e++)
            {
                int na = _neighbours[a * 4 + e];
                if (na != NoCell && _owner[na] == -1 && _compOf[na] == _compOf[nb]) return nb;
            }
        }
        throw new InvalidOperationException("route without a shared region passed the region check");
    }

    private int Find(int id)
    {
        while (_unionParent[id] != id)
        {
            _unionParent[id] = _unionParent[_unionParent[id]];
            id = _unionParent[id];
        }
        return id;
    }

    // Independent route sets multiply: each is solved on its own, the smallest first so a dead one ends it soon.
    private int SearchGroups(List<ulong> groups, int need, bool whole, PreviousSolverSnapshot? snap)
    {
        bool keep = snap is not null || whole;
        var parts = keep ? new PreviousSolverSnapshot[groups.Count] : null;
        int product = 1;
        for (int i = 0; i < groups.Count; i++)
        {
            if (parts is not null) parts[i] = new PreviousSolverSnapshot(_cells, _routes);
            int c = SearchInduced(groups[i], product >= need ? 1 : need, false, parts?[i]);
            if (_exhausted || c == 0) return 0;
            product = Math.Min(need, product * c);
        }
        if (parts is null) return product;
        var merged = snap ?? new PreviousSolverSnapshot(_cells, _routes);
        merged.Capture(_owner, _from, _head);
        for (int i = 0; i < groups.Count; i++) merged.Take(parts[i], groups[i]);
        if (whole && product == 1 && need > 1 && HasDetour(merged.Owner, merged.From, merged.Head)) return need;
        return product;
    }

    // With every route joined: can some step u-v of a route be replaced by a detour through free tiles, that is,
    // do a free neighbour of u and a free neighbour of v lie in one free region?
    private bool HasDetour(int[] owner, int[] from, int[] head)
    {
        LabelFreeRegions(owner);
        for (int r = 0; r < _routes; r++)
        {
            for (int s = 0; s < 2; s++)
                for (int c = head[2 * r + s]; from[c] != NoCell; c = from[c])
                    if (SharesFreeRegion(owner, c, from[c])) return true;
            if (SharesFreeRegion(owner, head[2 * r], head[2 * r + 1])) return true;
        }
        return false;
    }

    private bool SharesFreeRegion(int[] owner, int u, int v)
    {
        for (int d = 0; d < 4; d++)
        {
            int a = _neighbours[u * 4 + d];
            if (a == NoCell || owner[a] != -1) continue;
            for (int e = 0; e < 4; e++)
            {
                int b = _neighbours[v * 4 + e];
                if (b != NoCell && owner[b] == -1 && _compOf[b] == _compOf[a]) return true;
            }
        }
        return false;
    }

    // Neighbours through which a route could pass into a free tile: free tiles and open heads.
    private int WaysIn(int cell)
    {
        int ways = 0;
        for (int d = 0; d < 4; d++)
        {
            int nb = _neighbours[cell * 4 + d];
            if (nb != NoCell && (_owner[nb] == -1 || _headOf[nb] >= 0)) ways++;
        }
        return ways;
    }

    private void Extend(int route, int side, int target)
    {
        int hs = 2 * route + side;
        int old = _head[hs];
        _owner[target] = route;
        _from[target] = old;
        _headOf[old] = -1;
        _headOf[target] = hs;
        _head[hs] = target;
        _freeCount--;
    }

    private void Retract(int route, int side, int old, int target)
    {
        int hs = 2 * route + side;
        _owner[target] = -1;
        _from[target] = NoCell;
        _headOf[target] = -1;
        _headOf[old] = hs;
        _head[hs] = old;
        _freeCount++;
    }

    private void Join(int route)
    {
        _done[route] = true;
        _open--;
        _headOf[_head[2 * route]] = -1;
        _headOf[_head[2 * route + 1]] = -1;
    }

    private void Unjoin(int route)
    {
        _done[route] = false;
        _open++;
        _headOf[_head[2 * route]] = 2 * route;
        _headOf[_head[2 * route + 1]] = 2 * route + 1;
    }

    // Classic rule: a free tile needs two ways in that one route could use (free tiles, or open heads).
    private bool DeadAround(int cell)
    {
        if (_rule != SolveRule.Classic) return false;
        for (int d = 0; d < 4; d++)
        {
            int nb = _neighbours[cell * 4 + d];
            if (nb != NoCell && _owner[nb] == -1 && IsDeadEnd(nb)) return true;
        }
        return false;
    }

    private bool IsDeadEnd(int cell)
    {
        int free = 0, heads = 0;
        Span<int> routes = stackalloc int[4];
        for (int d = 0; d < 4; d++)
        {
            int nb = _neighbours[cell * 4 + d];
            if (nb == NoCell) continue;
            if (_owner[nb] == -1) free++;
            else if (_headOf[nb] >= 0) routes[heads++] = _headOf[nb] >> 1;
        }
        if (free >= 2) return false;
        if (free == 1) return heads == 0;
        // No free neighbour: the tile can only be the last link between the two heads of one route.
        for (int i = 0; i < heads; i++)
            for (int j = 0; j < i; j++)
                if (routes[i] == routes[j]) return false;
        return true;
    }

    // Every open route must still be able to reach its other half; in the classic rule every free region must be
    // crossed by some route whose both heads touch it.
    private bool Connected()
    {
        int comps = LabelFreeRegions(_owner);
        return RoutesReachable(comps);
    }

    // Numbers the free regions into _compOf and returns how many there are.
    private int LabelFreeRegions(int[] owner)
    {
        _stamp++;
        int comps = 0;
        for (int c = 0; c < _cells; c++)
        {
            if (owner[c] != -1 || _compStamp[c] == _stamp) continue;
            int id = comps++;
            _maskA[id] = 0;
            _maskB[id] = 0;
            int qh = 0, qt = 0;
            _queue[qt++] = c;
            _compStamp[c] = _stamp;
            _compOf[c] = id;
            _unionParent[id] = id;
            while (qh < qt)
            {
                int cur = _queue[qh++];
                for (int d = 0; d < 4; d++)
                {
                    int nb = _neighbours[cur * 4 + d];
                    if (nb == NoCell || owner[nb] != -1 || _compStamp[nb] == _stamp) continue;
                    _compStamp[nb] = _stamp;
                    _compOf[nb] = id;
                    _queue[qt++] = nb;
                }
            }
        }
        return comps;
    }

    private bool RoutesReachable(int comps)
    {
        for (int r = 0; r < _routes; r++)
        {
            if (_done[r]) continue;
            ulong bit = 1UL << r;
            int a = _head[2 * r];
            for (int d = 0; d < 4; d++)
            {
                int nb = _neighbours[a * 4 + d];
                if (nb != NoCell && _owner[nb] == -1) _maskA[_compOf[nb]] |= bit;
            }
        }
        for (int r = 0; r < _routes; r++)
        {
            if (_done[r]) continue;
            ulong bit = 1UL << r;
            int a = _head[2 * r], b = _head[2 * r + 1];
            bool ok = false;
            for (int d = 0; d < 4; d++)
            {
                int nb = _neighbours[b * 4 + d];
                if (nb == a) ok = true;
                else if (nb != NoCell && _owner[nb] == -1)
                {
                    int id = _compOf[nb];
                    _maskB[id] |= bit;
                    if ((_maskA[id] & bit) != 0) ok = true;
                }
            }
            if (!ok) return false;
        }
        if (_rule == SolveRule.Classic)
        {
            for (int id = 0; id < comps; id++)
                if ((_maskA[id] & _maskB[id]) == 0) return false;
        }
        return true;
    }

    private List<IReadOnlyList<GridPos>> ExtractSolution(int[] from, int[] head)
    {
        var result = new List<IReadOnlyList<GridPos>>(_routes);
        for (int r = 0; r < _routes; r++)
        {
            var half = new List<GridPos>();
            for (int c = head[2 * r]; c != NoCell; c = from[c]) half.Add(ToPos(c));
            half.Reverse();
            for (int c = head[2 * r + 1]; c != NoCell; c = from[c]) half.Add(ToPos(c));
            result.Add(half);
        }
        return result;
    }

    private GridPos ToPos(int cell) => new(cell % _size, cell / _size);
}
