/*
 * Drives the drawing rules with presses, moves and releases, and reads back the paths, flowers,
 * sounds and invariants. A press picks a route, moves extend it, shorten it or cut others, and a
 * release or a completed route commits the board. The tests lean on the difference between a
 * tile's current state, which changes during a stroke, and its backup, the last committed state
 * from which a cut route grows back. BrokenInvariant is therefore called with pointerUp false
 * during an open stroke, and with true after a commit.
 */
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>Route drawing through the pointer: stepping, refusals, cuts, stepping back, completion and presses.</summary>
public sealed class DrawingTests
{
    /// <summary>
    /// The axis is chosen again after each step from the distance left. Toward (1, -1) that is 3
    /// and 1, then 2 and 1, both along x; at (0, 0) it is 1 and 1, so y goes first, and x finishes.
    /// </summary>
    [Theory]
    // Two columns right and one up: right, up (the tie goes to y), right.
    [InlineData(0, 1, new[] { -2, 0, -1, 0, -1, 1, 0, 1 })]
    // One right and one up: the first step is up.
    [InlineData(-1, 1, new[] { -2, 0, -2, 1, -1, 1 })]
    // Longer axis first, all the way.
    [InlineData(1, -1, new[] { -2, 0, -1, 0, 0, 0, 0, -1, 1, -1 })]
    public void ASwipeFillsEveryTileLongerAxisFirst(int toX, int toY, int[] expected)
    {
        using var h = new BoardHarness("Cross5");
        h.Press(-2, 0);
        h.Move(toX, toY);
        Assert.Equal(Pairs(expected), h.Path(0));
        Assert.Null(h.BrokenInvariant(pointerUp: false));
    }

    // Straight along a row into another route's end: the path stops short instead of turning off the row.
    [Fact]
    public void AStraightSwipeIntoAnotherRoutesEndStopsOnItsLine()
    {
        using var h = new BoardHarness("Garden6");
        h.Press(0, 0);
        h.Move(0, -1);
        h.Move(-2, -1); // the blue route's target
        // The y distance is already 0 when the target is refused, so there is no second axis to
        // try and the path ends at (-1, -1).
        Assert.Equal([(0, 0), (0, -1), (-1, -1)], h.Path(4));
        Assert.Null(h.BrokenInvariant(pointerUp: false));
    }

    [Fact]
    public void AnotherRoutesEndIsNeverEntered()
    {
        using var h = new BoardHarness("Cross5");
        h.Press(-2, 0);
        h.Move(-2, 1);
        h.Move(-2, 2); // the green route's source
        Assert.Equal([(-2, 0), (-2, 1)], h.Path(0));
        // A refused step leaves the touched tile where the path ended, so the next move is
        // measured from (-2, 1) and not from the pointer's last position.
        Assert.Same(h.Tile(-2, 1), h.Level.TouchedTile);
        // Toward the green target diagonally: y is refused, so x is tried, then y is refused again.
        h.Move(-1, 2);
        Assert.Equal([(-2, 0), (-2, 1), (-1, 1)], h.Path(0));
        Assert.Equal(h.Route(2), h.Tile(-2, 2).current.route);
        // The refused tile must not have gained a link from the red path either; a previous tile
        // here would mean it was half entered.
        Assert.Null(h.Tile(-2, 2).current.prev);
    }

    [Fact]
    public void CuttingAcrossARouteShortensItAndItGrowsBackWhenTheFingerLeaves()
    {
        using var h = new BoardHarness("Cross5");
        // One move across the row is enough, since the tiles in between are filled in.
        h.Draw((-2, 0), (2, 0));
        Assert.True(h.Route(0).Filled);
        var target = h.Tile(2, 0).PipeColors;
        Assert.All(target, pc => Assert.True(pc.adultFlower!.ActiveSelf));

        h.Press(0, 2);
        h.Move(0, 1);
        h.Move(0, 0);
        h.Move(0, -1);
        Assert.Equal([(0, 2), (0, 1), (0, 0), (0, -1)], h.Path(1));
        Assert.Equal([(-2, 0), (-1, 0)], h.Path(0));
        // The pointer never touched (1, 0). It is freed because the cut at (0, 0) separates it
        // from the route's start, and so the target at (2, 0) loses its connection and wilts.
        Assert.Null(h.Tile(1, 0).current.route);
        Assert.Null(h.Tile(1, 0).straight);
        Assert.False(h.Tile(2, 0).IsFountainConnected());
        Assert.All(target, pc => Assert.True(pc.babyFlower!.ActiveSelf));
        Assert.Null(h.BrokenInvariant(pointerUp: false));

        // Stepping back to (0, 1) frees (0, 0), so the crossed route returns in full from its
        // committed state, including its link to the target and the grown flowers.
        h.Move(0, 1);
        Assert.Equal([(0, 2), (0, 1)], h.Path(1));
        Assert.Equal([(-2, 0), (-1, 0), (0, 0), (1, 0), (2, 0)], h.Path(0));
        Assert.True(h.Tile(2, 0).IsFountainConnected());
        Assert.All(target, pc => Assert.True(pc.adultFlower!.ActiveSelf));
        h.Release();
        Assert.True(h.Route(0).Filled);
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }

