namespace Bloomline.Rules;

/// <summary>
/// A first guess for a boolean model to start from: routes in turn, nearest ends first, each along its cheapest way,
/// where a tile costs more the more other routes hold it now and the more often it was fought over in earlier
/// rounds; rounds repeat until no two routes share a tile (or twelve are done).
/// Started from nothing, a model's search must find every route through its conflicts, which on boards of few long
/// routes costs up to a hundred thousand of them.
/// </summary>
internal static class RouteLayout
{
    const int Rounds = 12;

    /// <summary>
    /// Per route the tiles between its ends (ends left out) in order from the target back to the source, or null
    /// where no way exists. <paramref name="open"/> tells whether a route may step onto a tile. Routes are laid
    /// nearest ends first, or with <paramref name="order"/> 1 farthest first, and with a larger value in an order
    /// shuffled from it as a seed: another order gives another layout where the usual one leads nowhere.
    /// </summary>
    public static List<int>?[] Lay(Puzzle puzzle, Func<int, int, bool> open, int order = 0)
    {
        int size = puzzle.Size, cells = size * size, routes = puzzle.Ends.Count;
        var held = new int[cells];
        var history = new int[cells];
        var cost = new long[cells];
        var back = new int[cells];
        var paths = new List<int>?[routes];
        var heap = new PriorityQueue<int, long>();
        Span<int> nb = stackalloc int[4];
        int Dist(int r) => Math.Abs(puzzle.Ends[r].Src.X - puzzle.Ends[r].Des.X) + Math.Abs(puzzle.Ends[r].Src.Y - puzzle.Ends[r].Des.Y);
        var turns = Enumerable.Range(0, routes).OrderBy(Dist).ToArray();
        if (order == 1) Array.Reverse(turns);
        if (order > 1) new Random(order).Shuffle(turns);
        int press = 1;
        for (int round = 0; round < Rounds; round++)
        {
            foreach (int r in turns)
            {
                if (paths[r] is { } old)
                    foreach (int c in old) held[c]--;
                int a = Tiles.Index(size, puzzle.Ends[r].Src), b = Tiles.Index(size, puzzle.Ends[r].Des);
                Array.Fill(cost, long.MaxValue);
                cost[a] = 0;
                back[a] = -1;
                heap.Clear();
                heap.Enqueue(a, 0);
                while (heap.TryDequeue(out int u, out long du))
                {
                    if (du > cost[u]) continue;
                    if (u == b) break;
                    int n = Tiles.Neighbours(size, u, nb);
                    for (int i = 0; i < n; i++)
                    {
                        int w = nb[i];
                        if (w != b && !open(w, r)) continue;
                        long step = w == b ? 1 : (1L + history[w]) * (1L + (long)press * held[w]);
                        if (du + step >= cost[w]) continue;
                        cost[w] = du + step;
                        back[w] = u;
                        heap.Enqueue(w, cost[w]);
                    }
                }
                if (cost[b] == long.MaxValue)
                {
                    paths[r] = null;
                    continue;
                }
                var path = new List<int>();
                for (int c = back[b]; c != a; c = back[c]) path.Add(c);
                foreach (int c in path) held[c]++;
                paths[r] = path;
            }
            bool clash = false;
            for (int c = 0; c < cells; c++)
                if (held[c] > 1)
                {
                    history[c] += held[c] - 1;
                    clash = true;
                }
            if (!clash) break;
            press *= 2;
        }
        return paths;
    }

    /// <summary>
    /// Whole routes (source to target) grown over the board: where two tiles that follow each other on a route lie
    /// beside two bare tiles, the route bends round through them, until no route can grow. Routes with no way stay
    /// null. <paramref name="paths"/> is what <see cref="Lay"/> gave.
    /// </summary>
    public static List<int>?[] Grow(Puzzle puzzle, List<int>?[] paths)
    {
        int size = puzzle.Size, routes = puzzle.Ends.Count;
        var bare = new bool[size * size];
        Array.Fill(bare, true);
        var whole = new List<int>?[routes];
        for (int r = 0; r < routes; r++)
        {
            bare[Tiles.Index(size, puzzle.Ends[r].Src)] = bare[Tiles.Index(size, puzzle.Ends[r].Des)] = false;
            if (paths[r] is null) continue;
            var w = new List<int> { Tiles.Index(size, puzzle.Ends[r].Des) };
            foreach (int c in paths[r]!)
                if (bare[c]) w.Add(c);
            w.Add(Tiles.Index(size, puzzle.Ends[r].Src));
            // A shared tile went to the route that took it first; the rest of such a route may no longer hold
            // together, and then it is dropped from the layout.
            bool joined = true;
            for (int i = 0; i + 1 < w.Count; i++)
                if (Math.Abs(w[i] % size - w[i + 1] % size) + Math.Abs(w[i] / size - w[i + 1] / size) != 1) joined = false;
            if (!joined) continue;
            foreach (int c in w) bare[c] = false;
            w.Reverse();
            whole[r] = w;
        }
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var w in whole)
            {
                if (w is null) continue;
                for (int i = 0; i + 1 < w.Count; i++)
                {
                    int u = w[i], v = w[i + 1];
                    int step = v - u == 1 || v - u == -1 ? size : 1;
                    foreach (int d in (ReadOnlySpan<int>)[step, -step])
                    {
                        int p = u + d, q = v + d;
                        if (p < 0 || q < 0 || p >= bare.Length || q >= bare.Length) continue;
                        if (step == 1 && (u % size + d < 0 || u % size + d >= size)) continue;
                        if (!bare[p] || !bare[q]) continue;
                        w.Insert(i + 1, q);
                        w.Insert(i + 1, p);
                        bare[p] = bare[q] = false;
                        grew = true;
                        break;
                    }
                }
            }
        }
        return whole;
    }
}
