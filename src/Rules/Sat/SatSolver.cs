namespace Bloomline.Rules;

/// <summary>The answer of one <see cref="SatSolver.Solve"/> call.</summary>
public enum SatAnswer
{
    /// <summary>No assignment satisfies the clauses.</summary>
    Unsatisfiable,

    /// <summary>An assignment was found; read it with <see cref="SatSolver.Value"/>.</summary>
    Satisfiable,

    /// <summary>The conflict budget ran out first.</summary>
    Unknown,
}

/// <summary>
/// A small conflict-driven clause-learning solver for the rules library's boolean models. It is written here
/// because no managed one is to be had, and the native solvers that are cost a large package and a fixed overhead
/// per call that is most of the time of a board's count. What it does: two watched literals per clause with a
/// blocking literal, binary clauses kept apart, learning at the first unique implication point with the learnt
/// clause minimised against the reasons of its literals, variable activity on a heap (which a caller may raise ahead),
/// saved phases and guesses, restarts on the Luby sequence (with a unit of the caller's choice, and optionally keeping
/// the decisions a restart would take again), halving of the learnt clauses by their literal block distance,
/// incremental clauses between calls (what was learnt stays) and a conflict budget. Every array is flat; propagation
/// allocates nothing.
/// Literals: <c>2 * v</c> is variable v, <c>2 * v + 1</c> its negation.
/// </summary>
public sealed class SatSolver
{
    const int NoReason = -1;
    const int LearntBit = 1 << 30;
    const int LbdMask = (1 << 20) - 1;

    int _vars;
    sbyte[] _litValue = [];   // per literal: 1 true, -1 false, 0 open
    int[] _level = [];
    int[] _reason = [];       // clause offset, or -2 - other literal for a binary clause, or NoReason
    double[] _activity = [];
    bool[] _phase = [];       // last value of each variable, taken again when it is decided
    sbyte[] _guessed = [];    // the value of Guess per variable: 1 true, -1 false, 0 none
    byte[] _seen = [];
    int[] _heap = [];
    int[] _heapIndex = [];
    int _heapSize;
    int[] _trail = [];
    int _trailLen;
    int _qhead;
    int[] _trailLim = [];
    int _levels;

    int[][] _watches = [];    // per literal: (clause, blocker) pairs of clauses that watch it
    int[] _watchLen = [];
    int[][] _bins = [];       // per literal: the other literal of each binary clause holding it
    int[] _binLen = [];

    int[] _arena = new int[1024];  // per clause: size, flags and block distance, literals
    int _arenaTop;
    int _wasted;
    readonly List<int> _originals = [];
    readonly List<int> _learnts = [];

    int[] _learnt = new int[16];
    int _learntLen;
    int[] _stack = new int[16];
    int[] _levelStamp = new int[16];
    int _stamp;
    readonly List<int> _toClear = [];
    int[] _addBuf = new int[16];

    double _varInc = 1;
    bool _ok = true;
    int _conflBinA, _conflBinB;
    long _nextReduce = 2000;
    bool[] _model = [];

    /// <summary>
    /// Conflicts in one unit of the restart sequence. Short runs suit searches that start from a good guess
    /// (<see cref="Guess"/>), since every restart goes back to it.
    /// </summary>
    public int RestartUnit { get; set; } = 100;

    /// <summary>
    /// Whether a restart keeps the decisions at the bottom of the trail that the search would take again in the same
    /// order with the same values, instead of propagating them anew; off by default.
    /// </summary>
    public bool ReuseTrail { get; set; }

    /// <summary>Variables made so far.</summary>
    public int Variables => _vars;

    /// <summary>Conflicts met over all calls.</summary>
    public long Conflicts { get; private set; }

    /// <summary>Decisions taken over all calls.</summary>
    public long Decisions { get; private set; }

    /// <summary>Literals set by propagation over all calls.</summary>
    public long Propagations { get; private set; }

