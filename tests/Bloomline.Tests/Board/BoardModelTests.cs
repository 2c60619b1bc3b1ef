/*
 * Checks the board's geometry without drawing on it: coordinate range, tile order, neighbour
 * lists, the mapping from a screen point to a tile, and the look of the end tiles on a fresh
 * level. Tests load a fixture through BoardHarness and read the level directly. The screen point
 * tests swap the game camera's view for a straight-down one, so that a world point just inside or
 * outside a tile edge can be projected to the screen and looked up again.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>Grid bounds, tile order, neighbours and the tile under a screen point.</summary>
public sealed class BoardModelTests
{
    /// <summary>
    /// An odd size is centred on 0, while an even size reaches one tile further on the positive
    /// side: 5 gives -2 to 2, but 6 gives -2 to 3.
    /// </summary>
    [Theory]
    [InlineData("Single1", 1, 0, 0)]
    [InlineData("Pair2", 2, 0, 1)]
    [InlineData("Open3", 3, -1, 1)]
    [InlineData("Cross5", 5, -2, 2)]
    [InlineData("Garden6", 6, -2, 3)]
    public void BoundsAndTileOrderFollowTheSize(string level, int n, int min, int max)
    {
        using var h = new BoardHarness(level);
        Assert.Equal((min, max), (h.Level.Min, h.Level.Max));
        Assert.Equal(n * n, h.Level.tiles.Length);
        // Tiles are stored row by row with x running fastest. In a board of 3, index 0 is (-1,
        // -1), index 1 is (0, -1) and index 3 is (-1, 0).
        int j = 0;
        for (int y = min; y <= max; y++)
            for (int x = min; x <= max; x++)
            {
                var t = h.Level.tiles[j++];
                Assert.Equal(new Vector2Int(x, y), t.position);
                Assert.Same(t, h.Level.GetTile(x, y));
                Assert.Equal(new Vector3(x, 0, y), t.transform!.LocalPosition);
            }
        // Probes one tile beyond each of the four sides, with the other coordinate still in range,
        // so a bounds check missing on one axis shows up.
        foreach (var (x, y) in new[] { (min - 1, min), (max + 1, max), (min, min - 1), (max, max + 1) })
            Assert.Null(h.Level.GetTileSafe(x, y));
    }

    [Fact]
    public void ASingleTileHasNoNeighbours()
    {
        using var h = new BoardHarness("Single1");
        Assert.Empty(h.Tile(0, 0).neighbors);
    }

    /// <summary>
    /// Expected values are x, y pairs in a row. For (0, -1) they read right (1, -1), left (-1, -1),
    /// up (0, 0); down would be off the board and is left out without a gap.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, new[] { 0, -1, -1, 0 })]
    [InlineData(1, 1, new[] { 0, 1, 1, 0 })]
    [InlineData(0, -1, new[] { 1, -1, -1, -1, 0, 0 })]
    [InlineData(-1, 0, new[] { 0, 0, -1, 1, -1, -1 })]
    [InlineData(0, 0, new[] { 1, 0, -1, 0, 0, 1, 0, -1 })]
    public void NeighboursAreRightLeftUpDownThoseThatExist(int x, int y, int[] expected)
    {
        using var h = new BoardHarness("Open3");
        var got = h.Tile(x, y).neighbors.SelectMany(t => new[] { t.position.X, t.position.Y }).ToArray();
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The halves show the rule: 1.5 and 2.5 both give 2, and 0.5 and -0.5 both give 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.5f, 2)]
    [InlineData(0.4999f, 0)]
    [InlineData(0.5001f, 1)]
    public void HitPointsRoundToTheNearestTileWithExactHalvesToEven(float v, int expected) =>
        Assert.Equal(expected, Level.Nearest(v));

    [Theory]
    [InlineData(0.49f, 0f, 0, 0)]
    [InlineData(0.51f, 0f, 1, 0)]
    [InlineData(-1.51f, 0f, -2, 0)]
    [InlineData(0f, 1.49f, 0, 1)]
    [InlineData(-1.2f, -0.7f, -1, -1)]
    [InlineData(2.49f, 0f, 2, 0)]
    public void ScreenPointsFindTheTileUnderThem(float wx, float wz, int x, int y)
    {
        // The 512 pixel view spans 8 world units, twice the orthographic size of 4, which makes 64
        // pixels a tile.
        using var h = new BoardHarness(512, 512, () => BoardHarness.Fixture("Cross5"));
        LookStraightDown(h.Camera!);
        var tile = h.Level.GetTile(h.Camera!.WorldToScreenPoint(new Vector3(wx, 0, wz)));
        Assert.NotNull(tile);
        Assert.Equal(new Vector2Int(x, y), tile!.position);
    }

    /// <summary>
    /// The outermost tile centre is 2 and its edge lies at 2.5, so 2.51 rounds to 3, which is
    /// outside the board.
    /// </summary>
    [Theory]
    [InlineData(2.51f, 0f)]
    [InlineData(0f, -2.6f)]
    [InlineData(-3f, 3f)]
    public void PointsMoreThanHalfATileOffTheBoardGiveNone(float wx, float wz)
    {
        using var h = new BoardHarness(512, 512, () => BoardHarness.Fixture("Cross5"));
        LookStraightDown(h.Camera!);
        Assert.Null(h.Level.GetTile(h.Camera!.WorldToScreenPoint(new Vector3(wx, 0, wz))));
    }

    [Fact]
    public void ARayThatMissesTheBoardPlaneGivesNone()
    {
        using var h = new BoardHarness("Cross5");
        // Looking up and away: the plane lies behind the camera.
        h.Camera!.Transform.Rotation = Mathf.Euler(-80, 0, 0);
        // This is the centre of the harness's default 540 × 960 screen.
        Assert.Null(h.Level.GetTile(new Vector3(270, 480, 0)));
    }

    // An orthographic view whose pixels map to exact binary fractions of the board (64 pixels a tile).
    static void LookStraightDown(Camera camera)
    {
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        camera.Transform.Position = new Vector3(0, 10, 0);
        camera.Transform.Rotation = Mathf.Euler(90, 0, 0);
    }

    /// <summary>
    /// Looks at a level nobody has drawn on: the source shows its fountain and the target its baby
    /// flower, and the connected piece stays hidden until the end is linked.
    /// </summary>
    [Fact]
    public void EndTilesCarryTheirRouteAndTheirPieces()
    {
        using var h = new BoardHarness("Cross5");
        var route = h.Route(0);
        var src = h.Tile(-2, 0);
        var des = h.Tile(2, 0);
        Assert.True(src.End && des.End);
        Assert.Same(route, src.backup.route);
        Assert.Same(route, des.current.route);
        Assert.False(src.IsFountainConnected());
        Assert.False(src.connected!.GameObject.ActiveSelf);
        // Source and target must not share a material, nor may the plain and the connected piece
        // of one end.
        Assert.NotSame(src.fountain!.SharedMaterial, des.fountain!.SharedMaterial);
        Assert.NotSame(src.fountain.SharedMaterial, src.connected.SharedMaterial);
        Assert.Equal(route.color, src.connected.SharedMaterial!.Color);
        Assert.True(src.PipeColors[0].fountain!.ActiveSelf);
        Assert.False(des.PipeColors[0].fountain!.ActiveSelf);
        Assert.True(des.PipeColors[1].babyFlower!.ActiveSelf);
        Assert.False(h.Tile(0, 1).End);
    }
}
