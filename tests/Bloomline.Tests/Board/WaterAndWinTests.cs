/*
 * Plays routes on a test board by pointer moves, runs the host's clock, and checks how far the
 * water has come, which flowers show and how often a win is reported. Each test builds its own
 * BoardHarness for a named level, so no board state passes between tests. Water is read in two
 * ways: a route's flow, counted in tiles, and a tile's _Progress, which reaches 1 when that tile
 * is full. The win tests check winCalls beside the gameplay state, because the state alone would
 * not show a second report.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>Water fronts along drawn routes, the flowers at route ends, and the win.</summary>
public sealed class WaterAndWinTests
{
    static float Progress(Level.Tile t) => t.material!.GetFloat("_Progress");

    [Fact]
    public void ASixTilePathFillsInAboutOnePointTwoSecondsAndIsPulledBackWhenCut()
    {
        using var h = new BoardHarness("Garden6");
        h.Press(-2, -2);
        h.Move(2, -2); // five tiles in one swipe, not yet at the far end
        h.Move(3, -2);
        h.Release();
        var route = h.Route(0);
        Assert.Equal(6, h.Path(0).Count);
        var tiles = h.Path(0).Select(p => h.Tile(p.X, p.Y)).ToArray();

        // Six tiles must fill between 1.05 s and 1.25 s, so a tile takes about 0.2 s. The third
        // tile is then full after about 0.6 s, well before this first check.
        h.Host.RunSeconds(1.05f);
        Assert.True(Progress(tiles[5]) < 1f, $"last tile already full at {Progress(tiles[5])}");
        Assert.True(Progress(tiles[2]) >= 1f);
        h.Host.RunSeconds(0.2f);
        Assert.All(tiles, t => Assert.True(Progress(t) >= 1f));
        Assert.Equal(6f, route.flow);

        // This is the path's second tile, so the press cuts the route to two tiles. Flow drops
        // from 6 to 2 at once, with no frame run in between.
        h.Press(-1, -2);
        Assert.Equal(2f, route.flow);
        h.Release();
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }

    [Fact]
    public void WaterHalfWayShowsAFrontThatMovesFromTheStart()
    {
        using var h = new BoardHarness("Garden6");
        h.Press(3, -2); // drawn from the target end: the water starts there
        h.Move(-1, -2);
        h.Release();
        h.Host.RunSeconds(0.3f);
        var flow = h.Route(0).flow;
        // At about five tiles a second, 0.3 s gives a flow near 1.5. The first tile drawn, (3,
        // -2), is then full, while (0, -2) is the fourth and still waits for water.
        Assert.InRange(flow, 1.3f, 1.8f);
        Assert.True(Progress(h.Tile(3, -2)) >= 1f);
        Assert.True(Progress(h.Tile(0, -2)) < 0.5f);
    }

    [Fact]
    public void TheWinIsReportedOnceAndPlayStops()
    {
        using var h = new BoardHarness("Pair2");
        h.Press(0, 0);
        h.Move(1, 0);
        h.Move(1, 1);
        // The pointer is still down here: joining the last tile wins, not the release. The next
        // move must therefore leave the path as it is.
        Assert.Equal(Gameplay.State.Win, h.Gameplay!.state);
        h.Move(0, 1);
        h.Release();
        Assert.Equal(1, h.Gameplay.winCalls);
        Assert.Equal([(0, 0), (1, 0), (1, 1)], h.Path(0));
    }

    [Fact]
    public void AWinNeedsEveryRouteJoined()
    {
        using var h = new BoardHarness("Garden6");
        h.Draw((-2, -2), (3, -2));
        h.Draw((-2, 3), (-2, -1));
        h.Draw((3, 3), (3, -1));
        h.Draw((-1, 3), (2, 3));
        // Four routes are joined by now; the fifth brings the win.
        Assert.Equal(0, h.Gameplay!.winCalls);
        Assert.Equal(Gameplay.State.Play, h.Gameplay.state);
        h.Draw((0, 0), (1, 0), (1, 1));
        Assert.Equal(1, h.Gameplay.winCalls);
        Assert.Equal(Gameplay.State.Win, h.Gameplay.state);
    }

    // Every route has been started, so only the joined check can keep the level open.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void ARouteStartedButNotJoinedKeepsTheLevelOpen(int open)
    {
        using var h = new BoardHarness("Garden6");
        (int X, int Y)[] Way(int route) => h.Route(route).correctWayPoints.Select(p => (p.X, p.Y)).ToArray();
        for (int i = 0; i < h.Level.routes.Length; i++)
            h.Draw(i == open ? Way(i)[..^1] : Way(i)); // the open route stops one tile short of its far end

        Assert.All(h.Level.routes, r => Assert.NotNull(r.Start));
        Assert.False(h.Route(open).Filled);
        Assert.Equal(0, h.Gameplay!.winCalls);
        Assert.Equal(Gameplay.State.Play, h.Gameplay.state);

        // One step on from the last drawn tile closes the gap. For the way (0,0), (1,0), (1,1) the
        // loop drew the first two tiles, and this draws (1,0) to (1,1).
        h.Draw(Way(open)[^2], Way(open)[^1]);
        Assert.Equal(1, h.Gameplay.winCalls);
        Assert.Equal(Gameplay.State.Win, h.Gameplay.state);
    }

    [Fact]
    public void ARouteDrawnFromItsFlowerEndGrowsThatFlower()
    {
        using var h = new BoardHarness("Garden6");
        h.Draw((1, 1), (1, 0), (0, 0));
        // Start is the end where drawing began, not a fixed source tile.
        Assert.Equal(h.Tile(1, 1), h.Route(4).Start);
        Assert.True(h.Route(4).Filled);
        Assert.All(h.Tile(1, 1).PipeColors, pc => Assert.True(pc.adultFlower!.ActiveSelf && !pc.babyFlower!.ActiveSelf));
    }

    [Fact]
    public void FlowersGrowOnlyAtJoinedTargetsAndNeverAtTheSource()
    {
        using var h = new BoardHarness("Garden6");
        var source = h.Tile(0, 0).PipeColors;
        var target = h.Tile(1, 1).PipeColors;
        static bool Grown(List<PipeColor> list) => list.All(pc => pc.adultFlower!.ActiveSelf && !pc.babyFlower!.ActiveSelf);
        static bool Small(List<PipeColor> list) => list.All(pc => !pc.adultFlower!.ActiveSelf && pc.babyFlower!.ActiveSelf);
        static bool Fountain(List<PipeColor> list) => list.All(pc => pc.fountain!.ActiveSelf && !pc.babyFlower!.ActiveSelf && !pc.adultFlower!.ActiveSelf && pc.connected!.GameObject.ActiveSelf);

        // All is true of an empty list, so without this count the checks on the target could pass
        // with no pieces there.
        Assert.Equal(2, target.Count);
        Assert.True(Small(target));
        Assert.True(Fountain(source));
        h.Draw((0, 0), (1, 0));
        Assert.True(Small(target));
        h.Draw((1, 0), (1, 1));
        Assert.True(Grown(target));
        Assert.True(Fountain(source));
        h.Draw((1, 1)); // pressing the target clears the route
        Assert.True(Small(target));
        Assert.True(Fountain(source));
        Assert.Equal(Color.FromBytes(153, 89, 217).R, h.Tile(1, 1).fountain!.SharedMaterial!.Color.R, 2);
    }
}