    /// <summary>Makes a new variable and returns its index.</summary>
    public int NewVariable()
    {
        int v = _vars++;
        if (v >= _level.Length) Grow(Math.Max(16, v * 2));
        _level[v] = 0;
        _reason[v] = NoReason;
        _heapIndex[v] = -1;
        HeapInsert(v);
        return v;
    }

    /// <summary>
    /// Raises a variable's activity by <paramref name="weight"/>, so that before the search learns otherwise it is
    /// decided ahead of the variables raised less; call it before the first search.
    /// </summary>
    public void Prefer(int variable, double weight)
    {
        _activity[variable] += weight;
        if (_heapIndex[variable] >= 0) HeapUp(_heapIndex[variable]);
    }

    /// <summary>The value a variable is tried with first, until the search sets it otherwise.</summary>
    public void SetPhase(int variable, bool value) => _phase[variable] = value;

    /// <summary>
    /// A value the search tries first and goes back to at every restart: phases saved while the search wanders soon
    /// forget a good starting guess.
    /// </summary>
    public void Guess(int variable, bool value)
    {
        _phase[variable] = value;
        _guessed[variable] = (sbyte)(value ? 1 : -1);
        _guesses.Add(Lit(variable, value));
    }

    readonly List<int> _guesses = [];  // literals of Guess, in the order given

    /// <summary>The literal of a variable: positive, or its negation.</summary>
    public static int Lit(int variable, bool positive) => 2 * variable + (positive ? 0 : 1);

    void Grow(int n)
    {
        Array.Resize(ref _litValue, 2 * n);
        Array.Resize(ref _level, n);
        Array.Resize(ref _reason, n);
        Array.Resize(ref _activity, n);
        Array.Resize(ref _phase, n);
        Array.Resize(ref _guessed, n);
        Array.Resize(ref _seen, n);
        Array.Resize(ref _heap, n);
        Array.Resize(ref _heapIndex, n);
        Array.Resize(ref _trail, n);
        Array.Resize(ref _trailLim, n + 1);
        Array.Resize(ref _levelStamp, n + 2);
        Array.Resize(ref _model, n);
        int old = _watches.Length;
        Array.Resize(ref _watches, 2 * n);
        Array.Resize(ref _watchLen, 2 * n);
        Array.Resize(ref _bins, 2 * n);
        Array.Resize(ref _binLen, 2 * n);
        for (int i = old; i < 2 * n; i++)
        {
            _watches[i] = [];
            _bins[i] = [];
        }
    }

    /// <summary>
    /// Adds a clause (an or of literals); allowed only between calls, and what was learnt stays valid. Returns false
    /// when the clauses can no longer be satisfied.
    /// </summary>
    public bool AddClause(ReadOnlySpan<int> lits)
    {
        if (!_ok) return false;
        if (_addBuf.Length < lits.Length) _addBuf = new int[lits.Length * 2];
        int n = 0;
        foreach (int l in lits)
        {
            if ((l >> 1) >= _vars || l < 0) throw new ArgumentOutOfRangeException(nameof(lits), $"literal {l} names no variable");
            if (_litValue[l] == 1) return true;
            if (_litValue[l] == -1) continue;
            bool dup = false;
            for (int i = 0; i < n && !dup; i++)
            {
                if (_addBuf[i] == (l ^ 1)) return true;
                dup = _addBuf[i] == l;
            }
            if (!dup) _addBuf[n++] = l;
        }
        if (n == 0) return _ok = false;
        if (n == 1)
        {
            Assign(_addBuf[0], NoReason);
            return _ok = Propagate() == int.MinValue;
        }
        if (n == 2)
        {
            AddBinary(_addBuf[0], _addBuf[1]);
            return true;
        }
        _originals.Add(Store(_addBuf.AsSpan(0, n), 0));
        return true;
    }

    void AddBinary(int a, int b)
    {
        Push(ref _bins[a], ref _binLen[a], b);
        Push(ref _bins[b], ref _binLen[b], a);
    }

