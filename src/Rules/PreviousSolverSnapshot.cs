namespace Bloomline.Rules;

/// <summary>A copy of a solver's board: tile owners, half-path links and the heads of every half-path.</summary>
internal sealed class PreviousSolverSnapshot(int cells, int routes)
{
    /// <summary>Route owning each tile, or -1.</summary>
    public readonly int[] Owner = new int[cells];

    /// <summary>Previous tile of each tile on its half-path, or -1.</summary>
    public readonly int[] From = new int[cells];

    /// <summary>Head tile of each half-path (2 per route).</summary>
    public readonly int[] Head = new int[routes * 2];

    /// <summary>Copies a board in.</summary>
    public void Capture(int[] owner, int[] from, int[] head)
    {
        owner.CopyTo(Owner, 0);
        from.CopyTo(From, 0);
        head.CopyTo(Head, 0);
    }

    /// <summary>Adopts the routes of <paramref name="mask"/> from a copy taken after they were solved.</summary>
    public void Take(PreviousSolverSnapshot other, ulong mask)
    {
        for (int c = 0; c < Owner.Length; c++)
        {
            int o = other.Owner[c];
            if (o >= 0 && (mask >> o & 1) != 0)
            {
                Owner[c] = o;
                From[c] = other.From[c];
            }
        }
        for (ulong rest = mask; rest != 0; rest &= rest - 1)
        {
            int r = System.Numerics.BitOperations.TrailingZeroCount(rest);
            Head[2 * r] = other.Head[2 * r];
            Head[2 * r + 1] = other.Head[2 * r + 1];
        }
    }
}
