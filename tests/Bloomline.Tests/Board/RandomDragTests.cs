using System.Numerics;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>Thousands of random presses, drags and releases; the board model's invariants hold after every step.</summary>
public sealed class RandomDragTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Cross5")]
    [InlineData("Garden6")]
    [InlineData("Pair2")]
    public void InvariantsHoldThroughARandomDragRun(string levelName)
    {
        int seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var rng = new Random(seed);
        using var h = new BoardHarness(levelName);
        var level = h.Level;
        int lo = level.Min - 1, hi = level.Max + 1;
        bool held = false;
        for (int step = 0; step < 4000; step++)
        {
            // Tile centres, points between tiles and points just off the board.
            var world = new Vector3(rng.Next(lo, hi + 1) + (float)(rng.NextDouble() - 0.5) * 0.9f, 0, rng.Next(lo, hi + 1) + (float)(rng.NextDouble() - 0.5) * 0.9f);
            var screen = h.Screen(world);
            int action = rng.Next(10);
            if (!held && action < 4) { h.Host.PointerDown(screen); held = true; }
            else if (held && action < 2) { h.Host.PointerUp(); held = false; }
            else h.Host.PointerMove(screen);
            h.Host.Frame();
            var broken = h.BrokenInvariant(pointerUp: !held);
            Assert.True(broken is null, $"seed {seed}, step {step}: {broken}");
            if (h.Gameplay!.state == Gameplay.State.Win)
            {
                // Keep playing past a win so the run goes on exercising the board.
                h.Gameplay.state = Gameplay.State.Play;
                if (held) { h.Host.PointerUp(); held = false; h.Host.Frame(); }
            }
        }
        foreach (var route in level.routes)
            Assert.Equal(route.Start is not null && route.End is not null && route.Start.IsFountainConnected() && route.End.IsFountainConnected(), route.Filled);
    }
}
