namespace Bloomline.Rules;

/// <summary>A tile position inside the tool, 0..N-1 on both axes (files use the game's own numbering, see LevelFile.BoardMin).</summary>
public readonly record struct GridPos(int X, int Y)
{
    /// <summary>True when the two positions are orthogonal neighbours.</summary>
    public bool IsNeighbourOf(GridPos other) => Math.Abs(X - other.X) + Math.Abs(Y - other.Y) == 1;

    /// <summary>True when the position lies on an N x N board.</summary>
    public bool IsOnBoard(int size) => X >= 0 && Y >= 0 && X < size && Y < size;

    /// <inheritdoc />
    public override string ToString() => $"({X},{Y})";
}
