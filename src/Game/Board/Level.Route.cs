using Bloomline.Engine;

namespace Vesk;

public sealed partial class Level
{
    /// <summary>One coloured route: its two end positions, colour and solution path, and its drawn state.</summary>
    [Serializable]
    public sealed class Route
    {
        /// <summary>The source end: the end that shows the fountain.</summary>
        public Vector2Int src;

        /// <summary>The target end.</summary>
        public Vector2Int des;

        /// <summary>Colour of the route's end pieces and pipes.</summary>
        public Color color = Color.White;

        /// <summary>The solution path from one end to the other, both included; used by hints.</summary>
        public List<Vector2Int> correctWayPoints = new();

        /// <summary>Water front, in tiles from <see cref="Start"/>.</summary>
        public float flow;

        Tile? _start;
        Tile? _end;

        /// <summary>The end tile from which the route was last drawn; null until the first draw.</summary>
        public Tile? Start { get => _start; set => _start = value; }

        /// <summary>The other end tile.</summary>
        public Tile? End { get => _end; set => _end = value; }

        /// <summary>The route joins its two ends: both are set and show their connected pieces.</summary>
        public bool Filled => _start is not null && _end is not null && _start.IsFountainConnected() && _end.IsFountainConnected();

        /// <summary>Advances the water by one frame at 5 tiles per second and shows it along the path.</summary>
        public void Flow()
        {
            flow += 5f * Time.SmoothDeltaTime;
            int k = 0;
            for (var t = _start; t is not null; t = t.current.next)
            {
                t.Flow(flow - k);
                k++;
            }
            if (flow > k) flow = k;
        }

        /// <summary>Empties the route's water.</summary>
        public void ResetFlow() => flow = 0;
    }
}