    static void Push(ref int[] list, ref int len, int x)
    {
        if (len == list.Length) Array.Resize(ref list, Math.Max(4, len * 2));
        list[len++] = x;
    }

    void Watch(int lit, int clause, int blocker)
    {
        ref int[] list = ref _watches[lit];
        ref int len = ref _watchLen[lit];
        if (len + 2 > list.Length) Array.Resize(ref list, Math.Max(8, list.Length * 2));
        list[len++] = clause;
        list[len++] = blocker;
    }

    int Store(ReadOnlySpan<int> lits, int flags)
    {
        int need = _arenaTop + 2 + lits.Length;
        if (need > _arena.Length) Array.Resize(ref _arena, Math.Max(need, _arena.Length * 2));
        int c = _arenaTop;
        _arena[c] = lits.Length;
        _arena[c + 1] = flags;
        lits.CopyTo(_arena.AsSpan(c + 2));
        _arenaTop = need;
        Watch(lits[0], c, lits[1]);
        Watch(lits[1], c, lits[0]);
        return c;
    }

    /// <summary>The value of a variable in the last satisfying assignment.</summary>
    public bool Value(int variable) => _model[variable];

    /// <summary>
    /// Searches for an assignment that satisfies every clause, giving up after <paramref name="conflictBudget"/>
    /// conflicts in this call.
    /// </summary>
    public SatAnswer Solve(long conflictBudget = long.MaxValue)
    {
        if (!_ok) return SatAnswer.Unsatisfiable;
        BacktrackTo(0);
        if (Propagate() != int.MinValue)
        {
            _ok = false;
            return SatAnswer.Unsatisfiable;
        }
        long spent = 0;
        int restarts = 0;
        long restartAt = Luby(restarts) * RestartUnit;
        long sinceRestart = 0;
        while (true)
        {
            int confl = Propagate();
            if (confl != int.MinValue)
            {
                Conflicts++;
                spent++;
                sinceRestart++;
                if (_levels == 0)
                {
                    _ok = false;
                    return SatAnswer.Unsatisfiable;
                }
                int back = Analyze(confl, out int lbd);
                BacktrackTo(back);
                Learn(lbd);
                _varInc *= 1 / 0.95;
                if (spent >= conflictBudget)
                {
                    BacktrackTo(0);
                    return SatAnswer.Unknown;
                }
                continue;
            }
            if (sinceRestart >= restartAt)
            {
                restarts++;
                sinceRestart = 0;
                restartAt = Luby(restarts) * RestartUnit;
                bool compact = _wasted * 2 > _arenaTop;
                BacktrackTo(compact ? 0 : KeptLevels());
                foreach (int g in _guesses) _phase[g >> 1] = (g & 1) == 0;
                if (compact) Compact();
            }
            if (_learnts.Count >= _nextReduce)
            {
                Reduce();
                _nextReduce += 300;
            }
            int next = PickBranch();
            if (next < 0)
            {
                for (int v = 0; v < _vars; v++) _model[v] = _litValue[2 * v] == 1;
                BacktrackTo(0);
                return SatAnswer.Satisfiable;
            }
            Decisions++;
            _trailLim[_levels++] = _trailLen;
            Assign(next, NoReason);
        }
    }

    // The levels a restart would take again as they are: those whose decisions come, in order, before the next
    // variable the search would decide, each with the value it would now be given. Keeping them saves propagating
    // the same literals again.
    int KeptLevels()
    {
        if (!ReuseTrail) return 0;
        while (_heapSize > 0 && _litValue[2 * _heap[0]] != 0) HeapPop();
        double next = _heapSize > 0 ? _activity[_heap[0]] : double.NegativeInfinity;
        int keep = 0;
        while (keep < _levels)
        {
            int d = _trail[_trailLim[keep]];
            int v = d >> 1;
            if (_activity[v] <= next || (_guessed[v] != 0 && _guessed[v] != ((d & 1) == 0 ? 1 : -1))) break;
            keep++;
        }
        return keep;
    }

