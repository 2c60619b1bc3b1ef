namespace Bloomline.Rules;

/// <summary>
/// Finds and counts the solutions of a puzzle. Two tree searches are kept: one grows both ends of every route towards
/// each other, the other (<see cref="SweepSolver"/>) decides the board tile by tile; <see cref="Count(SolveRule, int, long, SolverEngine)"/>
/// races them, and for a first covering solution races them with a boolean model (<see cref="SolverCover"/>).
/// Row bits carry the per-choice checks on boards up to 64 wide. In the growing search, before every choice the board is combed for moves that are forced: a route end
/// with one way on, and (covering rule) a free tile with only two ways in, one of them a route end, which that end
/// must take. A tile with fewer ways in than it needs, a route whose ends no longer share a free region, and
/// (covering rule) free regions that the open routes cannot fill one route each end the branch at once. The choice
/// is then made at the route end with the fewest ways on, trying first the tiles with the fewest ways in, where a
/// wrong guess fails soonest. <see cref="Run(SolveRule, int, long, Random?)"/> is the plain growing search without
/// the region matching, by which the grader measures choices.
/// </summary>
public sealed class Solver
{
    const int None = -1;

    readonly int _size;
    readonly int _cells;
    readonly int _routes;
    readonly int[] _nb;          // 4 per tile: right, left, up, down; None off the board
    readonly int[] _owner;       // route of each tile, or None when free
    readonly int[] _prev;        // the tile before each tile on its half-route, None at the ends
    readonly int[] _head;        // the growing tip of each half-route: 2 per route
    readonly int[] _headSide;    // 2·route + side while the tile is the tip of an open half-route, else None
    readonly bool[] _done;
    readonly int[] _region;      // free region of each free tile, valid where _regionStamp matches _stamp
    readonly int[] _regionStamp;
    readonly int[] _queue;
    readonly ulong[] _maskA;     // per free region: routes whose first tip touches it
    readonly ulong[] _maskB;     // per free region: routes whose second tip touches it
    readonly int[] _order;       // per tile, its four directions in the order tried
    readonly int[] _moveBuffer;  // 4 per search depth

    readonly ulong[] _tipKeyA;   // per tile and route: a tip of that route stands here
    readonly ulong[] _tipKeyB;
    readonly ulong[] _ownKeyA;   // per tile and route: the route holds the tile
    readonly ulong[] _ownKeyB;
    readonly ulong[] _freeKeyA;  // per tile: the tile is free
    readonly ulong[] _freeKeyB;
    readonly SeenBoards _seen = new();

    // Boards up to 64 wide keep each row's free tiles and open tips as bits, so the per-choice checks work on whole
    // rows and free regions are labelled as runs of a row joined to the runs they touch in the row above.
    readonly bool _rows;
    readonly ulong _rowMask;
    readonly ulong[] _freeRow;
    readonly ulong[] _tipRow;
    readonly ulong[] _evenRow;   // tiles of even chequer colour in each row
    readonly ulong[] _runBits;   // per run of free tiles: its tiles in its row
    readonly int[] _runRow;
    readonly int[] _runParent;
    readonly int[] _runRegion;
    int _runs;
    readonly int[] _cx;          // column, row and chequer colour of each tile
    readonly int[] _cy;
    readonly int[] _parity;
    readonly int[] _freeNb;      // free neighbours of each tile: with the other tip if beside it, a tip's moves

    ulong _hashA;
    ulong _hashB;
    int _stamp;
    int _open;
    int _free;
    SolveRule _rule;
    bool _induced;
    bool _deep;
    int _regionsAt;
    ulong _visited;
    readonly int[] _tally;      // per free region: tiles of even chequer colour, plus odd ones times 65536
    readonly int[] _matched;    // per route: the free region it is matched to
    readonly int[] _mustRegion; // per route: the region only it can fill, valid where _mustAt matches _regionsAt
    readonly int[] _mustAt;
    SweepSolver? _sweep;
    int _limit;
    long _budget;
    long _nodes;
    long _guesses;
    int _count;
    bool _exhausted;
    List<IReadOnlyList<GridPos>>? _first;
    List<IReadOnlyList<IReadOnlyList<GridPos>>> _found = [];

