/*
 * Holds a pair of integers compared by value, with both Equals overloads and != going through the
 * == operator so that they agree.
 */
namespace Bloomline.Engine;

/// <summary>An integer grid position.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int X, Y;

    public Vector2Int(int x, int y) { X = x; Y = y; }

    public static Vector2Int Zero => default;

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public bool Equals(Vector2Int o) => this == o;
    public override bool Equals(object? obj) => obj is Vector2Int v && this == v;
    /// <summary>
    /// Hashes the same two fields that == compares, so equal values hash alike; a field added to
    /// one belongs in both.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public override string ToString() => $"({X}, {Y})";
}
