namespace Bloomline.Rules;

/// <summary>
/// Makes levels whose solution is the only one under both rules and covers the board. The board is first filled with
/// routes that never touch themselves: every tile starts as a route of its own and touching routes are merged at
/// random. The solver then looks for a second way to join the ends; while it finds one, a route that the second way
/// draws differently is split in two there, which pins that part of the board, until the level is unique or has as
/// many routes as allowed.
/// </summary>
public sealed class Generator
{
    private readonly int _size;
    private readonly int _routes;
    private readonly int _maxRoutes;
    private readonly int _minLength;
    private readonly Random _rng;
    private readonly HashSet<string> _made = [];
    private readonly int[] _owner;
    private List<List<int>> _paths = [];

    /// <summary>Prepares a generator of levels with exactly <paramref name="routes"/> routes.</summary>
    public Generator(int size, int routes, int seed) : this(size, routes, routes, seed) { }

    /// <summary>
    /// Prepares a generator of levels with <paramref name="minRoutes"/> to <paramref name="maxRoutes"/> routes; the
    /// same arguments always give the same levels.
    /// </summary>
    public Generator(int size, int minRoutes, int maxRoutes, int seed)
    {
        if (size < 2) throw new ArgumentException("--size must be at least 2");
        if (minRoutes < 1) throw new ArgumentException("--routes must be at least 1");
        if (maxRoutes < minRoutes) throw new ArgumentException("the most routes must not be below the fewest");
        // Routes of three tiles or more, so none is a bare pair of touching ends; tiny boards allow two.
        _minLength = size * size >= minRoutes * 3 ? 3 : 2;
        if (minRoutes * _minLength > size * size) throw new ArgumentException($"{minRoutes} routes do not fit on a {size} x {size} board");
        if (maxRoutes > 63) throw new ArgumentException("--routes must be at most 63");
        _size = size;
        _routes = minRoutes;
        _maxRoutes = maxRoutes;
        _rng = new Random(seed);
        _owner = new int[size * size];
    }

    /// <summary>Search nodes one uniqueness check may spend; a fill that needs more is dropped.</summary>
    public long CheckBudget { get; init; } = 2_000_000;

    /// <summary>Attempts whose merging got stuck before reaching the route count.</summary>
    public long Stuck { get; private set; }

    /// <summary>Partitions tried so far.</summary>
    public long Attempts { get; private set; }

    /// <summary>
    /// The next fill of the board by routes that never touch themselves, whether or not it is the only way to join
    /// its ends; null when the merging got stuck. The benchmark's raw material.
    /// </summary>
    public LevelData? NextFill()
    {
        Attempts++;
        if (MergePartition()) return Build();
        Stuck++;
        return null;
    }

    /// <summary>Fills dropped because a uniqueness check ran out of budget.</summary>
    public long OverBudget { get; private set; }

    /// <summary>Fills dropped because they still had a second way at the most routes allowed.</summary>
    public long AtRouteLimit { get; private set; }

    /// <summary>
    /// Merges of two touching routes tried on each level once it is unique, kept where it stays unique: fewer,
    /// longer routes, as splitting leaves more routes than a unique level needs. 0 keeps levels as split.
    /// </summary>
    public int MergeTries { get; init; }

    /// <summary>Route merges kept by <see cref="MergeTries"/>.</summary>
    public long Merges { get; private set; }

    /// <summary>Fills that were split because the solver found a second way.</summary>
    public long Splits { get; private set; }

    /// <summary>Makes the next new level, or null when <paramref name="maxAttempts"/> fills all failed.</summary>
    public LevelData? Next(int maxAttempts = 20000)
    {
        for (int i = 0; i < maxAttempts; i++)
        {
            Attempts++;
            if (!MergePartition())
            {
                Stuck++;
                continue;
            }
            if (!MakeUnique()) continue;
            MergeBack();
            var ends = _paths.Select(p => (ToPos(p[0]), ToPos(p[^1]))).ToList();
            if (!_made.Add(Key(ends))) continue;
            return Build();
        }
        return null;
    }

