namespace Bloomline.Rules;

/// <summary>The part of a level the solver needs: board size and route ends.</summary>
public sealed class Puzzle
{
    /// <summary>Creates a puzzle; ends must be on the board and pairwise distinct.</summary>
    public Puzzle(int size, IReadOnlyList<(GridPos Src, GridPos Des)> ends)
    {
        if (size < 1) throw new ArgumentException($"size {size} is below 1");
        if (ends.Count > 64) throw new ArgumentException("at most 64 routes are supported");
        var seen = new HashSet<GridPos>();
        for (int r = 0; r < ends.Count; r++)
        {
            var (src, des) = ends[r];
            if (!src.IsOnBoard(size) || !des.IsOnBoard(size)) throw new ArgumentException($"route {r} has an end off the {size} x {size} board");
            if (!seen.Add(src)) throw new ArgumentException($"tile {src} is an end twice (route {r})");
            if (!seen.Add(des)) throw new ArgumentException($"tile {des} is an end twice (route {r})");
        }
        Size = size;
        Ends = ends;
    }

    /// <summary>Tiles per side.</summary>
    public int Size { get; }

    /// <summary>Source and target end of every route, in route order.</summary>
    public IReadOnlyList<(GridPos Src, GridPos Des)> Ends { get; }

    /// <summary>The puzzle of a level file's routes.</summary>
    public static Puzzle FromLevel(LevelData level) =>
        new(level.Size, level.Routes.Select(r => (r.Src, r.Des)).ToList());
}