    [Fact]
    public void ReleasingWhileCrossingCommitsTheCut()
    {
        using var h = new BoardHarness("Cross5");
        h.Draw((-2, 0), (2, 0));
        h.Draw((0, 2), (0, 1), (0, 0), (0, -1));
        Assert.Equal([(-2, 0), (-1, 0)], h.Path(0));
        Assert.False(h.Route(0).Filled);
        // The next press starts from the committed board: the cut route does not grow back.
        h.Press(0, -1);
        h.Move(0, 0);
        Assert.Equal([(-2, 0), (-1, 0)], h.Path(0));
        h.Release();
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }

    [Fact]
    public void SteppingBackCutsThePathToTheTileUnderTheFinger()
    {
        using var h = new BoardHarness("Cross5");
        h.Press(-2, 0);
        h.Move(-1, 0);
        h.Move(0, 0);
        h.Move(1, 0);
        // Keeps the piece shown at the far tile so its fate can be checked after the tile has let
        // go of it.
        var far = h.Tile(1, 0).straight ?? h.Tile(1, 0).tip;
        h.Move(-1, 0);
        Assert.Equal([(-2, 0), (-1, 0)], h.Path(0));
        Assert.NotNull(h.Tile(-1, 0).tip);
        Assert.Null(h.Tile(0, 0).straight);
        Assert.Null(h.Tile(1, 0).tip);
        Assert.Null(h.Tile(1, 0).current.route);
        // Pieces are reused, so the old one may already be active again as the new tip at (-1, 0);
        // otherwise it must be hidden.
        Assert.True(!far!.GameObject.ActiveSelf || far == h.Tile(-1, 0).tip);
        Assert.Null(h.BrokenInvariant(pointerUp: false));
    }

    [Fact]
    public void CompletionPlaysConnectCommitsAndIgnoresTheRestOfTheMovement()
    {
        using var h = new BoardHarness("Cross5");
        h.Press(-2, 2);
        // The green route's ends are neighbours, so this single step completes it.
        h.Move(-1, 2);
        Assert.Equal(1, h.Played("connect"));
        Assert.Null(h.Level.CurrentRoute);
        Assert.Null(h.BrokenInvariant(pointerUp: true)); // committed although the finger is still down
        // With no current route left, these moves find nothing to extend even though the pointer
        // is still down.
        h.Move(-1, 1);
        h.Move(0, 1);
        Assert.Equal([(-2, 2), (-1, 2)], h.Path(2));
        Assert.Null(h.Tile(-1, 1).current.route);
        h.Release();
        Assert.True(h.Route(2).Filled);
        // The release must not sound the connection a second time.
        Assert.Equal(1, h.Played("connect"));
    }

    [Fact]
    public void StepsForwardAndBackAlongThePathEachSoundAStep()
    {
        using var h = new BoardHarness("Cross5");
        h.Press(-2, 0);
        // Counts from after the press, so a sound made by the press itself does not matter.
        int steps = h.Played("step");
        foreach (var x in new[] { -1, 0, -1 })
        {
            h.Move(x, 0);
            Assert.Equal(++steps, h.Played("step"));
            // Lets twice the rate limit pass, so that the next step's sound is not held back for
            // following too soon.
            h.Host.RunSeconds(SoundManager.StepRateLimit * 2);
        }
        Assert.Equal([(-2, 0), (-1, 0)], h.Path(0));
        // Stepping back along one's own path sounds as a step and not as a cut.
        Assert.Equal(0, h.Played("cut"));
        h.Release();
    }

