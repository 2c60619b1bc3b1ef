namespace Bloomline.Rules;

/// <summary>
/// A first solution under the covering rule as a boolean model for <see cref="SatSolver"/>. Boards with few long
/// routes leave a tree search too many ways to wind through open ground; a search that learns why a colouring
/// failed does not try the same mistake elsewhere.
/// <para>
/// The model: every side between two tiles is used by a route or not, and every tile takes one route's colour (one
/// variable per route, or with many routes the route's number in bits). An end uses one of its sides, any other tile
/// two, and a used side joins tiles of one colour. Routes may touch themselves
/// (the covering rule allows it), so the colours alone would not do. A model can still hold closed loops that no end
/// is on; then a clause that such a set of tiles is left by at least one used side is added (in every solution some
/// route enters it, since it holds no end) and the search goes on, keeping what it learnt. Four used sides round
/// one square are such a loop and are ruled out from the start.
/// </para>
/// <para>
/// The search starts from a layout of routes grown over the board, which on boards of few long routes mostly leaves
/// only a few tiles bare. Before the whole model, windows round those tiles are searched with every other tile kept
/// as the layout has it: such a model is small, and it settles or fails within a few conflicts where the whole one
/// needs thousands.
/// </para>
/// </summary>
internal sealed class SolverCover
{
    const int Off = -1;   // the tile cannot take the colour
    const int On = -2;    // the tile is an end of the colour, or fixed to it
    const int UsedSide = -3;  // a side fixed as used (-1: no side, or fixed as unused)

    readonly int _size;
    readonly int _cells;
    readonly int _routes;
    readonly int[] _end;     // per tile: route whose end it is, or -1
    readonly int[] _src;     // per route: the tile of its source end
    readonly int[] _colour;  // per tile and route (or bit of the route's number): variable, Off or On
    readonly bool _binary;
    readonly int _width;     // colour variables per tile
    readonly int[] _right;   // per tile: variable of its side to the right, -1 or UsedSide
    readonly int[] _down;    // per tile: variable of its side below, -1 or UsedSide
    readonly SatSolver _sat = new();
    readonly Puzzle _puzzle;
    readonly List<int>?[] _layout;
    bool _unsat;
    bool _built;
    readonly bool _fixedWindow;  // whether this is a window's model, the rest of the board fixed
    IEnumerator<(List<int>?[] Layout, bool[] Free)>? _windows;
    SolverCover? _window;    // the window being searched
    long _otherConflicts;    // spent by the models of those windows
    long _otherPropagations;

    public SolverCover(Puzzle puzzle) : this(puzzle, null, null) { }