    // 1, 1, 2, 1, 1, 2, 4, 1, 1, 2, 1, 1, 2, 4, 8, ...
    static long Luby(int i)
    {
        long size = 1;
        int seq = 0;
        while (size < i + 1)
        {
            seq++;
            size = 2 * size + 1;
        }
        while (size - 1 != i)
        {
            size = (size - 1) >> 1;
            seq--;
            i %= (int)size;
        }
        return 1L << seq;
    }

    void Assign(int lit, int reason)
    {
        int v = lit >> 1;
        _litValue[lit] = 1;
        _litValue[lit ^ 1] = -1;
        _level[v] = _levels;
        _reason[v] = reason;
        _trail[_trailLen++] = lit;
    }

    void BacktrackTo(int level)
    {
        if (_levels <= level) return;
        int stop = _trailLim[level];
        for (int i = _trailLen - 1; i >= stop; i--)
        {
            int lit = _trail[i];
            int v = lit >> 1;
            _litValue[lit] = 0;
            _litValue[lit ^ 1] = 0;
            _phase[v] = (lit & 1) == 0;
            _reason[v] = NoReason;
            if (_heapIndex[v] < 0) HeapInsert(v);
        }
        _trailLen = stop;
        _qhead = stop;
        _levels = level;
    }

    // Sets every implied literal. Returns int.MinValue when nothing failed, a clause offset for a failed clause,
    // or -2 for a failed binary clause (its literals in _conflBinA and _conflBinB).
    int Propagate()
    {
        while (_qhead < _trailLen)
        {
            int p = _trail[_qhead++];
            int f = p ^ 1;
            Propagations++;
            var bins = _bins[f];
            int bn = _binLen[f];
            for (int i = 0; i < bn; i++)
            {
                int q = bins[i];
                int val = _litValue[q];
                if (val == 1) continue;
                if (val == -1)
                {
                    _conflBinA = f;
                    _conflBinB = q;
                    return -2;
                }
                Assign(q, -2 - f);
            }
            var ws = _watches[f];
            int n = _watchLen[f];
            int j = 0, k = 0;
            int confl = int.MinValue;
            while (k < n)
            {
                int c = ws[k], blocker = ws[k + 1];
                k += 2;
                if (_litValue[blocker] == 1)
                {
                    ws[j++] = c;
                    ws[j++] = blocker;
                    continue;
                }
                int b = c + 2;
                if (_arena[b] == f)
                {
                    _arena[b] = _arena[b + 1];
                    _arena[b + 1] = f;
                }
                int first = _arena[b];
                if (first != blocker && _litValue[first] == 1)
                {
                    ws[j++] = c;
                    ws[j++] = first;
                    continue;
                }
                int size = _arena[c];
                bool moved = false;
                for (int m = 2; m < size; m++)
                {
                    int l = _arena[b + m];
                    if (_litValue[l] == -1) continue;
                    _arena[b + 1] = l;
                    _arena[b + m] = f;
                    Watch(l, c, first);
                    moved = true;
                    break;
                }
                if (moved) continue;
                ws[j++] = c;
                ws[j++] = first;
                if (_litValue[first] == -1)
                {
                    confl = c;
                    while (k < n) ws[j++] = ws[k++];
                    break;
                }
                Assign(first, c);
            }
            _watchLen[f] = j;
            if (confl != int.MinValue) return confl;
        }
        return int.MinValue;
    }

    // The literals of a clause or a reason, with `skip` left out (the literal the reason implied).
    int ReasonLits(int reason, int skip, Span<int> two, out ReadOnlySpan<int> lits)
    {
        if (reason == -2 && skip < 0)
        {
            two[0] = _conflBinA;
            two[1] = _conflBinB;
            lits = two;
            return 2;
        }
        if (reason < -1)
        {
            two[0] = -2 - reason;
            lits = two[..1];
            return 1;
        }
        int size = _arena[reason];
        int start = reason + 2;
        if (skip >= 0)
        {
            start++;
            size--;
        }
        lits = _arena.AsSpan(start, size);
        return size;
    }

