/*
 * Checks how ForScreenSize walks the chain of Coarser meshes: it steps on while the size is
 * strictly below the current mesh's CoarserBelow. The tests cover the limits themselves, a chain's
 * end, a coarser mesh made by a callback, and refusal of loops.
 */
using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

/// <summary>A mesh hands over to its coarser versions as it shrinks on screen.</summary>
public sealed class MeshDetailTests
{
    // full → medium below 64 pixels → coarse below 40 pixels
    [Theory]
    [InlineData(500f, "full")]
    [InlineData(64f, "full")]
    [InlineData(63.9f, "medium")]
    [InlineData(40f, "medium")]
    [InlineData(39.9f, "coarse")]
    [InlineData(0f, "coarse")]
    public void The_mesh_drawn_is_the_leanest_whose_limit_the_size_is_under(float pixels, string expected)
    {
        // Built from the coarse end, since each mesh needs the next one. At 63.9 the walk passes
        // 64 and stops at medium, because 63.9 is not below 40.
        var coarse = new Mesh("coarse");
        var medium = new Mesh("medium") { Coarser = coarse, CoarserBelow = 40f };
        var full = new Mesh("full") { Coarser = medium, CoarserBelow = 64f };
        Assert.Equal(expected, full.ForScreenSize(pixels).Name);
    }

    [Fact]
    public void A_mesh_without_a_coarser_one_is_drawn_at_every_size()
    {
        // A limit without a coarser mesh has no effect, even though 1 is below 100.
        var mesh = new Mesh("only") { CoarserBelow = 100f };
        Assert.Same(mesh, mesh.ForScreenSize(1f));
    }

    [Fact]
    public void A_coarser_mesh_made_on_first_need_is_made_once_and_only_when_drawn()
    {
        int made = 0;
        var coarse = new Mesh("coarse");
        var full = new Mesh("full");
        full.SetCoarser(() => { made++; return coarse; }, 40f);
        // Asking whether there is a coarser mesh does not run the callback: the count is still
        // zero two lines on.
        Assert.True(full.HasCoarser);
        Assert.Same(full, full.ForScreenSize(80f));
        Assert.Equal(0, made);
        Assert.Same(coarse, full.ForScreenSize(20f));
        Assert.Same(coarse, full.ForScreenSize(10f));
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_chain_of_coarser_meshes_cannot_lead_back_to_its_start()
    {
        var a = new Mesh("a");
        var b = new Mesh("b") { Coarser = a };
        Assert.Throws<ArgumentException>(() => a.Coarser = b);
        Assert.Throws<ArgumentException>(() => a.Coarser = a);
        // Refused assignments leave the property as it was.
        Assert.Null(a.Coarser);
    }
}