    // Splits routes where a second solution differs until none is left; false when the level cannot be made unique
    // within the route limit or a check runs out of budget.
    private bool MakeUnique()
    {
        while (true)
        {
            var puzzle = new Puzzle(_size, _paths.Select(p => (ToPos(p[0]), ToPos(p[^1]))).ToList());
            var solver = new Solver(puzzle);
            // The covering rule first: its second solutions are found soonest.
            var result = solver.Count(SolveRule.Classic, 2, CheckBudget);
            if (result.BudgetExhausted)
            {
                // Too loose to search within budget: one more route pins part of the board and often settles it.
                if (_paths.Count < _maxRoutes && SplitLongest()) continue;
                OverBudget++;
                return false;
            }
            if (result.Count < 2)
            {
                // Routes that never touch themselves, on a board they cover: if the game rule allows no other way,
                // neither does the covering rule, whose solutions all win the game too.
                result = solver.CountGame(2, CheckBudget);
                if (result.BudgetExhausted)
                {
                    if (_paths.Count < _maxRoutes && SplitLongest()) continue;
                    OverBudget++;
                    return false;
                }
                if (result.Count == 1 && !result.LimitReached) return true;
            }
            if (_paths.Count >= _maxRoutes || !SplitWhereDifferent(result))
            {
                AtRouteLimit++;
                return false;
            }
            Splits++;
        }
    }