    // Learns at the first unique implication point into _learnt (asserting literal first, the literal of the
    // backjump level second) and returns the level to go back to.
    int Analyze(int confl, out int lbd)
    {
        Span<int> two = stackalloc int[2];
        int pathCount = 0;
        int p = -1;
        int index = _trailLen - 1;
        _learntLen = 1;
        int reason = confl;
        do
        {
            ReasonLits(reason, p, two, out var lits);
            foreach (int q in lits)
            {
                int v = q >> 1;
                if (_seen[v] != 0 || _level[v] == 0) continue;
                _seen[v] = 1;
                Bump(v);
                if (_level[v] >= _levels) pathCount++;
                else AppendLearnt(q);
            }
            while (_seen[_trail[index] >> 1] == 0) index--;
            p = _trail[index--];
            reason = _reason[p >> 1];
            _seen[p >> 1] = 0;
            pathCount--;
        }
        while (pathCount > 0);
        _learnt[0] = p ^ 1;

        // A literal whose reason holds only literals already in the clause (or below them) adds nothing.
        _toClear.Clear();
        for (int i = 1; i < _learntLen; i++) _toClear.Add(_learnt[i] >> 1);
        int kept = 1;
        for (int i = 1; i < _learntLen; i++)
        {
            int v = _learnt[i] >> 1;
            if (_reason[v] == NoReason || !Redundant(_learnt[i])) _learnt[kept++] = _learnt[i];
        }
        _learntLen = kept;
        foreach (int v in _toClear) _seen[v] = 0;

        int back = 0;
        if (_learntLen > 1)
        {
            int best = 1;
            for (int i = 2; i < _learntLen; i++)
                if (_level[_learnt[i] >> 1] > _level[_learnt[best] >> 1]) best = i;
            (_learnt[1], _learnt[best]) = (_learnt[best], _learnt[1]);
            back = _level[_learnt[1] >> 1];
        }
        _stamp++;
        lbd = 0;
        for (int i = 0; i < _learntLen; i++)
        {
            int lv = _level[_learnt[i] >> 1];
            if (_levelStamp[lv] == _stamp) continue;
            _levelStamp[lv] = _stamp;
            lbd++;
        }
        return back;
    }

    void AppendLearnt(int lit)
    {
        if (_learntLen == _learnt.Length) Array.Resize(ref _learnt, _learnt.Length * 2);
        _learnt[_learntLen++] = lit;
    }

    // Whether a learnt literal follows from the others through reasons alone (depth-first, remembering the
    // literals shown removable; a failed try forgets what it marked).
    bool Redundant(int lit)
    {
        Span<int> two = stackalloc int[2];
        int top = 0;
        PushStack(ref top, lit);
        int marked = _toClear.Count;
        while (top > 0)
        {
            int q = _stack[--top];
            int r = _reason[q >> 1];
            ReasonLits(r, 0, two, out var lits);
            foreach (int l in lits)
            {
                int v = l >> 1;
                if (_seen[v] == 1 || _level[v] == 0) continue;
                if (_reason[v] == NoReason)
                {
                    for (int i = marked; i < _toClear.Count; i++) _seen[_toClear[i]] = 0;
                    _toClear.RemoveRange(marked, _toClear.Count - marked);
                    return false;
                }
                _seen[v] = 1;
                _toClear.Add(v);
                PushStack(ref top, l);
            }
        }
        return true;
    }

