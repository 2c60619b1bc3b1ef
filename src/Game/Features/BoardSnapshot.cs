namespace Vesk;

/// <summary>
/// The committed board of a level as plain indices: which route and neighbours each tile holds, where each route
/// was last drawn from, and its water. Restoring it goes through the board's own display and win check, so a
/// restored board looks and behaves as if it had been drawn.
/// </summary>
public sealed class BoardSnapshot
{
    readonly int[] _route, _next, _prev;
    readonly int[] _start, _end;
    readonly float[] _flow;

    BoardSnapshot(int tiles, int routes)
    {
        _route = new int[tiles];
        _next = new int[tiles];
        _prev = new int[tiles];
        _start = new int[routes];
        _end = new int[routes];
        _flow = new float[routes];
    }

    /// <summary>The committed state of every tile and route of a level.</summary>
    public static BoardSnapshot Capture(Level level)
    {
        var s = new BoardSnapshot(level.Tiles.Count, level.routes.Length);
        var tiles = level.Tiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var b = tiles[i].backup;
            s._route[i] = b.route is null ? -1 : Array.IndexOf(level.routes, b.route);
            s._next[i] = IndexOf(level, b.next);
            s._prev[i] = IndexOf(level, b.prev);
        }
        for (int r = 0; r < level.routes.Length; r++)
        {
            var route = level.routes[r];
            s._start[r] = IndexOf(level, route.Start);
            s._end[r] = IndexOf(level, route.End);
            s._flow[r] = route.flow;
        }
        return s;
    }

    /// <summary>
    /// A snapshot from routes given as paths of tile indices, each from the end it was drawn from; null when a
    /// path does not fit the level (off the board, not a chain of neighbours, crossing another, through an end
    /// tile of another route). Routes are ordered as the level's.
    /// </summary>
    public static BoardSnapshot? FromPaths(Level level, IReadOnlyList<IReadOnlyList<int>?> paths)
    {
        var tiles = level.Tiles;
        if (paths.Count != level.routes.Length) return null;
        var s = new BoardSnapshot(tiles.Count, level.routes.Length);
        for (int i = 0; i < tiles.Count; i++)
        {
            s._next[i] = s._prev[i] = -1;
            s._route[i] = tiles[i].End ? Array.IndexOf(level.routes, tiles[i].backup.route) : -1;
        }
        for (int r = 0; r < paths.Count; r++)
        {
            s._start[r] = s._end[r] = -1;
            var path = paths[r];
            if (path is null || path.Count == 0) continue;
            var route = level.routes[r];
            int src = IndexOf(level, level.GetTileSafe(route.src.X, route.src.Y)), des = IndexOf(level, level.GetTileSafe(route.des.X, route.des.Y));
            if (path[0] != src && path[0] != des) return null;
            s._start[r] = path[0];
            s._end[r] = path[0] == src ? des : src;
            s._flow[r] = path.Count;
            for (int k = 0; k < path.Count; k++)
            {
                int t = path[k];
                if (t < 0 || t >= tiles.Count) return null;
                if (k > 0)
                {
                    int p = path[k - 1];
                    var a = tiles[p].position; var b = tiles[t].position;
                    if (Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y) != 1) return null;
                    // Only the route's own far end may be entered, and only as the last tile.
                    if (tiles[t].End && (t != s._end[r] || k != path.Count - 1)) return null;
                    if (!tiles[t].End && (s._route[t] != -1 || s._prev[t] != -1)) return null;
                    s._prev[t] = p;
                    s._next[p] = t;
                }
                s._route[t] = r;
            }
        }
        return s;
    }

    /// <summary>Each route's committed path as tile indices from its start, or null for a route never drawn.</summary>
    public IReadOnlyList<int>?[] Paths()
    {
        var paths = new IReadOnlyList<int>?[_start.Length];
        for (int r = 0; r < _start.Length; r++)
        {
            if (_start[r] < 0) continue;
            var path = new List<int>();
            for (int t = _start[r]; t >= 0 && path.Count <= _route.Length; t = _next[t]) path.Add(t);
            paths[r] = path;
        }
        return paths;
    }

    /// <summary>The same links and route ends (water aside).</summary>
    public bool SameBoard(BoardSnapshot other) =>
        _route.AsSpan().SequenceEqual(other._route) && _next.AsSpan().SequenceEqual(other._next) && _prev.AsSpan().SequenceEqual(other._prev)
        && _start.AsSpan().SequenceEqual(other._start) && _end.AsSpan().SequenceEqual(other._end);

    /// <summary>Takes the level's water as it stands now (kept with the board it belongs to).</summary>
    public void TakeFlow(Level level)
    {
        for (int r = 0; r < _flow.Length && r < level.routes.Length; r++) _flow[r] = level.routes[r].flow;
    }

    /// <summary>Number of tiles a committed route covers, ends included (0 for none).</summary>
    public int Covered()
    {
        int n = 0;
        for (int i = 0; i < _route.Length; i++) if (_route[i] >= 0 && (_prev[i] >= 0 || _next[i] >= 0)) n++;
        return n;
    }

    /// <summary>
    /// Puts the board back into this state, committed and working alike, and shows it through the tiles' own
    /// display; flowers follow from the board's win check. Only while nothing is being drawn.
    /// </summary>
    public void Restore(Level level)
    {
        var tiles = level.Tiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var state = new Level.TileState(_route[i] < 0 ? null : level.routes[_route[i]], TileAt(level, _next[i]), TileAt(level, _prev[i]));
            tiles[i].backup = state;
            tiles[i].current = state;
        }
        for (int i = 0; i < tiles.Count; i++) tiles[i].UpdateDisplay();
        for (int r = 0; r < level.routes.Length; r++)
        {
            var route = level.routes[r];
            route.Start = TileAt(level, _start[r]);
            route.End = TileAt(level, _end[r]);
            route.flow = _flow[r];
            // A route never drawn is left out of the win check's flowers: its target shows the small one again.
            if (route.Start is null)
            {
                Level.Tile.SetFlowers(level.GetTile(route.src), grown: false);
                Level.Tile.SetFlowers(level.GetTile(route.des), grown: false);
            }
        }
        level.CheckWinState();
    }

    static int IndexOf(Level level, Level.Tile? tile)
    {
        if (tile is null) return -1;
        int n = level.Size;
        return (tile.position.X - level.Min) + n * (tile.position.Y - level.Min);
    }

    static Level.Tile? TileAt(Level level, int index) => index < 0 ? null : level.Tiles[index];
}
