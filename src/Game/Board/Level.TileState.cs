namespace Vesk;

public sealed partial class Level
{
    /// <summary>Which route passes through a tile and which tiles come before and after it; copied as a whole.</summary>
    public struct TileState : IEquatable<TileState>
    {
        /// <summary>The route through the tile, or null for a free tile.</summary>
        public Route? route;

        /// <summary>The tile after this one on the path, or null.</summary>
        public Tile? next;

        /// <summary>The tile before this one on the path, or null.</summary>
        public Tile? prev;

        /// <summary>A state of the three references.</summary>
        public TileState(Route? route, Tile? next, Tile? prev)
        {
            this.route = route;
            this.next = next;
            this.prev = prev;
        }

        public readonly bool Equals(TileState other) =>
            ReferenceEquals(route, other.route) && ReferenceEquals(next, other.next) && ReferenceEquals(prev, other.prev);

        public override readonly bool Equals(object? obj) => obj is TileState s && Equals(s);

        public override readonly int GetHashCode() => HashCode.Combine(route, next, prev);

        public static bool operator ==(TileState a, TileState b) => a.Equals(b);

        public static bool operator !=(TileState a, TileState b) => !a.Equals(b);
    }
}
