namespace Bloomline.Rules;

/// <summary>
/// A minimal board: routes are drawn tile by tile from one end, may not enter a tile that is taken (another route's
/// tile or end, or their own earlier tile) and are joined when they reach their other end.
/// </summary>
public sealed class BoardModel
{
    private readonly int _size;
    private readonly int[] _owner;
    private readonly (GridPos Src, GridPos Des)[] _ends;
    private readonly bool[] _joined;
    private readonly bool[] _drawn;

    /// <summary>Creates an empty board with the routes' ends placed.</summary>
    public BoardModel(int size, IReadOnlyList<(GridPos Src, GridPos Des)> ends)
    {
        _size = size;
        _owner = new int[size * size];
        Array.Fill(_owner, -1);
        _ends = [.. ends];
        _joined = new bool[ends.Count];
        _drawn = new bool[ends.Count];
        for (int r = 0; r < _ends.Length; r++)
        {
            _owner[Index(_ends[r].Src)] = r;
            _owner[Index(_ends[r].Des)] = r;
        }
    }

    /// <summary>True when every route joins its two ends.</summary>
    public bool Won => _joined.All(j => j);

    /// <summary>True when the route joins its two ends.</summary>
    public bool IsJoined(int route) => _joined[route];

    /// <summary>Draws a route along the given tiles; returns null on success or why the drawing stopped.</summary>
    public string? Draw(int route, IReadOnlyList<GridPos> tiles)
    {
        if (_drawn[route]) return "is drawn twice";
        _drawn[route] = true;
        if (tiles.Count == 0) return "has no tiles to draw";
        var (src, des) = _ends[route];
        var start = tiles[0];
        if (start != src && start != des) return $"does not start at one of its ends but at {S(start)}";
        var goal = start == src ? des : src;
        var mine = new HashSet<GridPos> { start };
        for (int i = 1; i < tiles.Count; i++)
        {
            var prev = tiles[i - 1];
            var t = tiles[i];
            if (!t.IsOnBoard(_size)) return $"leaves the board at {S(t)}";
            if (!t.IsNeighbourOf(prev)) return $"jumps from {S(prev)} to {S(t)}";
            if (t == goal)
            {
                if (i != tiles.Count - 1) return $"reaches its end {S(t)} at way point {i} of {tiles.Count - 1} and goes on";
                _joined[route] = true;
                return null;
            }
            if (mine.Contains(t)) return $"comes back to its own tile {S(t)}";
            int owner = _owner[Index(t)];
            if (owner >= 0 && owner != route) return $"runs into route {owner + 1} at {S(t)}";
            if (owner == route) return $"comes back to its own tile {S(t)}";
            _owner[Index(t)] = route;
            mine.Add(t);
        }
        return $"stops at {S(tiles[^1])} without reaching its other end {S(goal)}";
    }

    private int Index(GridPos p) => p.Y * _size + p.X;

    // Positions in messages read as the file writes them, in the game's own numbering.
    private string S(GridPos p) => $"({p.X + LevelFile.BoardMin(_size)}, {p.Y + LevelFile.BoardMin(_size)})";
}
