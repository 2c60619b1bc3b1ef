/*
 * Draws one five-tile route through the pointer, then checks the resulting path and the board's
 * invariants after release.
 */
namespace Bloomline.Tests.Board;

public sealed class BoardSmokeTests
{
    [Fact]
    public void DrawsAStraightRoute()
    {
        using var h = new BoardHarness("Cross5");
        h.Draw((-2, 0), (-1, 0), (0, 0), (1, 0), (2, 0));
        Assert.Equal([(-2, 0), (-1, 0), (0, 0), (1, 0), (2, 0)], h.Path(0));
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }
}