    // Joins routes whose ends touch, while the level stays the only solution under both rules and above the fewest
    // routes allowed; a join that would make the route touch itself is never tried.
    private void MergeBack()
    {
        int tried = 0;
        var pairs = new List<(int A, bool AtEndA, int B, bool AtEndB)>();
        Span<int> nb = stackalloc int[4];
        while (tried < MergeTries && _paths.Count > _routes)
        {
            for (int i = 0; i < _paths.Count; i++)
                foreach (int c in _paths[i]) _owner[c] = i;
            pairs.Clear();
            for (int a = 0; a < _paths.Count; a++)
                for (int side = 0; side < 2; side++)
                {
                    int e = side == 0 ? _paths[a][0] : _paths[a][^1];
                    int n = Neighbours(e, nb);
                    for (int k = 0; k < n; k++)
                    {
                        int b = _owner[nb[k]];
                        if (b <= a) continue;
                        var q = _paths[b];
                        if (q[0] == nb[k]) pairs.Add((a, side == 1, b, false));
                        else if (q[^1] == nb[k]) pairs.Add((a, side == 1, b, true));
                    }
                }
            _rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pairs));
            bool merged = false;
            foreach (var (a, atEndA, b, atEndB) in pairs)
            {
                if (!TouchesOnlyAtJoin(a, atEndA, b, atEndB)) continue;
                if (tried++ >= MergeTries) break;
                var first = new List<int>(_paths[a]);
                if (!atEndA) first.Reverse();
                var second = new List<int>(_paths[b]);
                if (atEndB) second.Reverse();
                first.AddRange(second);
                var trial = new List<List<int>>(_paths.Count - 1);
                for (int r = 0; r < _paths.Count; r++)
                    if (r != a && r != b) trial.Add(_paths[r]);
                trial.Add(first);
                if (!IsUnique(trial)) continue;
                _paths = trial;
                Merges++;
                merged = true;
                break;
            }
            if (!merged) return;
        }
    }

    // Whether joining route a (at its last tile, or its first) to route b (at its last tile, or its first) keeps the
    // joined route from touching itself: no tile of one beside a tile of the other but the two joined ends.
    private bool TouchesOnlyAtJoin(int a, bool atEndA, int b, bool atEndB)
    {
        var pa = _paths[a];
        var pb = _paths[b];
        var small = pa.Count <= pb.Count ? pa : pb;
        int other = pa.Count <= pb.Count ? b : a;
        int ea = atEndA ? pa[^1] : pa[0], eb = atEndB ? pb[^1] : pb[0];
        Span<int> nb = stackalloc int[4];
        foreach (int c in small)
        {
            int n = Neighbours(c, nb);
            for (int i = 0; i < n; i++)
            {
                if (_owner[nb[i]] != other) continue;
                if ((c == ea && nb[i] == eb) || (c == eb && nb[i] == ea)) continue;
                return false;
            }
        }
        return true;
    }

    private bool IsUnique(List<List<int>> paths)
    {
        var solver = new Solver(new Puzzle(_size, paths.Select(p => (ToPos(p[0]), ToPos(p[^1]))).ToList()));
        var classic = solver.Count(SolveRule.Classic, 2, CheckBudget);
        if (classic.BudgetExhausted || classic.Count >= 2) return false;
        var game = solver.CountGame(2, CheckBudget);
        return !game.BudgetExhausted && game.Count == 1 && !game.LimitReached;
    }

    private bool SplitWhereDifferent(SolveResult result)
    {
        var differ = new List<int>();
        foreach (var other in result.Found)
            for (int r = 0; r < _paths.Count; r++)
                if (!SameRoute(_paths[r], other[r])) differ.Add(r);
        if (differ.Count == 0) differ.AddRange(Enumerable.Range(0, _paths.Count));
        _rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(differ));
        foreach (int r in differ)
        {
            var p = _paths[r];
            if (p.Count < 2 * _minLength) continue;
            // Cut where the second way leaves this route, so the new ends sit on the part that was loose.
            var other = result.Found.FirstOrDefault(f => !SameRoute(p, f[r]));
            int cut = other is null ? -1 : FirstDifference(p, other[r]);
            int lo = _minLength - 1, hi = p.Count - _minLength - 1;
            if (cut < lo || cut > hi) cut = _rng.Next(lo, hi + 1);
            var tail = p.GetRange(cut + 1, p.Count - cut - 1);
            p.RemoveRange(cut + 1, p.Count - cut - 1);
            _paths.Add(tail);
            return true;
        }
        return false;
    }

    // Splits the longest route at a random tile, leaving both parts long enough.
    private bool SplitLongest()
    {
        var p = _paths.MaxBy(q => q.Count)!;
        if (p.Count < 2 * _minLength) return false;
        int cut = _rng.Next(_minLength - 1, p.Count - _minLength);
        _paths.Add(p.GetRange(cut + 1, p.Count - cut - 1));
        p.RemoveRange(cut + 1, p.Count - cut - 1);
        Splits++;
        return true;
    }

    private bool SameRoute(List<int> mine, IReadOnlyList<GridPos> other)
    {
        if (mine.Count != other.Count) return false;
        bool forward = true, backward = true;
        for (int i = 0; i < mine.Count; i++)
        {
            var p = ToPos(mine[i]);
            forward &= p == other[i];
            backward &= p == other[other.Count - 1 - i];
        }
        return forward || backward;
    }

    private int FirstDifference(List<int> mine, IReadOnlyList<GridPos> other)
    {
        bool reversed = ToPos(mine[0]) != other[0];
        for (int i = 0; i < mine.Count; i++)
        {
            int j = reversed ? other.Count - 1 - i : i;
            if (j < 0 || j >= other.Count || ToPos(mine[i]) != other[j]) return i;
        }
        return -1;
    }

    private LevelData Build()
    {
        var routes = new List<RouteData>(_paths.Count);
        for (int i = 0; i < _paths.Count; i++)
        {
            var way = _paths[i].Select(ToPos).ToList();
            routes.Add(new RouteData(way[0], way[^1], Palette.Of(i), way));
        }
        return new LevelData(_size, Framing.FocalLength(_size), 5f, 2f, routes);
    }

    // Builds the partition by merging: every tile starts as a route of its own, and routes whose ends touch are
    // joined at random until K are left. A merge is refused when the joined route would touch itself (two of its
    // tiles side by side that are not consecutive on it): such a route can be redrawn along the touching side,
    // which is what makes most random fills ambiguous. When no merge is possible, an end tile is handed from one
    // route to a touching route end instead, which reshapes the fill until merges open up again.
    // Returns false when this gets nowhere.
    private bool MergePartition()
    {
        int cells = _size * _size;
        var pool = new List<int>?[cells];
        for (int c = 0; c < cells; c++)
        {
            pool[c] = [c];
            _owner[c] = c;
        }
        int count = cells;
        var candidates = new List<(int E, int F)>();
        for (int step = 0; step < cells * 40; step++)
        {
            // Done at the fewest routes, or, after a fair try, anywhere up to the most allowed: splitting can only add.
            if (count <= _maxRoutes && (count == _routes || step > cells * 6))
            {
                bool allLong = true;
                foreach (var p in pool)
                    if (p is not null && p.Count < _minLength) allLong = false;
                if (allLong) break;
            }
            if (count > _routes)
            {
                CollectTouchingEnds(pool, candidates, preferShort: true);
                bool merged = false;
                foreach (var (e, f) in candidates)
                {
                    if (TryMerge(pool, e, f))
                    {
                        merged = true;
                        count--;
                        break;
                    }
                }
                if (merged) continue;
            }
            CollectTouchingEnds(pool, candidates, preferShort: false);
            foreach (var (e, f) in candidates)
            {
                var q = pool[_owner[f]]!;
                if (q.Count < 2) continue;
                // With K routes already, only feed short routes from ones that can spare a tile.
                if (count == _routes && (pool[_owner[e]]!.Count >= _minLength || q.Count <= _minLength)) continue;
                if (TryTransfer(pool, e, f)) break;
            }
        }
        if (count > _maxRoutes || count < _routes) return false;
        var paths = new List<List<int>>(count);
        foreach (var p in pool)
        {
            if (p is null) continue;
            if (p.Count < _minLength) return false;
            paths.Add(new List<int>(p));
        }
        foreach (var p in paths)
            if (_rng.Next(2) == 0) p.Reverse();
        var arr = paths.ToArray();
        _rng.Shuffle(arr);
        _paths = [.. arr];
        for (int i = 0; i < _paths.Count; i++)
            foreach (var c in _paths[i]) _owner[c] = i;
        return true;
    }

    // Pairs (e, f) of touching ends of different routes, shuffled; with preferShort, only pairs involving a
    // too-short route when there are any.
    private void CollectTouchingEnds(List<int>?[] pool, List<(int E, int F)> into, bool preferShort)
    {
        into.Clear();
        bool shortOnly = false;
        Span<int> nb = stackalloc int[4];
        for (int p = 0; p < pool.Length; p++)
        {
            var path = pool[p];
            if (path is null) continue;
            for (int side = 0; side < (path.Count == 1 ? 1 : 2); side++)
            {
                int e = side == 0 ? path[0] : path[^1];
                int n = Neighbours(e, nb);
                for (int i = 0; i < n; i++)
                {
                    int f = nb[i];
                    int q = _owner[f];
                    if (q == p) continue;
                    var other = pool[q]!;
                    if (other[0] != f && other[^1] != f) continue;
                    if (preferShort)
                    {
                        if (q < p) continue;
                        bool isShort = path.Count < _minLength || other.Count < _minLength;
                        if (isShort && !shortOnly)
                        {
                            shortOnly = true;
                            into.Clear();
                        }
                        if (!isShort && shortOnly) continue;
                    }
                    into.Add((e, f));
                }
            }
        }
        _rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into));
    }

    // Moves end tile f of its route onto the end e of another route, unless that makes e's route touch itself.
    private bool TryTransfer(List<int>?[] pool, int e, int f)
    {
        int p = _owner[e], q = _owner[f];
        var a = pool[p]!;
        var b = pool[q]!;
        Span<int> nb = stackalloc int[4];
        int n = Neighbours(f, nb);
        for (int i = 0; i < n; i++)
            if (nb[i] != e && _owner[nb[i]] == p) return false;
        if (b[0] == f) b.RemoveAt(0);
        else b.RemoveAt(b.Count - 1);
        if (a[^1] == e) a.Add(f);
        else a.Insert(0, f);
        _owner[f] = p;
        return true;
    }

    private bool TryMerge(List<int>?[] pool, int e, int f)
    {
        int p = _owner[e], q = _owner[f];
        var a = pool[p]!;
        var b = pool[q]!;
        var small = a.Count <= b.Count ? a : b;
        int big = a.Count <= b.Count ? q : p;
        Span<int> nb = stackalloc int[4];
        foreach (int c in small)
        {
            int n = Neighbours(c, nb);
            for (int i = 0; i < n; i++)
            {
                if (_owner[nb[i]] != big) continue;
                if ((c == e && nb[i] == f) || (c == f && nb[i] == e)) continue;
                return false;
            }
        }
        if (a[^1] != e) a.Reverse();
        if (b[0] != f) b.Reverse();
        a.AddRange(b);
        foreach (int c in b) _owner[c] = p;
        pool[q] = null;
        return true;
    }

    private int Neighbours(int cell, Span<int> into) => Tiles.Neighbours(_size, cell, into);

    private static string Key(List<(GridPos A, GridPos B)> ends) =>
        string.Join(";", ends.Select(e => (e.A.Y, e.A.X).CompareTo((e.B.Y, e.B.X)) < 0 ? $"{e.A}{e.B}" : $"{e.B}{e.A}").Order(StringComparer.Ordinal));

    private GridPos ToPos(int cell) => new(cell % _size, cell / _size);
}