    void PushStack(ref int top, int lit)
    {
        if (top == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[top++] = lit;
    }

    void Learn(int lbd)
    {
        int lit = _learnt[0];
        if (_learntLen == 1)
        {
            Assign(lit, NoReason);
            return;
        }
        if (_learntLen == 2)
        {
            AddBinary(_learnt[0], _learnt[1]);
            Assign(lit, -2 - _learnt[1]);
            return;
        }
        int c = Store(_learnt.AsSpan(0, _learntLen), LearntBit | Math.Min(lbd, LbdMask));
        _learnts.Add(c);
        Assign(lit, c);
    }

    // Drops the worse half of the learnt clauses by block distance (then length); those of distance two or less and
    // those that are the reason of a set literal stay.
    void Reduce()
    {
        _learnts.Sort((a, b) =>
        {
            int la = _arena[a + 1] & LbdMask, lb = _arena[b + 1] & LbdMask;
            return la != lb ? lb.CompareTo(la) : _arena[b].CompareTo(_arena[a]);
        });
        int drop = _learnts.Count / 2;
        int kept = 0;
        for (int i = 0; i < _learnts.Count; i++)
        {
            int c = _learnts[i];
            bool locked = _reason[_arena[c + 2] >> 1] == c && _litValue[_arena[c + 2]] == 1;
            if (i < drop && !locked && (_arena[c + 1] & LbdMask) > 2)
            {
                _arena[c + 1] = -1;
                _wasted += 2 + _arena[c];
                continue;
            }
            _learnts[kept++] = c;
        }
        _learnts.RemoveRange(kept, _learnts.Count - kept);
        for (int lit = 0; lit < 2 * _vars; lit++)
        {
            var ws = _watches[lit];
            int n = _watchLen[lit], j = 0;
            for (int k = 0; k < n; k += 2)
            {
                if (_arena[ws[k] + 1] == -1) continue;
                ws[j++] = ws[k];
                ws[j++] = ws[k + 1];
            }
            _watchLen[lit] = j;
        }
    }

    // At level 0, packs the live clauses to the front of the arena; the reasons of level-0 literals are never read.
    void Compact()
    {
        var old = _arena;
        int top = _arenaTop;
        _arena = new int[Math.Max(1024, (top - _wasted) * 3 / 2)];
        _arenaTop = 0;
        _wasted = 0;
        Array.Clear(_watchLen);
        for (int i = 0; i < _trailLen; i++) _reason[_trail[i] >> 1] = NoReason;
        for (int i = 0; i < _originals.Count; i++) _originals[i] = Store(old.AsSpan(_originals[i] + 2, old[_originals[i]]), old[_originals[i] + 1]);
        for (int i = 0; i < _learnts.Count; i++) _learnts[i] = Store(old.AsSpan(_learnts[i] + 2, old[_learnts[i]]), old[_learnts[i] + 1]);
    }

    int PickBranch()
    {
        while (_heapSize > 0)
        {
            int v = HeapPop();
            if (_litValue[2 * v] == 0) return Lit(v, _phase[v]);
        }
        return -1;
    }

    void Bump(int v)
    {
        if ((_activity[v] += _varInc) > 1e100)
        {
            for (int i = 0; i < _vars; i++) _activity[i] *= 1e-100;
            _varInc *= 1e-100;
        }
        if (_heapIndex[v] >= 0) HeapUp(_heapIndex[v]);
    }

    void HeapInsert(int v)
    {
        _heapIndex[v] = _heapSize;
        _heap[_heapSize++] = v;
        HeapUp(_heapSize - 1);
    }

    int HeapPop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        int last = _heap[--_heapSize];
        if (_heapSize > 0)
        {
            _heap[0] = last;
            _heapIndex[last] = 0;
            HeapDown(0);
        }
        return top;
    }

    void HeapUp(int i)
    {
        int v = _heap[i];
        double a = _activity[v];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int u = _heap[parent];
            if (_activity[u] >= a) break;
            _heap[i] = u;
            _heapIndex[u] = i;
            i = parent;
        }
        _heap[i] = v;
        _heapIndex[v] = i;
    }

    void HeapDown(int i)
    {
        int v = _heap[i];
        double a = _activity[v];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapSize) break;
            if (child + 1 < _heapSize && _activity[_heap[child + 1]] > _activity[_heap[child]]) child++;
            int u = _heap[child];
            if (_activity[u] <= a) break;
            _heap[i] = u;
            _heapIndex[u] = i;
            i = child;
        }
        _heap[i] = v;
        _heapIndex[v] = i;
    }
}
