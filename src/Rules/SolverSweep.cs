namespace Bloomline.Rules;

/// <summary>
/// Solves a puzzle by sweeping the board tile by tile, row after row, and deciding for each tile which of its sides
/// the routes pass through. Between the tiles decided and the rest runs a front of N + 1 sides; all that matters for
/// the rest of the board is which of those sides a route crosses, and for each crossing either the route it belongs to
/// (it is tied to one of that route's ends) or, for a piece tied to no end yet, which other crossing is its other end.
/// Fronts met before are looked up in a table with the number of ways they were completed, so the count is exact
/// and each front is searched once. Closing a piece on itself would make a loop and is refused; an empty tile is
/// allowed under the game rule only.
/// </summary>
internal sealed class SweepSolver
{
    const byte Empty = 0;

    readonly int _n;
    readonly int _cells;
    readonly int _w;             // sides on the front: one per column, and the side entering the next tile from the left
    readonly int _routes;
    readonly int _loose;         // first label of a piece tied to no end; labels below are routes + 1
    readonly int[] _endOf;       // route of each end tile, or -1
    readonly int[] _src;
    readonly byte[] _front;      // one front per tile: the front before the tile is decided
    readonly byte[] _shape;      // per tile: 1 up, 2 left, 4 right, 8 down
    readonly byte[] _relabel;
    readonly SeenBoards _seen = new();

    SolveRule _rule;
    int _limit;
    long _budget;
    long _nodes;
    long _guesses;
    int _count;
    bool _exhausted;
    List<IReadOnlyList<IReadOnlyList<GridPos>>> _found = [];

    public SweepSolver(Puzzle puzzle)
    {
        _n = puzzle.Size;
        _cells = _n * _n;
        _w = _n + 1;
        _routes = puzzle.Ends.Count;
        _loose = _routes + 1;
        _endOf = new int[_cells];
        Array.Fill(_endOf, -1);
        _src = new int[_routes];
        for (int r = 0; r < _routes; r++)
        {
            var (s, d) = puzzle.Ends[r];
            _src[r] = s.Y * _n + s.X;
            _endOf[_src[r]] = r;
            _endOf[d.Y * _n + d.X] = r;
        }
        _front = new byte[(_cells + 1) * _w];
        _shape = new byte[_cells];
        _relabel = new byte[256];
    }

    /// <summary>True when the board is small enough for the labels of one front to fit in a byte.</summary>
    public static bool Fits(Puzzle puzzle) => puzzle.Ends.Count + 1 + puzzle.Size + 1 < 255;

