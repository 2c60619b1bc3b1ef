using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>How the pointer's way between frames reaches the drawing rules.</summary>
public sealed class DragPathTests
{
    // A 5 × 5 board with one route from the lower-left corner to the upper-right one and a second one across the
    // middle row, which a stroke along the bottom row and up the right column does not touch.
    static Level Corners()
    {
        var go = GameObject.CreateTemplate("Corners");
        var level = go.AddComponent<Level>();
        level.size = 5;
        level.focalLength = 120f;
        level.routes =
        [
            new Level.Route { src = new Vector2Int(-2, -2), des = new Vector2Int(2, 2), color = new Color(0.8f, 0.3f, 0.2f) },
            new Level.Route { src = new Vector2Int(-2, 0), des = new Vector2Int(1, 0), color = new Color(0.2f, 0.4f, 0.8f) },
        ];
        return level;
    }

    static (int, int)[] Row(int y, int x0, int x1) => Enumerable.Range(x0, x1 - x0 + 1).Select(x => (x, y)).ToArray();

    public static TheoryData<string, (int X, int Y)[][], (int X, int Y)[]> Strokes => new()
    {
        // Pressed on the fountain and already two tiles on by the frame: drawn from the fountain.
        { "press and fast move", [[(-2, -2), (0, -2)]], Row(-2, -2, 0) },
        // Along the bottom row and up the right column within one frame: the corner the pointer turned.
        { "corner within a frame", [[(-2, -2), (2, -2), (2, 2)]], [.. Row(-2, -2, 2), (2, -1), (2, 0), (2, 1), (2, 2)] },
        { "corner over two frames", [[(-2, -2)], [(-1, -2), (2, -2)], [(2, 0), (2, 2)]], [.. Row(-2, -2, 2), (2, -1), (2, 0), (2, 1), (2, 2)] },
        // One position a frame, as recordings made before hold it: the longer axis first, ties to y, as always.
        { "one jump a frame", [[(-2, -2)], [(0, -1)]], [(-2, -2), (-1, -2), (-1, -1), (0, -1)] },
        // A long slant within a frame climbs where the pointer crossed the row line (over column 0), not where
        // a walk to its end tile would turn.
        // Up the left column over the blue route's fountain: the path stops below it rather than leaping over it.
        { "over another route's end within a frame", [[(-2, -2), (-2, 1)]], [(-2, -2), (-2, -1)] },
        { "long slant within a frame", [[(-2, -2), (2, -1)]], [(-2, -2), (-1, -2), (0, -2), (0, -1), (1, -1), (2, -1)] },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_stroke_draws_the_way_the_pointer_went(string name, (int X, int Y)[][] frames, (int X, int Y)[] expected)
    {
        using var h = new BoardHarness(540, 960, Corners);
        bool pressed = false;
        foreach (var frame in frames)
        {
            foreach (var (x, y) in frame)
            {
                h.Host.PointerPath(h.Screen(x, y), true);
                pressed = true;
            }
            h.Host.Frame();
        }
        Assert.True(pressed);
        Assert.True(h.Path(0).SequenceEqual(expected), $"{name}: drew {string.Join(" ", h.Path(0))}");
        h.Release();
        Assert.Equal(expected, h.Path(0));
        Assert.Null(h.BrokenInvariant(pointerUp: true));
        // The other route's ends never moved.
        Assert.Empty(h.Path(1).Skip(1));
    }

    [Fact]
    public void A_stroke_through_another_route_in_one_frame_cuts_it_where_the_pointer_crossed()
    {
        using var h = new BoardHarness(540, 960, Corners);
        // The blue route laid along the middle row.
        h.Draw((-2, 0), (-1, 0), (0, 0), (1, 0));
        Assert.True(h.Route(1).Filled);
        // Up the middle column in one frame: the blue route is cut at (0, 0), where the stroke crossed it.
        foreach (var p in new[] { (-2, -2), (0, -2), (0, 1), (1, 1) }) h.Host.PointerPath(h.Screen(p.Item1, p.Item2), true);
        h.Host.Frame();
        Assert.Equal([.. Row(-2, -2, 0), (0, -1), (0, 0), (0, 1), (1, 1)], h.Path(0));
        Assert.Equal([(-2, 0), (-1, 0)], h.Path(1));
        h.Release();
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }
}
