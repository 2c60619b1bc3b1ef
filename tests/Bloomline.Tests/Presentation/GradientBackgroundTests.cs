/*
 * Checks that GradientBackground shows a two-colour gradient as a quad placed in front of its
 * camera, with the colour at time 0 along the bottom and the colour at time 1 along the top. Build
 * makes the backdrop and QuadMesh reads back the mesh that the component generated, so the tests
 * judge the vertex colours rather than rendered pixels. The same mesh is read again after a fade,
 * after the component is switched off and on, and after SetGradient. The fixture's 500 by 1000
 * screen fixes the aspect on which the size test rests.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Presentation;

public sealed class GradientBackgroundTests : IDisposable
{
    readonly EngineFixture _fx = new(width: 500, height: 1000);
    static readonly Color Blue = new(0, 0, 1, 1);

    public void Dispose() => _fx.Dispose();

    static Gradient TwoColors(Color a, Color b)
    {
        var g = new Gradient();
        // The alpha keys come from the colours' own A, so a half transparent end colour stays half
        // transparent in the mesh.
        g.SetKeys([new GradientColorKey(a, 0), new GradientColorKey(b, 1)], [new GradientAlphaKey(a.A, 0), new GradientAlphaKey(b.A, 1)]);
        return g;
    }

    static GradientBackground Build(Gradient gradient)
    {
        var go = new GameObject("Backdrop");
        // The object stays inactive until camera and gradient are assigned, so the component finds
        // both when it is first enabled.
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        var bg = go.AddComponent<GradientBackground>();
        bg.camera = cam;
        bg.gradient = gradient;
        go.SetActive(true);
        return bg;
    }

    static Mesh QuadMesh(GradientBackground bg) => bg.bgObj!.GetComponent<MeshFilter>()!.SharedMesh!;

    [Fact]
    public void Blue_to_white_gives_blue_bottom_and_white_top_vertices()
    {
        var bg = Build(TwoColors(Blue, Color.White));
        var mesh = QuadMesh(bg);
        // Vertices 0 and 1 form the bottom edge, 2 and 3 the top. Both triangles share the
        // diagonal from 0 to 2.
        Assert.Equal([Blue, Blue, Color.White, Color.White], mesh.Colors);
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Triangles);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.Vertices[2]);
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(GradientBackground.ObjectName, bg.bgObj!.Name);
        Assert.Equal(new Vector3(0, 0, 100), bg.bgObj.Transform.LocalPosition);
        var r = bg.bgObj.GetComponent<MeshRenderer>()!;
        Assert.False(r.CastShadows);
        Assert.False(r.ReceiveShadows);
    }

    [Fact]
    public void The_quad_fills_an_orthographic_view_of_size_five_at_aspect_one_half()
    {
        var bg = Build(TwoColors(Blue, Color.White));
        Assert.Equal(0.5f, bg.camera!.Aspect, 4);
        // An orthographic size is half the view height: 2 × 5 = 10 high and 10 × 0.5 = 5 wide,
        // used directly as the scale because the quad is one unit wide and high.
        Assert.Equal(new Vector3(5, 10, 0), bg.bgObj!.Transform.LocalScale);
    }

    [Fact]
    public void Half_way_through_a_fade_each_colour_is_the_average_alpha_included()
    {
        var bg = Build(TwoColors(Blue, Color.White));
        var red = new Color(1, 0, 0, 0);
        var green = new Color(0, 1, 0, 0.5f);
        // Linear easing makes half the time half the colour change: blue (0,0,1,1) towards red
        // (1,0,0,0) passes (0.5,0,0.5,0.5), and white towards green passes (0.5,1,0.5,0.75).
        bg.FadeTo(TwoColors(red, green)).SetEase(Ease.Linear);
        _fx.Host.RunSeconds(0.5f);
        var c = QuadMesh(bg).Colors;
        AssertNear(new Color(0.5f, 0, 0.5f, 0.5f), c[0]);
        AssertNear(new Color(0.5f, 1f, 0.5f, 0.75f), c[2]);
        // 0.5 s and 0.6 s together run past the end of the fade, so the colours rest on their
        // targets.
        _fx.Host.RunSeconds(0.6f);
        AssertNear(red, QuadMesh(bg).Colors[0]);
        AssertNear(green, QuadMesh(bg).Colors[3]);

        // A fade does not replace the stored gradient: enabling again shows the old colours.
        bg.Enabled = false;
        bg.Enabled = true;
        Assert.Equal(Blue, QuadMesh(bg).Colors[0]);
    }

    [Fact]
    public void Enabling_twice_makes_one_quad_and_set_gradient_keeps_the_new_colours()
    {
        var bg = Build(TwoColors(Blue, Color.White));
        bg.Enabled = false;
        bg.Enabled = true;
        Assert.Single(bg.Transform.Children, t => t.GameObject.Name == GradientBackground.ObjectName);
        bg.SetGradient(TwoColors(Color.White, Blue));
        bg.Enabled = false;
        bg.Enabled = true;
        Assert.Equal(Color.White, QuadMesh(bg).Colors[0]);
        Assert.Equal(Blue, QuadMesh(bg).Colors[2]);
    }

    /// <summary>
    /// Colours are sampled at frame times, so the channels are compared to two decimals and not
    /// exactly.
    /// </summary>
    static void AssertNear(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }
}
