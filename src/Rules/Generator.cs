namespace Bloomline.Rules;

/// <summary>
/// Makes levels whose classic solution is unique and covers the board: a random Hamiltonian path is cut into
/// routes, the routes are reshaped by random end moves, and the solver keeps only partitions it proves unique.
/// </summary>
public sealed class Generator
{
    private readonly int _size;
    private readonly int _routes;
    private readonly int _minLength;
    private readonly Random _rng;
    private readonly HashSet<string> _made = [];
    private readonly int[] _owner;
    private readonly List<int>[] _paths;

    /// <summary>Prepares a generator; the same arguments always give the same levels.</summary>
    public Generator(int size, int routes, int seed)
    {
        if (size < 2) throw new ArgumentException("--size must be at least 2");
        if (routes < 1) throw new ArgumentException("--routes must be at least 1");
        // Routes of three tiles or more, so none is a bare pair of touching ends; tiny boards allow two.
        _minLength = size * size >= routes * 3 ? 3 : 2;
        if (routes * _minLength > size * size) throw new ArgumentException($"{routes} routes do not fit on a {size} x {size} board");
        if (routes > 64) throw new ArgumentException("--routes must be at most 64");
        _size = size;
        _routes = routes;
        _rng = new Random(seed);
        _owner = new int[size * size];
        _paths = new List<int>[routes];
        for (int i = 0; i < routes; i++) _paths[i] = new List<int>(size * size);
    }

    /// <summary>Attempts whose merging got stuck before reaching the route count.</summary>
    public long Stuck { get; private set; }

    /// <summary>Partitions tried so far.</summary>
    public long Attempts { get; private set; }

    /// <summary>Makes the next new level, or null when <paramref name="maxAttempts"/> partitions all failed.</summary>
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
            var ends = new List<(GridPos, GridPos)>(_routes);
            foreach (var p in _paths) ends.Add((ToPos(p[0]), ToPos(p[^1])));
            var puzzle = new Puzzle(_size, ends);
            var result = Solver.Count(puzzle, SolveRule.Classic, 2, 2_000_000);
            if (result.Count != 1 || result.LimitReached || result.BudgetExhausted) continue;
            if (!_made.Add(Key(ends))) continue;
            return Build();
        }
        return null;
    }

    private LevelData Build()
    {
        var routes = new List<RouteData>(_routes);
        for (int i = 0; i < _routes; i++)
        {
            var way = _paths[i].Select(ToPos).ToList();
            routes.Add(new RouteData(way[0], way[^1], Palette.Colors[i % Palette.Colors.Count], way));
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
            bool allLong = true;
            if (count == _routes)
            {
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
        if (count != _routes) return false;
        int r = 0;
        foreach (var p in pool)
        {
            if (p is null) continue;
            if (p.Count < _minLength) return false;
            _paths[r].Clear();
            _paths[r].AddRange(p);
            r++;
        }
        for (int i = 0; i < _routes; i++)
            if (_rng.Next(2) == 0) _paths[i].Reverse();
        _rng.Shuffle(_paths);
        for (int i = 0; i < _routes; i++)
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

    private int[] HamiltonianPath()
    {
        int cells = _size * _size;
        var path = new int[cells];
        var pos = new int[cells];
        for (int y = 0, i = 0; y < _size; y++)
            for (int j = 0; j < _size; j++, i++)
            {
                int x = y % 2 == 0 ? j : _size - 1 - j;
                path[i] = y * _size + x;
            }
        for (int i = 0; i < cells; i++) pos[path[i]] = i;
        Span<int> nb = stackalloc int[4];
        for (int m = cells * 20; m > 0; m--)
        {
            bool tail = _rng.Next(2) == 0;
            int end = tail ? path[cells - 1] : path[0];
            int n = Neighbours(end, nb);
            int c = nb[_rng.Next(n)];
            int i = pos[c];
            if (tail)
            {
                if (i == cells - 2) continue;
                Array.Reverse(path, i + 1, cells - 1 - i);
                for (int j = i + 1; j < cells; j++) pos[path[j]] = j;
            }
            else
            {
                if (i == 1) continue;
                Array.Reverse(path, 0, i);
                for (int j = 0; j < i; j++) pos[path[j]] = j;
            }
        }
        return path;
    }

    // One random move that keeps the routes a partition of the board into paths: either a backbite inside a route
    // or one end tile handed over to a neighbouring route's end.
    private void Reshape()
    {
        int r = _rng.Next(_routes);
        var p = _paths[r];
        bool tail = _rng.Next(2) == 0;
        int end = tail ? p[^1] : p[0];
        Span<int> nb = stackalloc int[4];
        int n = Neighbours(end, nb);
        int c = nb[_rng.Next(n)];
        int q = _owner[c];
        if (q == r)
        {
            int i = p.IndexOf(c);
            if (tail)
            {
                if (i == p.Count - 2) return;
                p.Reverse(i + 1, p.Count - 1 - i);
            }
            else
            {
                if (i == 1) return;
                p.Reverse(0, i);
            }
            return;
        }
        var other = _paths[q];
        if (other.Count <= _minLength) return;
        if (other[0] == c) other.RemoveAt(0);
        else if (other[^1] == c) other.RemoveAt(other.Count - 1);
        else return;
        if (tail) p.Add(c);
        else p.Insert(0, c);
        _owner[c] = r;
    }

    private bool HasSquare()
    {
        for (int y = 0; y + 1 < _size; y++)
            for (int x = 0; x + 1 < _size; x++)
            {
                int c = y * _size + x;
                int o = _owner[c];
                if (_owner[c + 1] == o && _owner[c + _size] == o && _owner[c + _size + 1] == o) return true;
            }
        return false;
    }

    private int Neighbours(int cell, Span<int> into)
    {
        int x = cell % _size, y = cell / _size, n = 0;
        if (x + 1 < _size) into[n++] = cell + 1;
        if (x > 0) into[n++] = cell - 1;
        if (y + 1 < _size) into[n++] = cell + _size;
        if (y > 0) into[n++] = cell - _size;
        return n;
    }

    private static string Key(List<(GridPos A, GridPos B)> ends) =>
        string.Join(";", ends.Select(e => (e.A.Y, e.A.X).CompareTo((e.B.Y, e.B.X)) < 0 ? $"{e.A}{e.B}" : $"{e.B}{e.A}").Order(StringComparer.Ordinal));

    private GridPos ToPos(int cell) => new(cell % _size, cell / _size);
}
