/*
 * Checks which renderer a tile picks from its links, how that piece is rotated and mirrored, and
 * that it meets its neighbours in the world. Some tests draw with the pointer; others set a tile's
 * current state by hand and call UpdateDisplay, which reaches link combinations without a stroke.
 * Positions are checked through the mesh itself: AssertFlowEdge finds the vertices at one end of
 * the flow and compares their centre with the tile edge. The last test checks that a piece goes
 * back to its pool when its tile is cut.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>Which piece a tile shows, how it is turned, and that the pieces join their neighbours in the world.</summary>
public sealed class DisplayTests
{
    static float Angle(Renderer r) => r.Transform.LocalEulerAngles.Z;

    static void AssertAngle(float expected, float actual) =>
        Assert.True(MathF.Abs(Wrap(expected) - Wrap(actual)) < 0.01f, $"expected {Wrap(expected)}°, got {Wrap(actual)}°");

    /// <summary>
    /// Folds an angle into 0 up to 360 so equal turns compare equal: -90 becomes 270. Values above
    /// 359.99 become 0, since a tiny rounding error below a full turn would otherwise look almost
    /// 360 degrees wrong.
    /// </summary>
    static float Wrap(float a) { a %= 360; if (a < 0) a += 360; return a > 359.99f ? 0 : a; }

    [Fact]
    public void TurnsTakeTheScaleAndAngleOfTheirBend()
    {
        using var h = new BoardHarness("Cross5");
        // Left turn: enters with (1, 0), leaves with (0, 1).
        h.Press(-2, 0);
        h.Move(-1, 0);
        h.Move(-1, 1);
        h.Move(0, 1);
        // The bend is read after the path has moved on, because a tile needs both a previous and a
        // next link to show a turn.
        var left = h.Tile(-1, 0).turn!;
        Assert.Equal(new Vector3(1, 1, 1), left.Transform.LocalScale);
        AssertAngle(90, Angle(left));
        h.Release();
        // Right turn the other way round: enters with (0, -1), leaves with (-1, 0).
        h.Press(0, 2);
        h.Move(0, 1);
        h.Move(-1, 1);
        // This stroke runs over tiles of the route drawn before, cutting it, so the piece read
        // here belongs to the second route.
        var right = h.Tile(0, 1).turn!;
        Assert.Equal(new Vector3(-1, 1, 1), right.Transform.LocalScale);
        AssertAngle(0, Angle(right));
    }

    [Fact]
    public void ATwoTilePathShowsATipAndTurnsTheEndTowardIt()
    {
        using var h = new BoardHarness("Cross5");
        h.Press(-2, 0);
        h.Move(-1, 0);
        var tip = h.Tile(-1, 0).tip!;
        // The tip and the end piece face each other across the shared edge, hence angles half a
        // turn apart: 270 and 90.
        AssertAngle(270, Angle(tip));
        var end = h.Tile(-2, 0);
        Assert.True(end.IsFountainConnected());
        Assert.False(end.fountain!.GameObject.ActiveSelf);
        AssertAngle(90, Angle(end.connected!));
    }

    // Every entry and exit: the piece's water must enter at the edge toward the previous tile and leave at
    // the edge toward the next, in world space, with the rotation and mirror tables as given.
    public static TheoryData<int, int, int, int> Bends()
    {
        var data = new TheoryData<int, int, int, int>();
        (int, int)[] dirs = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        // Of the 16 pairs of entry and exit, the four that turn straight back are skipped, leaving
        // 4 straights and 8 bends.
        foreach (var (ix, iy) in dirs)
            foreach (var (ox, oy) in dirs)
                if (ox != -ix || oy != -iy) data.Add(ix, iy, ox, oy);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bends))]
    public void EveryPipeJoinsItsNeighboursOnTheBoard(int ix, int iy, int ox, int oy)
    {
        using var h = new BoardHarness("Open3");
        var level = h.Level;
        var route = new Level.Route { color = Color.Red };
        var mid = h.Tile(0, 0);
        // The entry direction is the step from the previous tile into the middle, so that tile
        // sits at minus the direction. Both neighbours are made by hand and are not the board's
        // own tiles.
        var prev = new Level.Tile(new Vector2Int(-ix, -iy));
        var next = new Level.Tile(new Vector2Int(ox, oy));
        mid.current = new Level.TileState(route, next, prev);
        mid.UpdateDisplay();
        var piece = mid.straight ?? mid.turn!;
        Assert.Equal(ox == ix && oy == iy, mid.straight is not null);
        // Flow coordinate 0 is the entry and 1 the exit. Entering with (1, 0) and leaving with (0,
        // 1) puts them at x = -0.5 and z = 0.5.
        AssertFlowEdge(piece, 0f, new Vector3(-ix * 0.5f, PieceAssets.PipeHeight, -iy * 0.5f));
        AssertFlowEdge(piece, 1f, new Vector3(ox * 0.5f, PieceAssets.PipeHeight, oy * 0.5f));

        // Without a next tile the same tile must swap its straight or turn for a tip that still
        // starts at the entry edge.
        mid.current = new Level.TileState(route, null, prev);
        mid.UpdateDisplay();
        Assert.NotNull(mid.tip);
        AssertFlowEdge(mid.tip!, 0f, new Vector3(-ix * 0.5f, PieceAssets.PipeHeight, -iy * 0.5f));
        Assert.Null(mid.straight ?? mid.turn);
    }

    // Ends away from the board's origin too: the way to the neighbour is the difference of the two positions.
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(0, 0, -1, 0)]
    [InlineData(0, 0, 0, 1)]
    [InlineData(0, 0, 0, -1)]
    [InlineData(1, 1, -1, 0)]
    [InlineData(1, 1, 0, -1)]
    public void ConnectedEndsReachTheLinkedNeighbour(int x, int y, int dx, int dy)
    {
        using var h = new BoardHarness("Pair2");
        var end = h.Tile(x, y);
        // The neighbour may lie off the two-tile board, as (-1, 0) does, so it is made by hand.
        // For (1, 1) with step (-1, 0) the pipe must reach x = 0.5, z = 1.
        var other = new Level.Tile(new Vector2Int(x + dx, y + dy));
        end.current.next = other;
        end.UpdateDisplay();
        Assert.True(end.IsFountainConnected());
        var expected = new Vector3(x + dx * 0.5f, PieceAssets.PipeHeight, y + dy * 0.5f);
        AssertFlowEdge(end.connected!, 0f, expected);
        Assert.Equal(1f, end.material!.GetFloat(Level.Tile.OutflowProperty));
        // Linked through prev instead of next, the end receives the flow rather than sending it,
        // so its outflow drops from 1 to 0.
        end.current = new Level.TileState(end.current.route, null, other);
        end.UpdateDisplay();
        Assert.Equal(0f, end.material!.GetFloat(Level.Tile.OutflowProperty));
    }

    // The centre of the mesh ring whose flow coordinate is u, in world space, lies at the expected point.
    static void AssertFlowEdge(Renderer piece, float u, Vector3 expected)
    {
        var mesh = piece.GetComponent<MeshFilter>()!.SharedMesh!;
        var sum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var uv = mesh.Uv[i];
            // Vertices with a negative second coordinate are left out of the mean, as are those
            // not at the wanted flow coordinate.
            if (uv.Y < 0 || MathF.Abs(uv.X - u) > 1e-4f) continue;
            sum += piece.Transform.TransformPoint(mesh.Vertices[i]);
            n++;
        }
        // Guards the division below and reports a mesh that has no vertices at this coordinate.
        Assert.True(n > 0, $"no ring at u = {u}");
        var centre = sum / n;
        Assert.True(Vector3.Distance(centre, expected) < 0.01f, $"ring u = {u} at {centre}, expected {expected}");
    }

    [Theory]
    [InlineData("straight")]
    [InlineData("turn")]
    public void ACutTileShowsNoPieceAndItsPieceIsBackInThePool(string kind)
    {
        using var h = new BoardHarness("Cross5");
        h.Press(-2, 0);
        bool turn = kind == "turn";
        if (turn) { h.Move(-1, 0); h.Move(-1, 1); }
        else h.Move(0, 0);
        var tile = h.Tile(-1, 0);
        // The piece is kept here because the tile drops its reference once the path is cut back.
        var piece = (turn ? tile.turn : tile.straight)!;
        h.Move(-2, 0);
        Assert.Null(tile.straight ?? tile.turn ?? tile.tip);
        Assert.False(piece.GameObject.ActiveSelf);
        // Being hidden is not enough: the piece must also be in the pool of its own kind, where it
        // can be taken again.
        Assert.Contains(piece, turn ? h.Gameplay!.turnPool : h.Gameplay!.straightPool);
        Assert.False(h.Tile(-2, 0).IsFountainConnected());
        Assert.True(h.Tile(-2, 0).fountain!.GameObject.ActiveSelf);
    }
}