    public SolveResult Run(SolveRule rule, int limit, long budget)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        _rule = rule;
        _limit = limit;
        _budget = budget;
        _nodes = 0;
        _guesses = 0;
        _count = 0;
        _exhausted = false;
        _found = [];
        _seen.Clear();
        Array.Clear(_front, 0, _w);
        Visit(0);
        return new SolveResult
        {
            Count = _count,
            LimitReached = _count >= _limit,
            BudgetExhausted = _exhausted,
            Nodes = _nodes,
            Guesses = _guesses,
            First = _found.Count > 0 ? _found[0] : null,
            Found = _found,
        };
    }

    // Returns true when the search must stop: the limit is reached or the budget spent.
    bool Visit(int i)
    {
        if (++_nodes > _budget)
        {
            _exhausted = true;
            return true;
        }
        if (i == _cells) return Solved();
        int at = i * _w;
        Key(i, out ulong keyA, out ulong keyB);
        // A front completed before: its count stands, unless it had solutions and two are not yet in hand, when the
        // search goes down again so that the solutions it reports are real boards.
        if (_seen.TryGet(keyA, keyB, out int known) && (known == 0 || _found.Count >= Math.Min(_limit, 2)))
        {
            _count += known;
            return _count >= _limit;
        }
        int x = i % _n, y = i / _n;
        int before = _count;
        byte up = _front[at + x], left = _front[at + _n];
        bool canRight = x + 1 < _n, canDown = y + 1 < _n;
        int end = _endOf[i];
        bool stop;
        if (end >= 0)
        {
            byte colour = (byte)(end + 1);
            if (up != Empty && left != Empty) return Remember(keyA, keyB, 0);
            if (up != Empty || left != Empty)
            {
                byte p = up != Empty ? up : left;
                int pos = up != Empty ? x : _n;
                if (p < _loose && p != colour) return Remember(keyA, keyB, 0);
                Copy(i);
                int next = at + _w;
                if (p >= _loose) _front[next + Partner(at, pos, p)] = colour;
                _front[next + x] = Empty;
                _front[next + _n] = Empty;
                _shape[i] = (byte)(up != Empty ? 1 : 2);
                if (Step(i)) return true;
            }
            else
            {
                if (canRight && canDown) _guesses++;
                if (canRight && Go(i, x, Empty, colour, 4)) return true;
                if (canDown && Go(i, x, colour, Empty, 8)) return true;
            }
        }
        else if (up != Empty && left != Empty)
        {
            Copy(i);
            int next = at + _w;
            _front[next + x] = Empty;
            _front[next + _n] = Empty;
            if (up < _loose && left < _loose)
            {
                if (up != left) return Remember(keyA, keyB, 0);
            }
            else if (up < _loose || left < _loose)
            {
                // A loose piece meets a route: its other end now belongs to the route.
                byte colour = up < _loose ? up : left;
                int loosePos = up < _loose ? _n : x;
                _front[next + Partner(at, loosePos, _front[at + loosePos])] = colour;
            }
            else
            {
                if (up == left) return Remember(keyA, keyB, 0);
                // Two loose pieces join into one: their far ends become each other's partners.
                _front[next + Partner(at, _n, left)] = up;
            }
            _shape[i] = 3;
            stop = Step(i);
            if (stop) return true;
        }
        else if (up != Empty || left != Empty)
        {
            byte p = up != Empty ? up : left;
            byte from = (byte)(up != Empty ? 1 : 2);
            if (canRight && canDown) _guesses++;
            if (canRight && Go(i, x, Empty, p, (byte)(from | 4))) return true;
            if (canDown && Go(i, x, p, Empty, (byte)(from | 8))) return true;
        }
        else
        {
            bool corner = canRight && canDown;
            if (corner && _rule == SolveRule.Game) _guesses++;
            if (corner && Go(i, x, 255, 255, 12)) return true;
            if (_rule == SolveRule.Game && Go(i, x, Empty, Empty, 0)) return true;
        }
        return Remember(keyA, keyB, _count - before);
    }

    // Decides tile i with the given sides going down and right; 255 opens a new loose piece on both.
    bool Go(int i, int x, byte down, byte right, byte shape)
    {
        Copy(i);
        int next = (i + 1) * _w;
        _front[next + x] = down;
        _front[next + _n] = right;
        _shape[i] = shape;
        return Step(i);
    }

    bool Step(int i)
    {
        Normalise(i + 1);
        return Visit(i + 1);
    }

    void Copy(int i) => Array.Copy(_front, i * _w, _front, (i + 1) * _w, _w);

    int Partner(int at, int pos, byte label)
    {
        for (int k = 0; k < _w; k++)
            if (k != pos && _front[at + k] == label) return k;
        throw new InvalidOperationException("a loose piece has lost its other end");
    }

    // Renumbers loose pieces in the order met along the front, so equal fronts read the same.
    void Normalise(int i)
    {
        int at = i * _w;
        Array.Clear(_relabel);
        int next = _loose;
        for (int k = 0; k < _w; k++)
        {
            byte v = _front[at + k];
            if (v < _loose) continue;
            if (_relabel[v] == 0) _relabel[v] = (byte)next++;
            _front[at + k] = _relabel[v];
        }
    }

    void Key(int i, out ulong a, out ulong b)
    {
        int at = i * _w;
        ulong ha = (ulong)i * 0x9E3779B97F4A7C15UL + 1, hb = (ulong)i * 0xC2B2AE3D27D4EB4FUL + 7;
        for (int k = 0; k < _w; k++)
        {
            ulong v = _front[at + k];
            ha = (ha ^ v) * 0x100000001B3UL;
            ha ^= ha >> 29;
            hb = (hb + v + 1) * 0xFF51AFD7ED558CCDUL;
            hb ^= hb >> 32;
        }
        a = ha;
        b = hb;
    }

    bool Remember(ulong keyA, ulong keyB, int found)
    {
        _seen.Add(keyA, keyB, found);
        return false;
    }

    bool Solved()
    {
        _count++;
        if (_found.Count < 2) _found.Add(Extract());
        return _count >= _limit;
    }

    List<IReadOnlyList<GridPos>> Extract()
    {
        var routes = new List<IReadOnlyList<GridPos>>(_routes);
        for (int r = 0; r < _routes; r++)
        {
            var path = new List<GridPos>();
            int c = _src[r], came = -1;
            while (true)
            {
                path.Add(new GridPos(c % _n, c / _n));
                int s = _shape[c], next = -1;
                if ((s & 1) != 0 && c - _n != came) next = c - _n;
                else if ((s & 2) != 0 && c - 1 != came) next = c - 1;
                else if ((s & 4) != 0 && c + 1 != came) next = c + 1;
                else if ((s & 8) != 0 && c + _n != came) next = c + _n;
                if (next < 0 || (path.Count > 1 && _endOf[c] == r)) break;
                came = c;
                c = next;
            }
            routes.Add(path);
        }
        return routes;
    }
}
