/*
 * Plays pointer sessions on a live board and compares two judgements of it after each frame. Each
 * step sends at most one pointer action, either from a queue of strokes along known solutions or
 * at random, and then runs a frame. The board's routes are then walked into grid positions and
 * given to WinRules.Judge, whose joined flags and win verdict are held against Route.Filled and
 * the growth of Gameplay.winCalls. A win is cleared straight away so that play goes on.
 */
using System.Numerics;
using Bloomline.Engine;
using Bloomline.Rules;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>
/// Random pointer sessions on the game's board: after every frame the rules library, shown the routes as the board
/// holds them, names the same joined routes as the board, and after every release it calls the board won exactly
/// when the board's own win check does.
/// </summary>
public sealed class RulesAgreementTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("shipped:Level_001")]
    [InlineData("shipped:Level_050")]
    [InlineData("Garden6")]
    [InlineData("Pair2")]
    [InlineData("Ring3")]
    public void TheLibrarysVerdictMatchesTheBoardThroughARandomSession(string levelName)
    {
        // The seed differs between runs, so it is printed and repeated in each failure message;
        // putting it here by hand replays the same random choices.
        int seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var rng = new Random(seed);
        using var h = levelName.StartsWith("shipped:", StringComparison.Ordinal)
            ? new BoardHarness(540, 960, () => Shipped(levelName["shipped:".Length..]))
            : new BoardHarness(levelName);
        var level = h.Level;
        int min = level.Min;
        var puzzle = new Puzzle(level.Size, level.routes.Select(r => (Grid(r.src), Grid(r.des))).ToList());
        // Reaches one tile past each edge, so presses and drags off the board occur too.
        int lo = level.Min - 1, hi = level.Max + 1;
        bool held = false;
        int wins = 0, releases = 0;
        // Scripted strokes along solutions, so that whole routes and wins come up often; null lifts the pointer.
        var script = new Queue<Vector3?>();
        for (int step = 0; step < 3000; step++)
        {
            // Read before the pointer action, so that any win call made by the action or its frame
            // shows up as growth.
            int before = h.Gameplay!.winCalls;
            bool released = false;
            if (script.Count > 0)
            {
                var p = script.Dequeue();
                if (p is null) { if (held) { h.Host.PointerUp(); held = false; released = true; } }
                else if (!held) { h.Host.PointerDown(h.Screen(p.Value)); held = true; }
                else h.Host.PointerMove(h.Screen(p.Value));
            }
            else if (!held && rng.Next(4) == 0)
            {
                // One route along its solution, or now and then the whole solution, route by route.
                bool whole = rng.Next(8) == 0;
                foreach (var route in whole ? level.routes : [level.routes[rng.Next(level.routes.Length)]])
                {
                    var way = route.correctWayPoints;
                    bool backwards = rng.Next(2) == 0;
                    // Next excludes its upper bound, so a partial stroke draws 2 to Count + 1 and
                    // the loop caps it at Count. With 5 way points the draws are 2 to 6, and both
                    // 5 and 6 give the full route.
                    int take = whole ? way.Count : rng.Next(2, way.Count + 2);
                    for (int k = 0; k < Math.Min(take, way.Count); k++)
                    {
                        var w = way[backwards ? way.Count - 1 - k : k];
                        script.Enqueue(new Vector3(w.X, 0, w.Y));
                    }
                    // A single stroke ends without a lift one time in three; the pointer then
                    // stays down and the random moves carry on dragging from there.
                    if (whole || rng.Next(3) > 0) script.Enqueue(null);
                }
            }
            else
            {
                var world = new Vector3(rng.Next(lo, hi + 1) + (float)(rng.NextDouble() - 0.5) * 0.9f, 0, rng.Next(lo, hi + 1) + (float)(rng.NextDouble() - 0.5) * 0.9f);
                int action = rng.Next(10);
                if (!held && action < 4) { h.Host.PointerDown(h.Screen(world)); held = true; }
                else if (held && action < 3) { h.Host.PointerUp(); held = false; released = true; }
                else h.Host.PointerMove(h.Screen(world));
            }
            h.Host.Frame();

            var verdict = WinRules.Judge(puzzle, level.routes.Select(Drawn).ToList());
            for (int r = 0; r < level.routes.Length; r++)
                Assert.True(verdict.Joined[r] == level.routes[r].Filled, $"seed {seed}, step {step}: route {r + 1} joined {verdict.Joined[r]}, board says {level.routes[r].Filled}");
            bool boardWon = h.Gameplay.winCalls > before;
            // On a release the two verdicts must agree both ways. On other frames only a board win
            // is checked, because the rules may already see a solved board while the pointer is
            // still down.
            if (released)
            {
                releases++;
                Assert.True(verdict.WonGame == boardWon, $"seed {seed}, step {step}: rules say won {verdict.WonGame}, board {boardWon}");
            }
            else if (boardWon) Assert.True(verdict.WonGame, $"seed {seed}, step {step}: the board won a board the rules call open");
            if (boardWon) wins++;
            if (h.Gameplay.state == Gameplay.State.Win)
            {
                // Keep playing past a win so the session goes on exercising the board.
                h.Gameplay.state = Gameplay.State.Play;
                // This extra release runs before the next step reads winCalls, so a win call it
                // causes is not credited to that step. Leftover strokes are dropped as well, since
                // they were queued for the session before the win.
                if (held) { h.Host.PointerUp(); held = false; h.Host.Frame(); }
                script.Clear();
            }
        }
        output.WriteLine($"{wins} wins, {releases} releases");
        // Guards against an empty pass: without wins and a fair number of releases, the
        // comparisons above would have shown little.
        Assert.True(wins > 0 && releases > 50, $"seed {seed}: the session won {wins} times over {releases} releases");

        static Level Shipped(string name) =>
            LevelAsset.Load(Path.Combine(EngineFixture.AssetsFolder, "Levels", name + ".json"), "Levels/" + name)?.GetComponent<Level>()
            ?? throw new InvalidOperationException($"shipped level {name} did not load");

        // The board's coordinates are centred while the puzzle's start at zero. On a size 3 board
        // min is -1, so (-1, 0) becomes (0, 1).
        GridPos Grid(Vector2Int p) => new(p.X - min, p.Y - min);

        IReadOnlyList<GridPos>? Drawn(Level.Route route)
        {
            var list = new List<GridPos>();
            // Follows the next links from Start; a route without a Start gives an empty list. The
            // count limit ends the walk if the links form a loop: on 9 tiles it stops after 10
            // positions, one more than the board can hold.
            for (var t = route.Start; t is not null && list.Count <= level.tiles.Length; t = t.current.next) list.Add(Grid(t.position));
            return list;
        }
    }
}