    // Drawn from its flower end, the route has the flower at its start: cut, it wilts all the same.
    [Fact]
    public void ARouteDrawnFromItsFlowerWiltsWhenCutAndBloomsAgainWhenTheFingerLeaves()
    {
        using var h = new BoardHarness("Cross5");
        // Starting at (2, 0) makes the flower end the route's start, so a cut keeps the part next
        // to the flower: (2, 0) and (1, 0) stay, and the flower must wilt although its own pipe is
        // still there.
        h.Draw((2, 0), (-2, 0));
        Assert.True(h.Route(0).Filled);
        var flower = h.Tile(2, 0).PipeColors;
        Assert.All(flower, pc => Assert.True(pc.adultFlower!.ActiveSelf));

        h.Press(0, 2);
        h.Move(0, 1);
        h.Move(0, 0);
        h.Move(0, -1);
        Assert.Equal([(2, 0), (1, 0)], h.Path(0));
        Assert.All(flower, pc => Assert.True(pc.babyFlower!.ActiveSelf));

        h.Move(0, 1);
        Assert.Equal([(2, 0), (1, 0), (0, 0), (-1, 0), (-2, 0)], h.Path(0));
        Assert.All(flower, pc => Assert.True(pc.adultFlower!.ActiveSelf));
        h.Release();
        Assert.True(h.Route(0).Filled);
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }

    [Fact]
    public void ASwipeThatCompletesItsRouteOnOneAxisTriesNothingMore()
    {
        using var h = new BoardHarness("Cross5");
        h.Press(-2, 2);
        // The way is 2 along x and 1 along y, so x goes first and the step to (-1, 2) completes
        // the route.
        h.Move(0, 1); // x first reaches the green target; y must not be tried after the touch ended
        Assert.Equal([(-2, 2), (-1, 2)], h.Path(2));
        Assert.True(h.Route(2).Filled);
        // This is the tile a y step from the source would have taken; it must still be free.
        Assert.Null(h.Tile(-2, 1).current.route);
        h.Release();
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }

    [Fact]
    public void PressingAnEndOfACompleteRouteClearsItAndStartsFromThatEnd()
    {
        using var h = new BoardHarness("Cross5");
        h.Draw((-2, 0), (2, 0));
        // The stroke began at (-2, 0), and pressing the other end swaps the route's Start and End,
        // so that new tiles are linked on from the pressed tile.
        h.Press(2, 0);
        var route = h.Route(0);
        Assert.Same(h.Tile(2, 0), route.Start);
        Assert.Same(h.Tile(-2, 0), route.End);
        Assert.Equal([(2, 0)], h.Path(0));
        for (int x = -1; x <= 1; x++) Assert.Null(h.Tile(x, 0).current.route);
        Assert.False(h.Tile(-2, 0).IsFountainConnected());
        h.Move(0, 0);
        Assert.Equal([(2, 0), (1, 0), (0, 0)], h.Path(0));
        h.Release();
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }

    [Fact]
    public void PressingTheMiddleOfARouteKeepsThePartFromItsStart()
    {
        using var h = new BoardHarness("Cross5");
        h.Draw((-2, 0), (2, 0));
        // Everything after the pressed tile is dropped, here (1, 0) and (2, 0), and the pressed
        // tile becomes the tip from which the next move goes on.
        h.Press(0, 0);
        Assert.Equal([(-2, 0), (-1, 0), (0, 0)], h.Path(0));
        Assert.NotNull(h.Tile(0, 0).tip);
        h.Move(0, 1);
        Assert.Equal([(-2, 0), (-1, 0), (0, 0), (0, 1)], h.Path(0));
        h.Release();
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }

    [Fact]
    public void APressOnAFreeTileOrOffTheBoardDrawsNothing()
    {
        using var h = new BoardHarness("Cross5");
        h.Press(1, 1);
        h.Move(1, 0);
        Assert.Null(h.Level.CurrentRoute);
        h.Release();
        h.Press(7, 7);
        // The pointer passes onto an end tile while down, but a stroke that began off the board
        // must not pick up a route on the way.
        h.Move(2, 0);
        h.Release();
        // End tiles are excepted because they carry their route with nothing drawn.
        Assert.All(h.Level.tiles, t => Assert.True(t.End || t.current.route is null));
    }

    /// <summary>
    /// Turns the flat numbers of the inline data into positions: -2, 0, -1, 0 gives (-2, 0) and
    /// (-1, 0). The length must be even, or reading the last pair runs past the array.
    /// </summary>
    static List<(int, int)> Pairs(int[] flat)
    {
        var list = new List<(int, int)>();
        for (int i = 0; i < flat.Length; i += 2) list.Add((flat[i], flat[i + 1]));
        return list;
    }
}