    // With a mask, every tile outside it keeps its route and sides of the layout, so only the tiles in the mask are
    // searched.
    SolverCover(Puzzle puzzle, List<int>?[]? layout, bool[]? free)
    {
        _puzzle = puzzle;
        _size = puzzle.Size;
        _cells = _size * _size;
        _routes = puzzle.Ends.Count;
        _end = Tiles.EndOwners(puzzle);
        _src = new int[_routes];
        for (int r = 0; r < _routes; r++) _src[r] = Cell(puzzle.Ends[r].Src);
        _binary = Binary(puzzle);
        _width = _binary ? Math.Max(1, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)Math.Max(1, _routes - 1))) : Math.Max(1, _routes);
        _colour = new int[_cells * _width];
        _right = new int[_cells];
        _down = new int[_cells];
        _layout = layout ?? RouteLayout.Grow(puzzle, RouteLayout.Lay(puzzle, (c, r) => _end[c] < 0));
        _fixedWindow = free is not null;
        // The whole board's model is built only once the windows round the layout's bare tiles have all failed.
        if (free is not null) Build(free);
    }

    // Variables and clauses. With a mask, a tile outside it takes its layout route's colour as a constant, and a
    // side with such a tile at either end is used or not as the layout has it, so the model holds only the window.
    void Build(bool[]? free)
    {
        _built = true;
        var held = new int[_cells];
        Array.Fill(held, -1);
        var next = new int[_cells];
        var prev = new int[_cells];
        if (free is not null)
            for (int r = 0; r < _routes; r++)
                if (_layout[r] is { } w)
                    for (int i = 0; i < w.Count; i++)
                    {
                        held[w[i]] = free[w[i]] ? -1 : r;
                        prev[w[i]] = i > 0 ? w[i - 1] : -1;
                        next[w[i]] = i + 1 < w.Count ? w[i + 1] : -1;
                    }
        for (int c = 0; c < _cells; c++)
        {
            int fixedTo = _end[c] >= 0 ? _end[c] : held[c];
            for (int r = 0; r < _width; r++)
                _colour[c * _width + r] = fixedTo < 0 ? _sat.NewVariable() : (_binary ? (fixedTo >> r & 1) == 1 : fixedTo == r) ? On : Off;
        }
        int SideOf(int a, int b)
        {
            if (!CanJoin(a, b)) return -1;
            int f = held[a] >= 0 ? a : held[b] >= 0 ? b : -1;
            if (f < 0) return _sat.NewVariable();
            return prev[f] == (f == a ? b : a) || next[f] == (f == a ? b : a) ? UsedSide : -1;
        }
        for (int c = 0; c < _cells; c++)
        {
            _right[c] = c % _size + 1 < _size ? SideOf(c, c + 1) : -1;
            _down[c] = c / _size + 1 < _size ? SideOf(c, c + _size) : -1;
        }
        Encode(held);
        Guess();
        // Sides first: a side settles the structure and the colours follow it, while a colour guessed first leaves
        // the sides open. Restarts come often, each going back to the layout with what was learnt, and keep what they
        // would decide again.
        for (int c = 0; c < _cells; c++)
        {
            if (_right[c] >= 0) _sat.Prefer(_right[c], 1);
            if (_down[c] >= 0) _sat.Prefer(_down[c], 1);
        }
        _sat.RestartUnit = 10;
        _sat.ReuseTrail = true;
    }

    // The search starts from a layout of cheapest ways grown over the board, and goes back to it at every restart:
    // the sides along each route used, its tiles of its colour. On boards of few long routes this cuts the
    // conflicts several times over.
    void Guess()
    {
        var paths = _layout;
        for (int r = 0; r < _routes; r++)
        {
            if (paths[r] is not { } path) continue;
            for (int i = 0; i < path.Count; i++)
            {
                int c = path[i];
                if (i > 0 && Side(path[i - 1], c) is var s and >= 0) _sat.Guess(s, true);
                for (int b = 0; b < _width; b++)
                    if (_colour[c * _width + b] >= 0) _sat.Guess(_colour[c * _width + b], _binary ? (r >> b & 1) == 1 : b == r);
            }
        }
    }

    // With many routes a tile's colour is the route's number in bits: a one-of-many choice per tile costs more clauses
    // to build than the search then takes. With few long routes the one-of-many choice propagates better and wins.
    static bool Binary(Puzzle puzzle) => puzzle.Ends.Count * 3 > puzzle.Size * 2;

    /// <summary>Conflicts the search met.</summary>
    public long Conflicts => _sat.Conflicts + _otherConflicts;

    /// <summary>Literals the search set by propagation.</summary>
    public long Propagations => _sat.Propagations + _otherPropagations;

    // Two ends of different routes never share a side.
    bool CanJoin(int a, int b) => _end[a] < 0 || _end[b] < 0 || _end[a] == _end[b];

    /// <summary>
    /// Looks for a covering solution within <paramref name="conflictBudget"/> conflicts in all; the result counts
    /// at most one, and <see cref="SolveResult.BudgetExhausted"/> tells when the search gave up.
    /// </summary>
    public SolveResult First(long conflictBudget)
    {
        while (!_unsat && (_window is not null || (_windows ??= Windows().GetEnumerator()).MoveNext()))
        {
            long left = conflictBudget == long.MaxValue ? long.MaxValue : conflictBudget - Conflicts;
            if (left <= 0) return SolveResult.Of([], 1, true, Propagations, _sat.Decisions);
            if (_window is null)
            {
                var (layout, free) = _windows!.Current;
                _window = new SolverCover(_puzzle, layout, free);
                WindowsTried++;
            }
            long conflicts = _window.Conflicts, propagations = _window.Propagations;
            var r = _window.First(Math.Min(WindowBudget, left == long.MaxValue ? long.MaxValue : conflicts + left));
            _otherConflicts += _window.Conflicts - conflicts;
            _otherPropagations += _window.Propagations - propagations;
            if (r.First is not null)
            {
                FromWindow = true;
                return SolveResult.Of([r.First], 1, false, Propagations, _sat.Decisions);
            }
            // A window that ran short of the caller's budget goes on at the next call; one that failed or spent
            // its own share is dropped.
            if (r.BudgetExhausted && _window.Conflicts < WindowBudget) return SolveResult.Of([], 1, true, Propagations, _sat.Decisions);
            _window = null;
        }
        if (!_built) Build(null);
        var answer = _unsat ? SatAnswer.Unsatisfiable : SatAnswer.Unknown;
        List<IReadOnlyList<GridPos>>? first = null;
        while (!_unsat)
        {
            long left = conflictBudget == long.MaxValue ? long.MaxValue : conflictBudget - Conflicts;
            if (left <= 0)
            {
                answer = SatAnswer.Unknown;
                break;
            }
            answer = _sat.Solve(left);
            if (answer != SatAnswer.Satisfiable) break;
            first = Routes();
            if (first is not null) break;
            answer = SatAnswer.Unknown;
        }
        if (_unsat) answer = SatAnswer.Unsatisfiable;
        return SolveResult.Of(first is null ? [] : [first], 1, answer == SatAnswer.Unknown, Propagations, _sat.Decisions);
    }

    /// <summary>Conflicts each window round the layout's bare tiles may spend.</summary>
    const long WindowBudget = 150;

    /// <summary>
    /// Layouts whose windows are searched: the nearest routes laid first, then the farthest, then routes in seeded
    /// orders. A layout whose windows all fail is mostly far from every solution, and another order often is not.
    /// </summary>
    const int Layouts = 6;

    // The windows to search, in order. Per layout, a window holds the box round each pair of bare tiles, one light
    // and one dark, nearest first (a route bent round through new tiles takes as many of each), widened a tile at a
    // time until it would hold three quarters of the board. A window whose parts cannot balance the chequer is
    // skipped: every used side joins a light and a dark tile, so in each part the light and the dark tiles' sides
    // that stay inside must be as many.
    IEnumerable<(List<int>?[] Layout, bool[] Free)> Windows()
    {
        if (_fixedWindow) yield break;
        for (int k = 0; k < Layouts; k++)
        {
            var layout = k == 0 ? _layout : RouteLayout.Grow(_puzzle, RouteLayout.Lay(_puzzle, (c, r) => _end[c] < 0, k));
            var held = new int[_cells];
            Array.Fill(held, -1);
            for (int r = 0; r < _routes; r++)
                if (layout[r] is { } w)
                    foreach (int c in w) held[c] = r;
            var bare = new List<int>();
            for (int c = 0; c < _cells; c++)
                if (held[c] < 0) bare.Add(c);
            if (bare.Count == 0) continue;
            var pairs = new List<(int A, int B)>();
            var paired = new bool[_cells];
            var byDistance = new List<(int Dist, int A, int B)>();
            foreach (int a in bare)
                foreach (int b in bare)
                    if (Light(a) && !Light(b)) byDistance.Add((Math.Abs(a % _size - b % _size) + Math.Abs(a / _size - b / _size), a, b));
            byDistance.Sort();
            foreach (var (_, a, b) in byDistance)
            {
                if (paired[a] || paired[b]) continue;
                paired[a] = paired[b] = true;
                pairs.Add((a, b));
            }
            foreach (int h in bare)
                if (!paired[h]) pairs.Add((h, h));
            for (int d = 0, last = 0; d < _size; d++)
            {
                var free = new bool[_cells];
                int count = 0;
                foreach (var (a, b) in pairs)
                {
                    int x0 = Math.Max(0, Math.Min(a % _size, b % _size) - d), x1 = Math.Min(_size - 1, Math.Max(a % _size, b % _size) + d);
                    int y0 = Math.Max(0, Math.Min(a / _size, b / _size) - d), y1 = Math.Min(_size - 1, Math.Max(a / _size, b / _size) + d);
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                            if (!free[y * _size + x])
                            {
                                free[y * _size + x] = true;
                                count++;
                            }
                }
                if (count * 4 > _cells * 3) break;
                if (count == last) continue;
                last = count;
                if (Balanced(layout, free, held)) yield return (layout, free);
            }
        }
    }

    /// <summary>Windows round the layout's bare tiles searched.</summary>
    public int WindowsTried { get; private set; }

    /// <summary>Whether the solution came from a window rather than the whole model.</summary>
    public bool FromWindow { get; private set; }

    bool Light(int c) => (c % _size + c / _size) % 2 == 0;

    // Whether in every part of the window the sides that light tiles keep inside match the dark tiles'.
    bool Balanced(List<int>?[] layout, bool[] free, int[] held)
    {
        Span<int> nb = stackalloc int[4];
        var part = new int[_cells];
        Array.Fill(part, -1);
        var stack = new Stack<int>();
        for (int c0 = 0; c0 < _cells; c0++)
        {
            if (!free[c0] || part[c0] >= 0) continue;
            part[c0] = c0;
            stack.Push(c0);
            int sum = 0;
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int sign = Light(c) ? 1 : -1;
                int inside = _end[c] >= 0 ? 1 : 2;
                int n = Neighbours(c, nb);
                for (int k = 0; k < n; k++)
                {
                    int d = nb[k];
                    if (free[d])
                    {
                        if (part[d] < 0)
                        {
                            part[d] = c0;
                            stack.Push(d);
                        }
                    }
                    else if (LayoutUses(layout, held, d, c)) inside--;
                }
                sum += sign * inside;
            }
            if (sum != 0) return false;
        }
        return true;
    }

    // Whether the layout's route through fixed tile a goes on to tile b.
    static bool LayoutUses(List<int>?[] layout, int[] held, int a, int b)
    {
        if (held[a] < 0 || layout[held[a]] is not { } w) return false;
        int i = w.IndexOf(a);
        return (i > 0 && w[i - 1] == b) || (i + 1 < w.Count && w[i + 1] == b);
    }

    int Cell(GridPos p) => Tiles.Index(_size, p);

    // The side between two neighbouring tiles: its variable, -1 or UsedSide.
    int Side(int a, int b)
    {
        if (b < a) (a, b) = (b, a);
        return b == a + 1 ? _right[a] : _down[a];
    }

    // Up to four side-neighbours of a tile.
    int Neighbours(int c, Span<int> into) => Tiles.Neighbours(_size, c, into);

    // Tiles fixed to a route (held) keep the layout's sides, which the model takes as they are.
    void Encode(int[] held)
    {
        Span<int> nb = stackalloc int[4];
        Span<int> sides = stackalloc int[4];
        Span<int> clause = stackalloc int[Math.Max(4, _routes)];
        for (int c = 0; c < _cells && !_unsat; c++)
        {
            int n = Neighbours(c, nb), m = 0;
            bool open = held[c] < 0;
            // An end uses one side, any other tile two: every m - need + 1 sides hold a used one, every need + 1 an
            // unused one.
            int need = _end[c] >= 0 ? 1 : 2;
            for (int i = 0; i < n; i++)
            {
                int s = Side(c, nb[i]);
                if (s >= 0) sides[m++] = s;
                else if (s == UsedSide) need--;
            }
            if (need > m || need < 0)
            {
                _unsat = true;
                return;
            }
            for (int set = 1; set < 1 << m; set++)
            {
                int bits = System.Numerics.BitOperations.PopCount((uint)set);
                for (int flip = 0; flip < 2; flip++)
                {
                    if (bits != (flip == 0 ? m - need + 1 : need + 1)) continue;
                    int len = 0;
                    for (int i = 0; i < m; i++)
                        if ((set >> i & 1) != 0) clause[len++] = SatSolver.Lit(sides[i], flip == 0);
                    Add(clause[..len]);
                }
            }
            if (open && _end[c] < 0 && _binary)
            {
                for (int code = _routes; code < 1 << _width; code++)
                {
                    for (int i = 0; i < _width; i++) clause[i] = SatSolver.Lit(_colour[c * _width + i], (code >> i & 1) == 0);
                    Add(clause[.._width]);
                }
            }
            else if (open && _end[c] < 0)
            {
                // One colour per tile.
                for (int r = 0; r < _routes; r++) clause[r] = SatSolver.Lit(_colour[c * _routes + r], true);
                Add(clause[.._routes]);
                for (int r = 0; r < _routes; r++)
                    for (int q = r + 1; q < _routes; q++)
                        Add([SatSolver.Lit(_colour[c * _routes + r], false), SatSolver.Lit(_colour[c * _routes + q], false)]);
            }
            // A used side joins tiles of one colour.
            for (int i = 0; i < n; i++)
            {
                int d = nb[i], s = Side(c, d);
                if (d < c || s == -1 || (!open && held[d] >= 0)) continue;
                for (int r = 0; r < _width; r++)
                {
                    Implies(s, _colour[c * _width + r], _colour[d * _width + r]);
                    Implies(s, _colour[d * _width + r], _colour[c * _width + r]);
                }
            }
            // No loop round one square.
            if (c % _size + 1 < _size && c / _size + 1 < _size)
            {
                int len = 0;
                foreach (int s in (ReadOnlySpan<int>)[_right[c], _down[c], _down[c + 1], _right[c + _size]])
                {
                    if (s == -1)
                    {
                        len = -1;
                        break;
                    }
                    if (s >= 0) clause[len++] = SatSolver.Lit(s, false);
                }
                if (len >= 0) Add(clause[..len]);
            }
        }
    }

    // Side s used and tile colour a imply tile colour b.
    void Implies(int s, int a, int b)
    {
        if (a == Off || b == On) return;
        Span<int> clause = stackalloc int[3];
        int len = 0;
        if (s >= 0) clause[len++] = SatSolver.Lit(s, false);
        if (a >= 0) clause[len++] = SatSolver.Lit(a, false);
        if (b >= 0) clause[len++] = SatSolver.Lit(b, true);
        Add(clause[..len]);
    }

    void Add(ReadOnlySpan<int> clause)
    {
        if (!_sat.AddClause(clause)) _unsat = true;
    }

    bool Used(int a, int b) => Side(a, b) is var s && (s == UsedSide || (s >= 0 && _sat.Value(s)));

    // The routes of the model from source to target, or null after adding a clause against each loop it holds.
    List<IReadOnlyList<GridPos>>? Routes()
    {
        Span<int> nb = stackalloc int[4];
        var on = new bool[_cells];
        var routes = new List<IReadOnlyList<GridPos>>(_routes);
        for (int r = 0; r < _routes; r++)
        {
            var path = new List<GridPos>();
            int at = _src[r], from = -1;
            while (at >= 0)
            {
                on[at] = true;
                path.Add(new GridPos(at % _size, at / _size));
                int n = Neighbours(at, nb), next = -1;
                for (int i = 0; i < n && next < 0; i++)
                    if (nb[i] != from && Used(at, nb[i])) next = nb[i];
                from = at;
                at = next;
            }
            routes.Add(path);
        }
        bool loops = false;
        var stack = new int[_cells];
        var inLoop = new bool[_cells];
        var loop = new List<int>();
        var clause = new List<int>();
        for (int c = 0; c < _cells; c++)
        {
            if (on[c]) continue;
            loops = true;
            loop.Clear();
            int top = 0;
            stack[top++] = c;
            on[c] = true;
            while (top > 0)
            {
                int u = stack[--top];
                loop.Add(u);
                inLoop[u] = true;
                int n = Neighbours(u, nb);
                for (int i = 0; i < n; i++)
                    if (!on[nb[i]] && Used(u, nb[i]))
                    {
                        on[nb[i]] = true;
                        stack[top++] = nb[i];
                    }
            }
            clause.Clear();
            foreach (int u in loop)
            {
                int n = Neighbours(u, nb);
                for (int i = 0; i < n; i++)
                    if (!inLoop[nb[i]] && Side(u, nb[i]) is var s and >= 0) clause.Add(SatSolver.Lit(s, true));
            }
            foreach (int u in loop) inLoop[u] = false;
            Add(clause.ToArray());
        }
        return loops ? null : routes;
    }
}
