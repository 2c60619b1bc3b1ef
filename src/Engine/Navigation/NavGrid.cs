using System.Numerics;

namespace Bloomline.Engine;

/// <summary>
/// A walkable grid on the ground plane: square cells on x and z at one height, each walkable or blocked.
/// Paths run between cell centres (eight neighbours, no cutting of blocked corners) and are then
/// straightened wherever a straight line stays on walkable cells.
/// </summary>
public sealed class NavGrid : INavSurface
{
    static readonly (int dx, int dz)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    readonly bool[] _walkable;
    // Search buffers, kept between calls so that planning does not allocate.
    readonly float[] _cost;
    readonly int[] _from;
    readonly int[] _stamp;
    readonly PriorityQueue<int, float> _open = new();
    readonly List<int> _cells = new();
    int _search;

    /// <summary>A grid of <paramref name="width"/> × <paramref name="depth"/> walkable cells whose corner cell starts at <paramref name="origin"/>.</summary>
    public NavGrid(Vector3 origin, int width, int depth, float cellSize = 1f)
    {
        if (width < 1 || depth < 1) throw new ArgumentOutOfRangeException(nameof(width), "A grid needs at least one cell each way.");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        int n = width * depth;
        _walkable = new bool[n];
        Array.Fill(_walkable, true);
        _cost = new float[n];
        _from = new int[n];
        _stamp = new int[n];
    }

    /// <summary>Corner of cell (0, 0); its y is the height of the surface.</summary>
    public Vector3 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }

    public bool IsWalkable(int x, int z) => InGrid(x, z) && _walkable[z * Width + x];

    public void SetWalkable(int x, int z, bool walkable)
    {
        if (!InGrid(x, z)) throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {Width} × {Depth} grid.");
        _walkable[z * Width + x] = walkable;
    }

    /// <summary>The cell under a world position (may lie outside the grid).</summary>
    public Vector2Int CellOf(Vector3 p) =>
        new((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Z) / CellSize));

    /// <summary>The world position of a cell's centre, at the surface's height.</summary>
    public Vector3 CenterOf(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y, Origin.Z + (z + 0.5f) * CellSize);

    bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.ClearCorners();
        var s = CellOf(from);
        if (!IsWalkable(s.X, s.Y)) return false;
        var t = CellOf(to);
        int start = s.Y * Width + s.X;
        int goal = IsWalkable(t.X, t.Y) ? t.Y * Width + t.X : -1;

        int best = Search(start, goal, t);
        bool complete = best == goal;
        _cells.Clear();
        for (int c = best; c != -1; c = _from[c]) _cells.Add(c);
        _cells.Reverse();

        var startPoint = new Vector3(from.X, Origin.Y, from.Z);
        var end = complete ? new Vector3(to.X, Origin.Y, to.Z) : Center(best);
        path.AddCorner(startPoint);
        var anchor = startPoint;
        for (int i = 1; i < _cells.Count; i++)
        {
            var next = i + 1 < _cells.Count ? Center(_cells[i + 1]) : end;
            if (LineWalkable(anchor, next)) continue;
            anchor = Center(_cells[i]);
            path.AddCorner(anchor);
        }
        if (Vector3.DistanceSquared(anchor, end) > 0 || path.Corners.Count == 1) path.AddCorner(end);
        path.SetStatus(complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial);
        return true;
    }

    Vector3 Center(int cell) => CenterOf(cell % Width, cell / Width);

    // A* over cell centres; without a reachable goal, the visited cell closest to the target.
    int Search(int start, int goal, Vector2Int target)
    {
        _search++;
        _open.Clear();
        _cost[start] = 0;
        _from[start] = -1;
        _stamp[start] = _search;
        _open.Enqueue(start, Heuristic(start, target));
        int best = start;
        float bestDistance = Heuristic(start, target);
        while (_open.TryDequeue(out int cell, out float priority))
        {
            if (cell == goal) return goal;
            if (priority - Heuristic(cell, target) > _cost[cell] + 1e-4f) continue;
            float h = Heuristic(cell, target);
            if (h < bestDistance) { bestDistance = h; best = cell; }
            int cx = cell % Width, cz = cell / Width;
            foreach (var (dx, dz) in Steps)
            {
                int nx = cx + dx, nz = cz + dz;
                if (!IsWalkable(nx, nz)) continue;
                // A diagonal step may not squeeze between two blocked cells' corners.
                if (dx != 0 && dz != 0 && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz))) continue;
                int n = nz * Width + nx;
                float g = _cost[cell] + (dx != 0 && dz != 0 ? MathF.Sqrt(2) : 1f);
                if (_stamp[n] == _search && g >= _cost[n]) continue;
                _stamp[n] = _search;
                _cost[n] = g;
                _from[n] = cell;
                _open.Enqueue(n, g + Heuristic(n, target));
            }
        }
        return best;
    }

    float Heuristic(int cell, Vector2Int target)
    {
        float dx = cell % Width - target.X, dz = cell / Width - target.Y;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // Samples the segment at a quarter cell; every sample (and the cells beside a diagonal crossing) must be walkable.
    bool LineWalkable(Vector3 a, Vector3 b)
    {
        float length = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
        int samples = Math.Max(1, (int)MathF.Ceiling(length / (CellSize * 0.25f)));
        var previous = CellOf(a);
        for (int i = 1; i <= samples; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)samples);
            var c = CellOf(p);
            if (!IsWalkable(c.X, c.Y)) return false;
            if (c.X != previous.X && c.Y != previous.Y && (!IsWalkable(c.X, previous.Y) || !IsWalkable(previous.X, c.Y))) return false;
            previous = c;
        }
        return true;
    }
}
