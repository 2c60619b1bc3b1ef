using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>
/// Every piece mesh has leaner twins of the same shape, drawn where its tile is small on screen.
/// </summary>
public sealed class PieceDetailTests
{
    static IEnumerable<Mesh> AllMeshes()
    {
        var set = PieceAssets.Default;
        foreach (var piece in new[] { set.Tile, set.Straight, set.Turn, set.Tip, set.EndPiece, set.ConnectedEndPiece, set.Fountain })
            foreach (var filter in piece.GetComponentsInChildren<MeshFilter>(includeInactive: true))
                yield return filter.SharedMesh!;
    }

    static float Extent(Mesh m)
    {
        var (mn, mx) = m.Bounds;
        var s = mx - mn;
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    [Fact]
    public void Each_leaner_twin_keeps_the_shape_with_fewer_triangles()
    {
        var meshes = AllMeshes().ToList();
        Assert.True(meshes.Count >= 15, $"only {meshes.Count} meshes");
        foreach (var full in meshes)
        {
            int levels = 0;
            var (fmn, fmx) = full.Bounds;
            for (Mesh finer = full, lean = full.Coarser!; lean is not null; finer = lean, lean = lean.Coarser!)
            {
                levels++;
                Assert.Equal(finer.Name, lean.Name);
                Assert.True(lean.Triangles.Length <= finer.Triangles.Length, $"{full.Name}: a leaner twin has more triangles");
                Assert.True(lean.CoarserBelow < finer.CoarserBelow || lean.Coarser is null, $"{full.Name}: limits must fall along the chain");
                // The same shape: the bounds move by less than a twentieth of the piece's size.
                var (mn, mx) = lean.Bounds;
                float tolerance = Extent(full) * 0.05f;
                Assert.True(Vector3.Distance(mn, fmn) < tolerance && Vector3.Distance(mx, fmx) < tolerance, $"{full.Name}: the bounds of leaner set {levels} moved by {Vector3.Distance(mn, fmn) / Extent(full):0.000} and {Vector3.Distance(mx, fmx) / Extent(full):0.000} of its size");
            }
            Assert.Equal(PieceAssets.LeanerBelowTilePixels.Count, levels);
        }
        // Taken together the leanest set is well under half the triangles of the full one.
        long fullCount = meshes.Sum(m => (long)m.Triangles.Length);
        long leanest = meshes.Sum(m => (long)m.ForScreenSize(0f).Triangles.Length);
        Assert.True(leanest * 2 < fullCount, $"{leanest / 3} of {fullCount / 3} triangles");
    }

    // A tile of this many pixels on screen draws each piece from this set (0 full, 1 medium, 2 coarse).
    [Theory]
    [InlineData(90f, 0)]
    [InlineData(64f, 0)]
    [InlineData(52f, 1)]
    [InlineData(40f, 1)]
    [InlineData(31f, 2)]
    [InlineData(8f, 2)]
    public void The_set_drawn_follows_the_tiles_size_on_screen(float tilePixels, int expected)
    {
        foreach (var full in AllMeshes())
        {
            var drawn = full.ForScreenSize(Extent(full) * tilePixels);
            int level = 0;
            for (var m = full; m != drawn; m = m.Coarser!) level++;
            Assert.True(expected == level, $"{full.Name} at {tilePixels} px: set {level}, expected {expected}");
        }
    }
}
