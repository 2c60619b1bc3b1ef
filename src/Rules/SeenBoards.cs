namespace Bloomline.Rules;

/// <summary>
/// The solver's table of boards already searched to the end, keyed by two 64-bit hashes, with the number of
/// solutions found below each. Open addressing in flat arrays; once full it stops taking boards (the search stays
/// exact, it only loses the shortcut).
/// </summary>
internal sealed class SeenBoards
{
    const int MaxCapacity = 1 << 22;

    ulong[] _a = new ulong[1 << 12];
    ulong[] _b = new ulong[1 << 12];
    int[] _value = new int[1 << 12];
    int _used;

    /// <summary>Forgets every board.</summary>
    public void Clear()
    {
        if (_used == 0) return;
        Array.Clear(_a);
        Array.Clear(_b);
        _used = 0;
    }

    /// <summary>The stored count of a board, if it was stored.</summary>
    public bool TryGet(ulong a, ulong b, out int value)
    {
        if (a == 0 && b == 0) a = 1;
        int mask = _a.Length - 1;
        for (int i = (int)(a ^ (a >> 29)) & mask; ; i = (i + 1) & mask)
        {
            if (_a[i] == 0 && _b[i] == 0) break;
            if (_a[i] == a && _b[i] == b)
            {
                value = _value[i];
                return true;
            }
        }
        value = 0;
        return false;
    }

    /// <summary>Stores the count of a board.</summary>
    public void Add(ulong a, ulong b, int value)
    {
        if (a == 0 && b == 0) a = 1;
        if ((_used + 1) * 2 > _a.Length)
        {
            if (_a.Length >= MaxCapacity) return;
            Grow();
        }
        int mask = _a.Length - 1;
        for (int i = (int)(a ^ (a >> 29)) & mask; ; i = (i + 1) & mask)
        {
            if (_a[i] == 0 && _b[i] == 0)
            {
                _a[i] = a;
                _b[i] = b;
                _value[i] = value;
                _used++;
                return;
            }
            if (_a[i] == a && _b[i] == b)
            {
                _value[i] = value;
                return;
            }
        }
    }

    void Grow()
    {
        var (oa, ob, ov) = (_a, _b, _value);
        _a = new ulong[oa.Length * 2];
        _b = new ulong[oa.Length * 2];
        _value = new int[oa.Length * 2];
        _used = 0;
        for (int i = 0; i < oa.Length; i++)
            if (oa[i] != 0 || ob[i] != 0) Add(oa[i], ob[i], ov[i]);
    }
}
