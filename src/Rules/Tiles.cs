namespace Bloomline.Rules;

/// <summary>Tiles of an N x N board numbered row by row (y * N + x).</summary>
internal static class Tiles
{
    /// <summary>The number of the tile at <paramref name="p"/>.</summary>
    public static int Index(int size, GridPos p) => p.Y * size + p.X;

    /// <summary>Per tile: the route whose end it is, or -1.</summary>
    public static int[] EndOwners(Puzzle puzzle)
    {
        var end = new int[puzzle.Size * puzzle.Size];
        Array.Fill(end, -1);
        for (int r = 0; r < puzzle.Ends.Count; r++)
        {
            end[Index(puzzle.Size, puzzle.Ends[r].Src)] = r;
            end[Index(puzzle.Size, puzzle.Ends[r].Des)] = r;
        }
        return end;
    }

    /// <summary>Writes the up to four side-neighbours of tile <paramref name="c"/> into <paramref name="into"/> and returns how many.</summary>
    public static int Neighbours(int size, int c, Span<int> into)
    {
        int x = c % size, y = c / size, n = 0;
        if (x + 1 < size) into[n++] = c + 1;
        if (x > 0) into[n++] = c - 1;
        if (y + 1 < size) into[n++] = c + size;
        if (y > 0) into[n++] = c - size;
        return n;
    }
}
