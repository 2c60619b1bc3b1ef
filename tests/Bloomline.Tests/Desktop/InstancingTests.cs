/*
 * Checks instanced drawing first as shader text and then as pictures. Two tests give
 * InstancedShaders.Fragment small GLSL sources and look at the rewritten text, or at the null that
 * means no instanced version. The third runs in a child process, where BuildPieces fills a scene
 * and the same host draws it with instancing off and then on. Draw calls are compared with the
 * piece count that BuildPieces returns, and the two screenshots pixel by pixel.
 */
using System.Numerics;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// Opaque renderers of one mesh, program and shared values go out as one instanced call, with colour, float
/// values and matrix per instance; the frame must look as it does with one call a renderer.
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class InstancingTests
{
    /// <summary>
    /// The colour moves to instColor and the floats take the components of instParams in the order
    /// they are declared, while the vec3 stays a uniform shared by the whole call.
    /// </summary>
    [Theory]
    [InlineData("uniform vec4 _Color;\nuniform float _Progress;\nuniform float _Outflow;\nuniform vec3 _LightDir;\n", new[] { "_Progress", "_Outflow" }, new[] { "#define _Color instColor", "#define _Progress instParams.x", "#define _Outflow instParams.y", "uniform vec3 _LightDir;" })]
    [InlineData("uniform float _Lighten;\nuniform float _Gloss;\n", new[] { "_Lighten", "_Gloss" }, new[] { "#define _Lighten instParams.x", "#define _Gloss instParams.y" })]
    [InlineData("uniform vec4 _Color;\n", new string[0], new[] { "#define _Color instColor" })]
    public void The_fragment_stage_reads_its_instance_values_from_the_instance(string uniforms, string[] floats, string[] expected)
    {
        var source = "#version 330\n" + uniforms + "out vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";
        var result = InstancedShaders.Fragment(source);
        Assert.NotNull(result);
        // The order counts as well as the names: the position in Floats tells which component
        // carries the value.
        Assert.Equal(floats, result.Value.Floats);
        foreach (var line in expected) Assert.Contains(line, result.Value.Source, StringComparison.Ordinal);
        // GLSL wants #version ahead of other code, so the inputs must come right after it. This
        // start is expected even in the row without _Color.
        Assert.StartsWith("#version 330\nflat in vec4 instColor;", result.Value.Source, StringComparison.Ordinal);
        // A declaration left behind would be hit by the #define of the same name and turn into
        // "uniform float instParams.x", which does not compile.
        Assert.DoesNotContain("uniform float", result.Value.Source, StringComparison.Ordinal);
        Assert.DoesNotContain("uniform vec4 _Color", result.Value.Source, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stage_with_more_floats_than_an_instance_carries_has_no_instanced_twin()
    {
        // Five floats are one more than the four components of a GLSL vector.
        var source = "#version 330\nuniform float a;\nuniform float b;\nuniform float c;\nuniform float d;\nuniform float e;\nvoid main() {}\n";
        Assert.Null(InstancedShaders.Fragment(source));
    }

    [Fact]
    public void Instanced_pieces_look_as_they_do_drawn_one_by_one_in_far_fewer_calls()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (!Isolated.InChild) { Isolated.Run(typeof(InstancingTests), nameof(Instanced_pieces_look_as_they_do_drawn_one_by_one_in_far_fewer_calls)); return; }
        lock (WindowTests.WindowGate)
        {
            var data = Path.Combine(Path.GetTempPath(), "bloomline-instancing-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            Log.ToConsole = false;
            var host = WindowHost.Open(new WindowOptions { Width = 360, Height = 360, VSync = false, Audio = false, DataPath = data, AssetsPath = EngineFixture.AssetsFolder }, out var error);
            if (host is null) Assert.Skip("no display: " + error);
            try
            {
                // Both pictures come from one running host, so a fixed step keeps real time from
                // deciding how far the world moves between them.
                host.FixedStep = 1f / 60f;
                int pieces = BuildPieces(host.World);
                for (int i = 0; i < 3; i++) host.Frame();

                host.Renderer.InstancingOff = true;
                host.Frame();
                // Read before the screenshot, so nothing WindowShot.Take does with the host can
                // alter the count.
                int plainCalls = host.Renderer.DrawCalls;
                using var plain = WindowShot.Take(host, Path.Combine(data, "plain.png"));
                host.Renderer.InstancingOff = false;
                host.Frame();
                int instancedCalls = host.Renderer.DrawCalls;
                using var instanced = WindowShot.Take(host, Path.Combine(data, "instanced.png"));

                // One call for each of the 36 pieces and one for the floor, 37 in all. Instanced,
                // the straight, turn, mirrored turn and tip groups plus the floor make the limit
                // of 5.
                Assert.Equal(pieces + 1, plainCalls);
                // Three meshes, the turns both plain and mirrored, and the floor.
                Assert.True(instancedCalls <= 5, $"{instancedCalls} calls for {pieces} pieces");
                int differing = 0, coloured = 0;
                for (int y = 0; y < plain.Height; y++)
                    for (int x = 0; x < plain.Width; x++)
                    {
                        var a = plain.Pixel(new Vector2(x, y));
                        var b = instanced.Pixel(new Vector2(x, y));
                        // The gap between the strongest and weakest channel tells pieces from
                        // background: the background's 0.25 − 0.2 = 0.05 is not counted, while the
                        // red piece's own colour has a gap of 0.7.
                        if (MathF.Max(a.R, MathF.Max(a.G, a.B)) - MathF.Min(a.R, MathF.Min(a.G, a.B)) > 0.15f) coloured++;
                        // Compares the channel that differs most and allows 3 steps of 255 for
                        // rounding.
                        if (MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) > 3f / 255f) differing++;
                    }
                // The pieces fill a good part of the frame in their colours, and the two frames agree.
                Assert.True(coloured > plain.Width * plain.Height / 25, $"only {coloured} coloured pixels");
                // In a 360 × 360 picture, 129,600 pixels, more than 5184 must be coloured and at
                // most 129 may differ. Without the first limit, two empty frames would pass.
                Assert.True(differing <= plain.Width * plain.Height / 1000, $"{differing} pixels differ");
            }
            finally
            {
                // The host goes first, so that files it holds in the data folder are closed before
                // the folder is deleted.
                host.Dispose();
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
    }

    static readonly Bloomline.Engine.Color[] Colours =
    [
        new(0.9f, 0.2f, 0.2f), new(0.2f, 0.5f, 0.95f), new(0.3f, 0.8f, 0.3f), new(0.95f, 0.8f, 0.2f), new(0.7f, 0.3f, 0.9f), new(0.1f, 0.8f, 0.8f),
    ];

    // A 6 × 6 grid of straight, turn (every other one mirrored) and tip pipes in six colours, half full of water,
    // on a floor slab.
    static int BuildPieces(World world)
    {
        // The scene's callback raises this captured variable, so it is right only after
        // LoadImmediate has built the scene; returned earlier it would be 0.
        int count = 0;
        world.Scenes.Register("Instancing", _ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 9, -3);
            cam.Transform.LookAt(Vector3.Zero);
            cam.BackgroundColor = new Bloomline.Engine.Color(0.2f, 0.2f, 0.25f);
            new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Mathf.Euler(50, -30, 0);
            var set = PieceAssets.Default;
            var floor = EngineObject.Instantiate(set.Tile);
            floor.Transform.LocalScale = new Vector3(7, 7, 1);
            floor.Transform.Position = new Vector3(0, -0.2f, 0);
            var templates = new[] { set.Straight, set.Turn, set.Tip };
            for (int i = 0; i < 6; i++)
                for (int j = 0; j < 6; j++)
                {
                    // Going by (i + j) % 3 uses each template 12 times and puts different meshes
                    // side by side, so neighbours do not fall into one group.
                    var piece = EngineObject.Instantiate(templates[(i + j) % 3]);
                    // Each piece gets a material copied from its template's, so setting colour and
                    // progress leaves the template and the other pieces alone. With six colours,
                    // (i * 6 + j) % 6 comes down to j: pieces with the same j share a colour.
                    piece.SharedMaterial = new Material(piece.SharedMaterial!) { Color = Colours[(i * 6 + j) % Colours.Length] };
                    // Runs from 0.25 at j = 0 to 0.85 at j = 4 and is back at 0.25 for j = 5.
                    piece.SharedMaterial.SetFloat("_Progress", 0.25f + 0.15f * (j % 5));
                    // Centres the grid on the origin the camera looks at: positions run from −2.5
                    // to 2.5 both ways.
                    piece.Transform.Position = new Vector3(i - 2.5f, 0, j - 2.5f);
                    // Turns each piece in its own plane; i = 1, j = 1 gives 135 degrees. A matrix
                    // given to the wrong instance would therefore show in the picture.
                    piece.Transform.Rotation = PieceAssets.TileFrame * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i * 90 + j * 45) * MathF.PI / 180f);
                    // A negative scale on one axis reverses the winding of the triangles, so these
                    // turns cannot share a call with the plain ones under the same culling. It
                    // applies to 6 of the 12 turns.
                    if (templates[(i + j) % 3] == set.Turn && j % 2 == 0) piece.Transform.LocalScale = new Vector3(-1, 1, 1);
                    count++;
                }
        });
        world.Scenes.LoadImmediate("Instancing");
        return count;
    }
}