    /// <summary>Prepares a solver for one puzzle; a solver may run many searches on it, one at a time.</summary>
    public Solver(Puzzle puzzle)
    {
        Puzzle = puzzle;
        _size = puzzle.Size;
        _cells = _size * _size;
        _routes = puzzle.Ends.Count;
        _nb = new int[_cells * 4];
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                int c = y * _size + x;
                _nb[c * 4 + 0] = x + 1 < _size ? c + 1 : None;
                _nb[c * 4 + 1] = x > 0 ? c - 1 : None;
                _nb[c * 4 + 2] = y + 1 < _size ? c + _size : None;
                _nb[c * 4 + 3] = y > 0 ? c - _size : None;
            }
        _owner = new int[_cells];
        _prev = new int[_cells];
        _head = new int[_routes * 2];
        _headSide = new int[_cells];
        _done = new bool[_routes];
        _region = new int[_cells];
        _regionStamp = new int[_cells];
        _queue = new int[_cells];
        _maskA = new ulong[_cells];
        _maskB = new ulong[_cells];
        _order = new int[_cells * 4];
        _moveBuffer = new int[(_cells + 2) * 4];
        _tally = new int[_cells];
        _matched = new int[Math.Max(1, _routes)];
        _mustRegion = new int[Math.Max(1, _routes)];
        _mustAt = new int[Math.Max(1, _routes)];
        _freeNb = new int[_cells];
        _cx = new int[_cells];
        _cy = new int[_cells];
        _parity = new int[_cells];
        for (int c = 0; c < _cells; c++)
        {
            _cx[c] = c % _size;
            _cy[c] = c / _size;
            _parity[c] = (_cx[c] + _cy[c]) & 1;
        }
        _rows = _size <= 64;
        _rowMask = _size >= 64 ? ulong.MaxValue : (1UL << _size) - 1;
        _freeRow = new ulong[_size];
        _tipRow = new ulong[_size];
        _evenRow = new ulong[_size];
        for (int c = 0; c < _cells && _rows; c++)
            if (_parity[c] == 0) _evenRow[_cy[c]] |= 1UL << _cx[c];
        _runBits = new ulong[_cells];
        _runRow = new int[_cells];
        _runParent = new int[_cells];
        _runRegion = new int[_cells];
        // Two independent 64-bit keys per board, so two boards are taken for one only when both agree.
        int n = _cells * Math.Max(1, _routes);
        _tipKeyA = Keys(n, 1);
        _tipKeyB = Keys(n, 2);
        _ownKeyA = Keys(n, 3);
        _ownKeyB = Keys(n, 4);
        _freeKeyA = Keys(_cells, 5);
        _freeKeyB = Keys(_cells, 6);
    }

    // Fixed pseudo-random keys (a splitmix sequence), the same for every solver of the same shape.
    static ulong[] Keys(int count, ulong stream)
    {
        var keys = new ulong[count];
        ulong z = (stream << 24) * 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < count; i++)
        {
            z += 0x9E3779B97F4A7C15UL;
            ulong x = z;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            keys[i] = x ^ (x >> 31);
        }
        return keys;
    }

    /// <summary>The puzzle this solver works on.</summary>
    public Puzzle Puzzle { get; }

    /// <summary>
    /// Counts solutions up to <paramref name="limit"/> (2 tells unique from not). <paramref name="budget"/> caps the
    /// nodes of each search taken; the answer is exact unless <see cref="SolveResult.BudgetExhausted"/> is set.
    /// </summary>
    public static SolveResult Count(Puzzle puzzle, SolveRule rule, int limit = 2, long budget = long.MaxValue, SolverEngine engine = SolverEngine.Race) =>
        new Solver(puzzle).Count(rule, limit, budget, engine);

    /// <summary>The first solution under a rule, with the search's figures; <see cref="SolveResult.First"/> is null when there is none.</summary>
    public static SolveResult First(Puzzle puzzle, SolveRule rule, long budget = long.MaxValue, SolverEngine engine = SolverEngine.Race) =>
        new Solver(puzzle).Count(rule, 1, budget, engine);

    /// <summary>Counts solutions of this solver's puzzle up to <paramref name="limit"/>, as <see cref="Count(Puzzle, SolveRule, int, long, SolverEngine)"/>.</summary>
    public SolveResult Count(SolveRule rule, int limit, long budget, SolverEngine engine = SolverEngine.Race)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        // Under the game rule a count to two is mostly the proof that no second way exists, which a search that
        // learns from its failures makes far sooner.
        if (rule == SolveRule.Game && limit == 1 && engine == SolverEngine.Race) return FirstGame(budget);
        if (rule == SolveRule.Game && limit <= 2 && engine is SolverEngine.Race or SolverEngine.Sat)
            return SolverSat.Count(Puzzle, limit, SolverSat.ConflictBudget(budget));
        if (rule == SolveRule.Classic && limit == 1 && engine == SolverEngine.Sat)
            return WithNodes(Model(SolverSat.ConflictBudget(budget), out long nodes), nodes);
        if (engine == SolverEngine.Sat) engine = SolverEngine.Race;
        if (engine == SolverEngine.Sweep && !SweepSolver.Fits(Puzzle)) engine = SolverEngine.Grow;
        return engine switch
        {
            SolverEngine.Grow => Grow(rule, limit, budget),
            SolverEngine.Sweep => (_sweep ??= new SweepSolver(Puzzle)).Run(rule, limit, budget),
            _ => Race(rule, limit, budget),
        };
    }

    /// <summary>Nodes the covering search may spend on a first game-rule solution before the colouring model takes over.</summary>
    const long CoverShareForGame = 1 << 16;

    // A board filled by its routes has every route joined, and the covering search settles most boards sooner than
    // the colouring model builds its clauses. So it has a short share first; the model runs when the board has no
    // covering solution or the share is spent.
    SolveResult FirstGame(long budget)
    {
        var covered = FirstCover(Math.Min(budget, CoverShareForGame));
        if (covered.First is not null) return covered;
        long left = Math.Max(1, budget - covered.Nodes);
        var r = SolverSat.Count(Puzzle, 1, SolverSat.ConflictBudget(left));
        return WithNodes(r, r.Nodes + covered.Nodes);
    }

    /// <summary>Counts game-rule solutions up to <paramref name="limit"/>; the same as <see cref="Count(SolveRule, int, long, SolverEngine)"/>.</summary>
    public SolveResult CountGame(int limit, long budget) => Count(SolveRule.Game, limit, budget);

    // Under the game rule with a limit of 1 or 2 only routes that never touch themselves are searched. A route with
    // two tiles side by side that do not follow each other on it can take the shortcut and still win, so every
    // solution shrinks, shortcut by shortcut, to one whose routes never touch themselves: none of those means no
    // solution, two of them mean two. With exactly one, another solution exists exactly when some step of one of
    // its routes has both tiles beside the same free region, through which the route can bend out and back.
    SolveResult Grow(SolveRule rule, int limit, long budget) => rule == SolveRule.Classic && limit == 1
        ? Restarting(rule, budget)
        : Run(rule, limit, budget, null, induced: rule == SolveRule.Game && limit <= 2, deep: true, keep: false);

    /// <summary>Nodes of the first try for a first solution under the covering rule; most generated boards need fewer.</summary>
    internal long FirstTry { get; init; } = 1 << 14;

    // The cost of a first solution has a heavy tail: an early wrong turn can hide the only way for a long time, while
    // another order of trying the moves finds it at once. So a try that spends its nodes gives way to a new one with
    // the moves in another (fixed, seeded) order and twice the nodes. Boards found dead stay in the table across
    // tries (a board with no solution has none in any order), so a new try never searches them again.
    SolveResult Restarting(SolveRule rule, long budget)
    {
        long spent = 0, given = FirstTry;
        for (int attempt = 0; ; attempt++)
        {
            long left = budget - spent;
            bool last = given >= left;
            var r = Run(rule, 1, last ? left : given, attempt == 0 ? null : new Random(attempt), induced: false, deep: true, keep: attempt > 0);
            spent += Math.Min(r.Nodes, last ? left : given);
            if (!r.BudgetExhausted || last) return WithNodes(r, spent);
            given *= 2;
        }
    }

    // Neither search wins everywhere: growing routes is quick with many short routes, the sweep with few long ones.
    // With many routes the growing search runs alone and the sweep only takes over when it spends its budget. With
    // few, the two take turns on budgets that double, the sweep first and with four times the time of the other, so
    // a puzzle costs at most a few times what the better search alone would spend. A sweep node costs about a fifth
    // of a growing one.
    SolveResult Race(SolveRule rule, int limit, long budget)
    {
        if (rule == SolveRule.Classic && limit == 1) return FirstCover(budget);
        if (!SweepSolver.Fits(Puzzle)) return Grow(rule, limit, budget);
        _sweep ??= new SweepSolver(Puzzle);
        if (_routes * 3 > _size * 2)
        {
            var grown = Grow(rule, limit, budget);
            if (!grown.BudgetExhausted) return grown;
            var swept = _sweep.Run(rule, limit, budget);
            return WithNodes(swept, grown.Nodes + swept.Nodes);
        }
        long spent = 0, tier = 1 << 16;
        SolveResult? last = null;
        var full = new bool[2];
        while (true)
        {
            for (int turn = 0; turn < 2; turn++)
            {
                bool sweep = turn == 0;
                if (full[turn]) continue;
                long want = sweep ? tier * 5 : tier / 4;
                long given = Math.Min(want, budget);
                full[turn] = given == budget;
                var r = sweep ? _sweep.Run(rule, limit, given) : Grow(rule, limit, given);
                spent += r.Nodes;
                last = r;
                if (!r.BudgetExhausted) return WithNodes(r, spent);
            }
            if (full[0] && full[1]) return WithNodes(last!, spent);
            tier *= 2;
        }
    }

    /// <summary>Nodes of the sweep's one try at a first covering solution when routes are few.</summary>
    const long SweepShare = 1 << 12;

    /// <summary>Nodes of the growing search's first turn in a first covering solution with many routes.</summary>
    internal long FirstGrowTurn { get; init; } = 1 << 12;

    /// <summary>Conflicts of the boolean model's first turn.</summary>
    const long FirstTurn = 2000;

    /// <summary>The widest board on which, with few routes, the trees have their one short try before the model.</summary>
    const int SmallBoard = 10;

    // A first covering solution. On boards up to 10 wide with few routes the sweep and then the growing search have
    // one short try each (a millisecond or two), which settles about half of such boards, and the turns below take
    // the rest; a longer try only made the worst boards wait for the model. Then the
    // model (going on from what it learnt) and the growing search (a new order of moves each turn, keeping the boards
    // found dead) take turns on doubling shares, the model first: it settles most boards in its first turn, and the
    // tree is quicker where forced moves carry it. Larger boards of few long routes defeat the trees' short tries
    // (the sweep's and the growing search's cost more than the model takes), though a growing turn still wins now
    // and then. Each keeps to its own budget: nodes for the trees, one conflict per ten nodes for the model.
    SolveResult FirstCover(long budget)
    {
        long spent = 0;
        if (SweepSolver.Fits(Puzzle) && _routes * 3 <= _size * 2 && _size <= SmallBoard)
        {
            var swept = (_sweep ??= new SweepSolver(Puzzle)).Run(SolveRule.Classic, 1, Math.Min(budget, SweepShare));
            spent += swept.Nodes;
            if (!swept.BudgetExhausted || spent >= budget) return WithNodes(swept, spent);
            var grown = Restarting(SolveRule.Classic, Math.Min(budget - spent, SweepShare / 2));
            spent += grown.Nodes;
            if (!grown.BudgetExhausted || spent >= budget) return WithNodes(grown, spent);
        }
        long conflicts = SolverSat.ConflictBudget(budget - spent);
        SolverCover? model = null;
        SolveResult? last = null;
        long grow = FirstGrowTurn, turn = FirstTurn;
        for (int attempt = 0; ; attempt++)
        {
            model ??= new SolverCover(Puzzle);
            if (model.Conflicts < conflicts)
            {
                last = model.First(Math.Min(model.Conflicts + turn, conflicts));
                if (!last.BudgetExhausted) return WithNodes(last, spent + model.Propagations);
            }
            if (spent < budget)
            {
                long given = Math.Min(grow, budget - spent);
                last = Run(SolveRule.Classic, 1, given, attempt == 0 ? null : new Random(attempt), induced: false, deep: true, keep: attempt > 0);
                spent += Math.Min(last.Nodes, given);
                if (!last.BudgetExhausted) return WithNodes(last, spent + model.Propagations);
            }
            if (spent >= budget && model.Conflicts >= conflicts) return WithNodes(last!, spent + model.Propagations);
            grow = Math.Min(grow * 2, long.MaxValue / 4);
            turn = Math.Min(turn * 2, long.MaxValue / 4);
        }
    }

    // The boolean model alone, in turns of doubling conflicts, each going on from what the last one learnt (which
    // settles the slow boards of the hard set several times sooner than one long run).
    SolveResult Model(long conflicts, out long nodes)
    {
        var model = new SolverCover(Puzzle);
        long turn = FirstTurn;
        while (true)
        {
            var r = model.First(Math.Min(model.Conflicts + turn, conflicts));
            if (!r.BudgetExhausted || model.Conflicts >= conflicts)
            {
                nodes = model.Propagations;
                return r;
            }
            turn = Math.Min(turn * 2, long.MaxValue / 4);
        }
    }

    static SolveResult WithNodes(SolveResult r, long nodes) => new()
    {
        Count = r.Count,
        LimitReached = r.LimitReached,
        BudgetExhausted = r.BudgetExhausted,
        Nodes = nodes,
        Guesses = r.Guesses,
        First = r.First,
        Found = r.Found,
    };

    /// <summary>
    /// Runs one plain search over every route shape, self-touching ones included. A non-null
    /// <paramref name="shuffle"/> randomises the order in which moves are tried (the grader's runs).
    /// </summary>
    public SolveResult Run(SolveRule rule, int limit, long budget, Random? shuffle) => Run(rule, limit, budget, shuffle, induced: false, deep: false, keep: false);


    SolveResult Run(SolveRule rule, int limit, long budget, Random? shuffle, bool induced, bool deep, bool keep)
    {
        _deep = deep;
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        if (induced && (rule != SolveRule.Game || limit > 2)) throw new ArgumentOutOfRangeException(nameof(limit));
        _rule = rule;
        _induced = induced;
        _limit = limit;
        _budget = budget;
        _nodes = 0;
        _guesses = 0;
        _count = 0;
        _exhausted = false;
        _first = null;
        _found = [];
        if (!keep) _seen.Clear();
        Reset(shuffle);
        Search(0);
        return new SolveResult
        {
            Count = _count,
            LimitReached = _count >= _limit,
            BudgetExhausted = _exhausted,
            Nodes = _nodes,
            Guesses = _guesses,
            First = _first,
            Found = _found,
        };
    }

    void Reset(Random? shuffle)
    {
        Array.Fill(_owner, None);
        Array.Fill(_prev, None);
        Array.Fill(_headSide, None);
        Array.Clear(_done);
        for (int c = 0; c < _cells; c++)
        {
            for (int d = 0; d < 4; d++) _order[c * 4 + d] = d;
            shuffle?.Shuffle(_order.AsSpan(c * 4, 4));
        }
        _open = _routes;
        _free = _cells - 2 * _routes;
        Array.Fill(_freeRow, _rowMask);
        Array.Clear(_tipRow);
        for (int c = 0; c < _cells; c++)
        {
            int f = 0;
            for (int k = 0; k < 4; k++)
                if (_nb[c * 4 + k] != None) f++;
            _freeNb[c] = f;
        }
        _hashA = 0;
        _hashB = 0;
        for (int r = 0; r < _routes; r++)
        {
            var (src, des) = Puzzle.Ends[r];
            int a = src.Y * _size + src.X, b = des.Y * _size + des.X;
            _owner[a] = r;
            _owner[b] = r;
            _head[2 * r] = a;
            _head[2 * r + 1] = b;
            _headSide[a] = 2 * r;
            _headSide[b] = 2 * r + 1;
            Taken(a, -1);
            Taken(b, -1);
            if (_rows)
            {
                _freeRow[_cy[a]] &= ~(1UL << _cx[a]);
                _freeRow[_cy[b]] &= ~(1UL << _cx[b]);
                _tipRow[_cy[a]] |= 1UL << _cx[a];
                _tipRow[_cy[b]] |= 1UL << _cx[b];
            }
            _hashA ^= _tipKeyA[a * _routes + r] ^ _tipKeyA[b * _routes + r];
            _hashB ^= _tipKeyB[a * _routes + r] ^ _tipKeyB[b * _routes + r];
        }
    }

    // Returns true when the search must stop: the limit is reached or the budget spent.
    bool Search(int depth)
    {
        if (++_nodes > _budget)
        {
            _exhausted = true;
            return true;
        }
        if (_open == 0) return Solved();

        var moves = _moveBuffer.AsSpan(depth * 4, 4);
        int best = None, bestCount = int.MaxValue, bestLeft = -1;
        for (int r = 0; r < _routes && bestCount > 1; r++)
        {
            if (_done[r]) continue;
            int a = _head[2 * r], b = _head[2 * r + 1];
            int left = Math.Abs(_cx[a] - _cx[b]) + Math.Abs(_cy[a] - _cy[b]);
            for (int s = 0; s < 2; s++)
            {
                int m = _induced ? Moves(2 * r + s, moves) : _freeNb[s == 0 ? a : b] + (left == 1 ? 1 : 0);
                if (m == 0) return false;
                // Among equal choices, the route with the longest way left: it cuts the board most, so the others
                // meet their dead ends sooner.
                if (m < bestCount || (m == bestCount && left > bestLeft))
                {
                    bestCount = m;
                    best = 2 * r + s;
                    bestLeft = left;
                    if (m == 1) break;
                }
            }
        }
        int forcedCell = None;
        bool memo = false;
        int before = _count;
        ulong keyA = _hashA, keyB = _hashB;
        if (bestCount > 1)
        {
            // The rest of the search depends only on which tiles are free, where the open tips stand and (for routes
            // that may not touch themselves) who holds the tiles beside the free ones: a board met before has the
            // answer it had then.
            if (_induced)
            {
                if (!RegionsHold()) return false;
                LiveKey(out keyA, out keyB);
            }
            if (_seen.TryGet(keyA, keyB, out int known))
            {
                if (known == 0) return false;
                _count += known;
                return _count >= _limit;
            }
            memo = true;
            if (_rule == SolveRule.Classic)
            {
                int verdict = ScanTiles(out int side, out forcedCell);
                if (verdict < 0) return Remember(keyA, keyB, 0);
                if (verdict > 0) best = side;
            }
            if (!_induced && !RegionsHold()) return Remember(keyA, keyB, 0);
            if (forcedCell == None) _guesses++;
        }
        int count;
        if (forcedCell != None)
        {
            moves[0] = forcedCell;
            count = 1;
        }
        else
        {
            count = Moves(best, moves);
            if (memo && _deep && _rule == SolveRule.Classic && _mustAt[best >> 1] == _regionsAt) count = KeepInRegion(moves[..count], _mustRegion[best >> 1]);
        }
        if (count > 1) SortByWaysIn(moves[..count]);

        int route = best >> 1;
        for (int i = 0; i < count; i++)
        {
            int target = moves[i];
            int from = _head[best];
            bool stop;
            if (target == _head[best ^ 1])
            {
                Join(route);
                stop = Search(depth + 1);
                Unjoin(route);
            }
            else
            {
                Extend(best, target);
                stop = Search(depth + 1);
                Retract(best, from, target);
            }
            if (stop) return true;
        }
        return memo && Remember(keyA, keyB, _count - before);
    }

    // Drops the moves that leave the region a route must fill.
    int KeepInRegion(Span<int> moves, int region)
    {
        int m = 0;
        foreach (int d in moves)
            if (_owner[d] == None && _regionStamp[d] == _regionsAt && _region[d] == region) moves[m++] = d;
        return m;
    }

    // Stores the number of solutions below the current board (the search under it ran to the end); false to go on.
    bool Remember(ulong keyA, ulong keyB, int found)
    {
        _seen.Add(keyA, keyB, found);
        return false;
    }

    // The key of a board for routes that may not touch themselves, from the labels RegionsHold just made: free tiles
    // of regions an open tip touches, the holders of tiles beside them, and the open tips. Regions no tip touches
    // can never be entered again, so their shape does not matter.
    void LiveKey(out ulong keyA, out ulong keyB)
    {
        ulong a = 0, b = 0;
        int stamp = _stamp;
        for (int c = 0; c < _cells; c++)
        {
            if (_owner[c] == None)
            {
                int q = _region[c];
                if ((_maskA[q] | _maskB[q]) == 0) continue;
                a ^= _freeKeyA[c];
                b ^= _freeKeyB[c];
                continue;
            }
            for (int k = 0; k < 4; k++)
            {
                int d = _nb[c * 4 + k];
                if (d == None || _owner[d] != None || _regionStamp[d] != stamp) continue;
                int q = _region[d];
                if ((_maskA[q] | _maskB[q]) == 0) continue;
                int r = _owner[c];
                a ^= _ownKeyA[c * _routes + r];
                b ^= _ownKeyB[c * _routes + r];
                break;
            }
        }
        for (int r = 0; r < _routes; r++)
        {
            if (_done[r]) continue;
            int h0 = _head[2 * r], h1 = _head[2 * r + 1];
            a ^= _tipKeyA[h0 * _routes + r] ^ _tipKeyA[h1 * _routes + r];
            b ^= _tipKeyB[h0 * _routes + r] ^ _tipKeyB[h1 * _routes + r];
        }
        keyA = a;
        keyB = b;
    }

    // The open moves of one tip into `into`: free tiles beside it and the other tip of its route. A route that may
    // not touch itself must join when its tips meet, and may not enter a tile beside another of its own tiles.
    int Moves(int side, Span<int> into)
    {
        int head = _head[side], other = _head[side ^ 1], route = side >> 1;
        int m = 0;
        for (int k = 0; k < 4; k++)
        {
            int d = _nb[head * 4 + _order[head * 4 + k]];
            if (d == None) continue;
            if (d == other)
            {
                if (_induced)
                {
                    into[0] = other;
                    return 1;
                }
                into[m++] = d;
                continue;
            }
            if (_owner[d] != None) continue;
            if (_induced && TouchesOwn(route, d, head, other)) continue;
            into[m++] = d;
        }
        return m;
    }

    bool TouchesOwn(int route, int cell, int head, int other)
    {
        for (int k = 0; k < 4; k++)
        {
            int d = _nb[cell * 4 + k];
            if (d != None && d != head && d != other && _owner[d] == route) return true;
        }
        return false;
    }

    // Covering rule: every free tile needs two ways in (free tiles or open tips). Returns -1 when one has fewer, or
    // when a tile's only two ways in are tips of different routes; 1 with a forced move when a tile's two ways in
    // include a tip, which must then enter it; 0 otherwise.
    int ScanTiles(out int side, out int cell)
    {
        if (_rows) return ScanRows(out side, out cell);
        side = None;
        cell = None;
        int found = 0;
        for (int c = 0; c < _cells; c++)
        {
            if (_owner[c] != None) continue;
            int live = 0, tipA = None, tipB = None;
            for (int k = 0; k < 4; k++)
            {
                int d = _nb[c * 4 + k];
                if (d == None) continue;
                if (_owner[d] == None) live++;
                else if (_headSide[d] != None)
                {
                    live++;
                    if (tipA == None) tipA = _headSide[d];
                    else tipB = _headSide[d];
                }
            }
            if (live < 2) return -1;
            if (live > 2 || tipA == None) continue;
            if (tipB != None && tipA >> 1 != tipB >> 1) return -1;
            if (found == 0)
            {
                found = 1;
                side = tipA;
                cell = c;
            }
        }
        return found;
    }

    // ScanTiles on whole rows: the ways in of every free tile are summed bit by bit, and only tiles with exactly two
    // ways in, one of them beside a tip, are looked at one by one.
    int ScanRows(out int side, out int cell)
    {
        side = None;
        cell = None;
        int found = 0;
        ulong mask = _rowMask;
        for (int y = 0; y < _size; y++)
        {
            ulong free = _freeRow[y];
            if (free == 0) continue;
            ulong here = free | _tipRow[y];
            ulong a1 = (here << 1) & mask, a2 = here >> 1;
            ulong a3 = y > 0 ? _freeRow[y - 1] | _tipRow[y - 1] : 0, a4 = y + 1 < _size ? _freeRow[y + 1] | _tipRow[y + 1] : 0;
            ulong x1 = a1 ^ a2, c1 = a1 & a2, x2 = a3 ^ a4, c2 = a3 & a4;
            ulong odd = x1 ^ x2, twos = c1 | c2 | (x1 & x2);
            if ((free & ~twos) != 0) return -1;
            ulong tips = _tipRow[y];
            ulong nearTip = ((tips << 1) & mask) | (tips >> 1) | (y > 0 ? _tipRow[y - 1] : 0) | (y + 1 < _size ? _tipRow[y + 1] : 0);
            ulong exactlyTwo = free & twos & ~odd & ~(c1 & c2) & nearTip;
            while (exactlyTwo != 0)
            {
                int c = y * _size + System.Numerics.BitOperations.TrailingZeroCount(exactlyTwo);
                exactlyTwo &= exactlyTwo - 1;
                int tipA = None, tipB = None;
                for (int k = 0; k < 4; k++)
                {
                    int d = _nb[c * 4 + k];
                    if (d == None || _owner[d] == None || _headSide[d] == None) continue;
                    if (tipA == None) tipA = _headSide[d];
                    else tipB = _headSide[d];
                }
                if (tipB != None && tipA >> 1 != tipB >> 1) return -1;
                if (found == 0)
                {
                    found = 1;
                    side = tipA;
                    cell = c;
                }
            }
        }
        return found;
    }

    // Labels the free regions and checks that every open route's tips still meet, or share a region, and (covering
    // rule) that every free region has a route that can run through it.
    bool RegionsHold()
    {
        int stamp = ++_stamp;
        int regions = 0;
        if (_rows) regions = LabelRuns(stamp);
        else
        {
            for (int c = 0; c < _cells; c++)
            {
                if (_owner[c] != None || _regionStamp[c] == stamp) continue;
                LabelRegion(c, regions++, stamp);
            }
        }
        for (int q = 0; q < regions; q++)
        {
            _maskA[q] = 0;
            _maskB[q] = 0;
        }
        for (int r = 0; r < _routes; r++)
        {
            if (_done[r]) continue;
            ulong bit = 1UL << r;
            for (int s = 0; s < 2; s++)
            {
                int h = _head[2 * r + s];
                var mask = s == 0 ? _maskA : _maskB;
                for (int k = 0; k < 4; k++)
                {
                    int d = _nb[h * 4 + k];
                    if (d != None && _owner[d] == None) mask[_region[d]] |= bit;
                }
            }
        }
        for (int r = 0; r < _routes; r++)
        {
            if (_done[r]) continue;
            int a = _head[2 * r], b = _head[2 * r + 1];
            if (Adjacent(a, b)) continue;
            bool meet = false;
            for (int k = 0; k < 4 && !meet; k++)
            {
                int d = _nb[a * 4 + k];
                if (d != None && _owner[d] == None && (_maskB[_region[d]] >> r & 1) != 0) meet = true;
            }
            if (!meet) return false;
        }
        _regionsAt = stamp;
        if (_rule == SolveRule.Classic)
        {
            for (int q = 0; q < regions; q++)
                if ((_maskA[q] & _maskB[q]) == 0) return false;
            if (_deep && !RoutesCoverRegions(regions)) return false;
        }
        return true;
    }

    // Labels free regions as the flood fill would, numbered in the order of their first tile: each run of free tiles
    // in a row joins the runs above it that it touches, and every run keeps the lowest run of its region as root.
    int LabelRuns(int stamp)
    {
        int runs = 0, above = 0, aboveEnd = 0;
        for (int y = 0; y < _size; y++)
        {
            ulong m = _freeRow[y];
            int rowStart = runs;
            while (m != 0)
            {
                int s = System.Numerics.BitOperations.TrailingZeroCount(m);
                ulong rest = ~(m >> s);
                int len = rest == 0 ? 64 - s : System.Numerics.BitOperations.TrailingZeroCount(rest);
                ulong bits = (len >= 64 ? ulong.MaxValue : (1UL << len) - 1) << s;
                m &= ~bits;
                _runBits[runs] = bits;
                _runRow[runs] = y;
                _runParent[runs] = runs;
                for (int p = above; p < aboveEnd; p++)
                    if ((_runBits[p] & bits) != 0) Unite(p, runs);
                runs++;
            }
            above = rowStart;
            aboveEnd = runs;
        }
        int regions = 0;
        for (int run = 0; run < runs; run++)
        {
            int root = Root(run);
            int id = root == run ? regions++ : _runRegion[root];
            _runRegion[run] = id;
            ulong bits = _runBits[run];
            int row = _runRow[run] * _size;
            while (bits != 0)
            {
                int c = row + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                _region[c] = id;
                _regionStamp[c] = stamp;
            }
        }
        _runs = runs;
        return regions;
    }

    int Root(int run)
    {
        while (_runParent[run] != run)
        {
            _runParent[run] = _runParent[_runParent[run]];
            run = _runParent[run];
        }
        return run;
    }

    void Unite(int a, int b)
    {
        a = Root(a);
        b = Root(b);
        if (a < b) _runParent[b] = a;
        else if (b < a) _runParent[a] = b;
    }

    // Covering rule: the rest of a route runs inside one free region, so every region needs a route of its own whose
    // both tips touch it (a matching of regions to routes), and a region that only one route can reach must be
    // walked whole from tip to tip, which the chequer colours of its tiles allow only in the right balance.
    bool RoutesCoverRegions(int regions)
    {
        for (int q = 0; q < regions; q++) _tally[q] = 0;
        if (_rows)
        {
            for (int run = 0; run < _runs; run++)
            {
                ulong bits = _runBits[run];
                int even = System.Numerics.BitOperations.PopCount(bits & _evenRow[_runRow[run]]);
                _tally[_runRegion[run]] += even + ((System.Numerics.BitOperations.PopCount(bits) - even) << 16);
            }
        }
        else
        {
            for (int c = 0; c < _cells; c++)
                if (_owner[c] == None) _tally[_region[c]] += _parity[c] == 0 ? 1 : 1 << 16;
        }
        for (int r = 0; r < _routes; r++) _matched[r] = None;
        for (int q = 0; q < regions; q++)
        {
            ulong can = _maskA[q] & _maskB[q];
            if ((can & (can - 1)) == 0)
            {
                int r = System.Numerics.BitOperations.TrailingZeroCount(can);
                int a = _head[2 * r], b = _head[2 * r + 1];
                int ca = _parity[a], cb = _parity[b];
                int even = _tally[q] & 0xFFFF, odd = _tally[q] >> 16;
                int same = ca == 0 ? even : odd, other = ca == 0 ? odd : even;
                if (ca == cb ? other != same + 1 : other != same) return false;
                _mustRegion[r] = q;
                _mustAt[r] = _regionsAt;
            }
            _visited = 0;
            if (!Augment(q)) return false;
        }
        return true;
    }

    bool Augment(int q)
    {
        ulong can = _maskA[q] & _maskB[q] & ~_visited;
        while (can != 0)
        {
            int r = System.Numerics.BitOperations.TrailingZeroCount(can);
            can &= can - 1;
            _visited |= 1UL << r;
            if (_matched[r] == None || Augment(_matched[r]))
            {
                _matched[r] = q;
                return true;
            }
        }
        return false;
    }

    bool Adjacent(int a, int b)
    {
        for (int k = 0; k < 4; k++)
            if (_nb[a * 4 + k] == b) return true;
        return false;
    }

    // Tiles with fewer ways in first: along walls and other routes, where a wrong guess shows soonest.
    void SortByWaysIn(Span<int> moves)
    {
        Span<int> key = stackalloc int[4];
        for (int i = 0; i < moves.Length; i++)
        {
            int c = moves[i], w = 0;
            if (_owner[c] == None)
                for (int k = 0; k < 4; k++)
                {
                    int d = _nb[c * 4 + k];
                    if (d != None && _owner[d] == None) w++;
                }
            key[i] = w;
        }
        for (int i = 1; i < moves.Length; i++)
            for (int j = i; j > 0 && key[j] < key[j - 1]; j--)
            {
                (key[j], key[j - 1]) = (key[j - 1], key[j]);
                (moves[j], moves[j - 1]) = (moves[j - 1], moves[j]);
            }
    }

    void Extend(int side, int target)
    {
        int from = _head[side];
        int r = side >> 1;
        _hashA ^= _tipKeyA[from * _routes + r] ^ _tipKeyA[target * _routes + r] ^ TakenKeyA(target, r);
        _hashB ^= _tipKeyB[from * _routes + r] ^ _tipKeyB[target * _routes + r] ^ TakenKeyB(target, r);
        _owner[target] = side >> 1;
        _prev[target] = from;
        _headSide[from] = None;
        _headSide[target] = side;
        _head[side] = target;
        _free--;
        MoveBits(from, target);
        Taken(target, -1);
    }

    void Taken(int cell, int change)
    {
        for (int k = 0; k < 4; k++)
        {
            int d = _nb[cell * 4 + k];
            if (d != None) _freeNb[d] += change;
        }
    }


    // Free and tip bits change together when a tip steps: the tile it enters is no longer free and the tip moves.
    void MoveBits(int from, int target)
    {
        if (!_rows) return;
        ulong t = 1UL << _cx[target];
        _freeRow[_cy[target]] ^= t;
        _tipRow[_cy[target]] ^= t;
        _tipRow[_cy[from]] ^= 1UL << _cx[from];
    }

    void FlipTips(int route)
    {
        if (!_rows) return;
        int a = _head[2 * route], b = _head[2 * route + 1];
        _tipRow[_cy[a]] ^= 1UL << _cx[a];
        _tipRow[_cy[b]] ^= 1UL << _cx[b];
    }

    void Retract(int side, int from, int target)
    {
        int r = side >> 1;
        _hashA ^= _tipKeyA[from * _routes + r] ^ _tipKeyA[target * _routes + r] ^ TakenKeyA(target, r);
        _hashB ^= _tipKeyB[from * _routes + r] ^ _tipKeyB[target * _routes + r] ^ TakenKeyB(target, r);
        _owner[target] = None;
        _prev[target] = None;
        _headSide[target] = None;
        _headSide[from] = side;
        _head[side] = from;
        _free++;
        MoveBits(from, target);
        Taken(target, 1);
    }

    void Join(int route) => JoinKeys(route, true);

    void Unjoin(int route) => JoinKeys(route, false);

    void JoinKeys(int route, bool join)
    {
        int a = _head[2 * route], b = _head[2 * route + 1];
        _hashA ^= _tipKeyA[a * _routes + route] ^ _tipKeyA[b * _routes + route];
        _hashB ^= _tipKeyB[a * _routes + route] ^ _tipKeyB[b * _routes + route];
        if (join) DoJoin(route);
        else DoUnjoin(route);
    }

    // Who holds a tile matters only to routes that may not touch themselves.
    ulong TakenKeyA(int cell, int route) => _induced ? _ownKeyA[cell * _routes + route] : _ownKeyA[cell * _routes];

    ulong TakenKeyB(int cell, int route) => _induced ? _ownKeyB[cell * _routes + route] : _ownKeyB[cell * _routes];

    void DoJoin(int route)
    {
        _done[route] = true;
        _open--;
        _headSide[_head[2 * route]] = None;
        _headSide[_head[2 * route + 1]] = None;
        FlipTips(route);
    }

    void DoUnjoin(int route)
    {
        _done[route] = false;
        _open++;
        _headSide[_head[2 * route]] = 2 * route;
        _headSide[_head[2 * route + 1]] = 2 * route + 1;
        FlipTips(route);
    }

    bool Solved()
    {
        if (_rule == SolveRule.Classic && _free > 0) return false;
        _count++;
        if (_found.Count < 2) _found.Add(_found.Count == 0 ? (_first = Extract()) : Extract());
        if (_induced && _count == 1 && _limit > 1 && HasDetour()) _count = 2;
        return _count >= _limit;
    }

    // Gives every free tile reachable from start the region id, marking it with this labelling's stamp.
    void LabelRegion(int start, int id, int stamp)
    {
        int qh = 0, qt = 0;
        _queue[qt++] = start;
        _regionStamp[start] = stamp;
        _region[start] = id;
        while (qh < qt)
        {
            int u = _queue[qh++];
            for (int k = 0; k < 4; k++)
            {
                int d = _nb[u * 4 + k];
                if (d == None || _owner[d] != None || _regionStamp[d] == stamp) continue;
                _regionStamp[d] = stamp;
                _region[d] = id;
                _queue[qt++] = d;
            }
        }
    }

    // With every route joined: some step of a route has both tiles beside one free region.
    bool HasDetour()
    {
        if (_free == 0) return false;
        int stamp = ++_stamp;
        for (int c = 0; c < _cells; c++)
        {
            if (_owner[c] != None || _regionStamp[c] == stamp) continue;
            LabelRegion(c, c, stamp);
        }
        foreach (var path in _first!)
        {
            for (int i = 1; i < path.Count; i++)
            {
                int u = path[i - 1].Y * _size + path[i - 1].X, v = path[i].Y * _size + path[i].X;
                for (int k = 0; k < 4; k++)
                {
                    int a = _nb[u * 4 + k];
                    if (a == None || _owner[a] != None) continue;
                    for (int j = 0; j < 4; j++)
                    {
                        int b = _nb[v * 4 + j];
                        if (b != None && _owner[b] == None && _region[b] == _region[a]) return true;
                    }
                }
            }
        }
        return false;
    }

    List<IReadOnlyList<GridPos>> Extract()
    {
        var routes = new List<IReadOnlyList<GridPos>>(_routes);
        for (int r = 0; r < _routes; r++)
        {
            var path = new List<GridPos>();
            for (int c = _head[2 * r]; c != None; c = _prev[c]) path.Add(ToPos(c));
            path.Reverse();
            for (int c = _head[2 * r + 1]; c != None; c = _prev[c]) path.Add(ToPos(c));
            routes.Add(path);
        }
        return routes;
    }

    GridPos ToPos(int cell) => new(cell % _size, cell / _size);
}
