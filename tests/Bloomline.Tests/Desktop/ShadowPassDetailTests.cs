/*
 * Draws small scenes in a real window and checks what the renderer did, by two different means.
 * The detail test attaches a DrawList to the renderer for one frame and compares each pass's name,
 * draw count and triangle count with the meshes it built. The texture test takes a screenshot and
 * tells from one pixel's colour whether the texture was read. Each test first hands itself to a
 * child process, and only there takes the window gate, opens the host, registers and loads a scene
 * and runs frames; the host is disposed before its data folder is deleted.
 */
using System.Numerics;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// A shadow map draws each caster from its leanest version, whatever its size in the map, while the screen's
/// camera keeps the detail the piece's size on screen asks for; unlit draws without a texture skip the texture read.
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class ShadowPassDetailTests
{
    [Fact]
    public void The_shadow_map_takes_the_leanest_version_and_the_screen_the_full_one()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        // The parent process only starts the child and returns; everything below runs in the
        // child, where InChild is true.
        if (!Isolated.InChild) { Isolated.Run(typeof(ShadowPassDetailTests), nameof(The_shadow_map_takes_the_leanest_version_and_the_screen_the_full_one)); return; }
        lock (WindowTests.WindowGate)
        {
            var data = Path.Combine(Path.GetTempPath(), "bloomline-shadow-detail-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            Log.ToConsole = false;
            var host = WindowHost.Open(new WindowOptions { Width = 320, Height = 320, VSync = false, Audio = false, DataPath = data, AssetsPath = EngineFixture.AssetsFolder }, out var error);
            if (host is null) Assert.Skip("no display: " + error);
            try
            {
                // The three versions have 1152, 288 and 72 triangles, so a triangle count alone
                // tells which one was drawn.
                var full = Ball("full", 24);
                var medium = Ball("medium", 12);
                var coarse = Ball("coarse", 6);
                // The versions form a chain, full to medium to coarse. With two links, a shadow
                // pass that went only one step down would draw 288 triangles and fail the check
                // for 72.
                medium.Coarser = coarse;
                medium.CoarserBelow = 10f;
                full.Coarser = medium;
                full.CoarserBelow = 20f;
                host.World.Scenes.Register("Detail", _ =>
                {
                    // The screen camera sees the ball large (full detail); the shadow camera's map is large too,
                    // so by its size there the ball would also be drawn in full.
                    var cam = new GameObject("Camera").AddComponent<Camera>();
                    cam.Transform.Position = new Vector3(0, 0, -3);
                    cam.Transform.LookAt(Vector3.Zero);
                    var shadow = new GameObject("Shadow").AddComponent<Camera>();
                    shadow.Orthographic = true;
                    shadow.OrthographicSize = 1.5f;
                    // The lower depth puts this camera's pass ahead of the screen camera's, which
                    // is why the shadow is expected at index 0.
                    shadow.Depth = -10f;
                    shadow.Transform.Position = new Vector3(0, 5, 0);
                    shadow.Transform.LookAt(Vector3.Zero);
                    shadow.TargetTexture = new RenderTexture(1024, 1024, 16, "Depth") { IsDepth = true };
                    new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Mathf.Euler(50, -30, 0);
                    var ball = new GameObject("Ball");
                    ball.AddComponent<MeshFilter>().SharedMesh = full;
                    ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"), "Ball");
                    var flat = new GameObject("Flat");
                    flat.Transform.Position = new Vector3(0.5f, 0, 0);
                    flat.AddComponent<MeshFilter>().SharedMesh = Ball("flat", 8);
                    var r = flat.AddComponent<MeshRenderer>();
                    r.SharedMaterial = new Material(Shader.Find("Unlit/VertexColor"), "Flat");
                    // Keeps this mesh out of the shadow map, so the shadow pass has a single draw
                    // and its triangles are the ball's alone.
                    r.CastShadows = false;
                });
                host.World.Scenes.LoadImmediate("Detail");
                host.FixedStep = 1f / 60f;
                // These frames run before the recorder is attached, so the list holds only the
                // passes of the one frame that follows.
                for (int i = 0; i < 2; i++) host.Frame();
                var list = new DrawList();
                host.Renderer.Recording = list;
                host.Frame();

                var passes = list.Passes;
                Assert.Equal(2, passes.Count);
                // Triangles holds three indices per triangle: the coarse ball's 216 indices make
                // 72 triangles.
                Assert.Equal(("Shadow", 1, (long)coarse.Triangles.Length / 3), passes[0]);
                // Two draws, the full ball with 1152 triangles and the flat one with 128, make
                // 1280. The flat mesh is built again here just to count its indices, as the
                // scene's own copy is local to the lambda.
                Assert.Equal(("Camera", 2, (long)(full.Triangles.Length + Ball("flat", 8).Triangles.Length) / 3), passes[1]);
            }
            finally
            {
                host.Dispose();
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// The last column is the expected outcome: no texture at all, one set through the MainTexture
    /// property, and one set by name among the material's values. Either way of setting it must
    /// lead to a texture read.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void An_unlit_draw_reads_a_texture_only_when_it_has_one(bool mainTexture, bool inValues, bool textured)
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        // Names the row for the child process, for example "True-False". The child leaves at the
        // IsCase check below for a row with another key, so one child draws one case.
        string key = $"{mainTexture}-{inValues}";
        if (!Isolated.InChild) { Isolated.Run(typeof(ShadowPassDetailTests), nameof(An_unlit_draw_reads_a_texture_only_when_it_has_one), key); return; }
        if (!Isolated.IsCase(key)) return;
        lock (WindowTests.WindowGate)
        {
            var data = Path.Combine(Path.GetTempPath(), "bloomline-untextured-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            Log.ToConsole = false;
            var host = WindowHost.Open(new WindowOptions { Width = 200, Height = 200, VSync = false, Audio = false, DataPath = data, AssetsPath = EngineFixture.AssetsFolder }, out var error);
            if (host is null) Assert.Skip("no display: " + error);
            try
            {
                // A red-and-blue picture: drawn with its texture the quad is not its vertex colour.
                var picture = new Texture2D(2, 1);
                picture.SetPixel(0, 0, new Bloomline.Engine.Color(1, 0, 0));
                picture.SetPixel(1, 0, new Bloomline.Engine.Color(0, 0, 1));
                picture.Apply();
                host.World.Scenes.Register("Unlit", _ =>
                {
                    var cam = new GameObject("Camera").AddComponent<Camera>();
                    cam.Orthographic = true;
                    cam.OrthographicSize = 1f;
                    cam.Transform.Position = new Vector3(0, 0, -5);
                    var quad = new GameObject("Quad");
                    // The unit quad grows to reach 2 units each way from the centre, so the pixel
                    // sampled below falls on it and not on the background.
                    quad.Transform.LocalScale = new Vector3(4, 4, 1);
                    quad.AddComponent<MeshFilter>().SharedMesh = Quad();
                    var material = new Material(Shader.Find("Unlit/VertexColor"), "Quad");
                    // Both branches use the same picture and shader, so the rows differ only in
                    // how the texture reaches the material; with neither, the vertex colour should
                    // show unchanged.
                    if (mainTexture) material.MainTexture = picture;
                    if (inValues) material.SetTexture("_MainTex", picture);
                    quad.AddComponent<MeshRenderer>().SharedMaterial = material;
                });
                host.World.Scenes.LoadImmediate("Unlit");
                host.FixedStep = 1f / 60f;
                for (int i = 0; i < 3; i++) host.Frame();
                // The shot is disposed when the try block ends, before the finally block closes
                // the host and deletes the folder that holds the image.
                using var shot = WindowShot.Take(host, Path.Combine(data, "unlit.png"));
                // A quarter of the way across, rather than the centre, where u is 0.5 and the red
                // and blue halves meet.
                var middle = shot.Pixel(new Vector2(shot.Width * 0.25f, shot.Height * 0.5f));
                // The quad's vertex colour is a pale green; the picture has no green, and red where this pixel samples it.
                if (textured) Assert.True(middle.G < 0.1f && middle.R > 0.4f, $"{middle}: the texture was not read");
                else Assert.True(middle.G > 0.9f && MathF.Abs(middle.R - 0.6f) < 0.05f && MathF.Abs(middle.B - 0.6f) < 0.05f, $"{middle}: not the vertex colour");
            }
            finally
            {
                host.Dispose();
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// A unit square around the origin, with normals towards negative Z, the side the camera stands
    /// on. U runs from 0 at the left edge to 1 at the right, so the picture's two pixels lie side
    /// by side across it.
    /// </summary>
    static Mesh Quad()
    {
        var n = -Vector3.UnitZ;
        // Full green is what separates the two outcomes, as the picture has none; red and blue at
        // 0.6 let the untextured case check the exact shade.
        var green = new Bloomline.Engine.Color(0.6f, 1, 0.6f);
        return new Mesh("Quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            Normals = [n, n, n, n],
            Uv = [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY],
            Colors = [green, green, green, green],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    // A ball of about 2 × sides² triangles.
    static Mesh Ball(string name, int sides)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Both loops include the last index, giving (sides + 1)² vertices, 49 for 6 sides. The
        // last column repeats the first one's positions and each pole fills a whole row, which
        // keeps the index arithmetic below free of wrap-around.
        for (int i = 0; i <= sides; i++)
            for (int k = 0; k <= sides; k++)
            {
                // Latitude goes from 0 at the top to π at the bottom and longitude once round; the
                // factor 0.5 below makes the ball one unit across.
                float lat = MathF.PI * i / sides, lon = MathF.Tau * k / sides;
                vertices.Add(new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon)) * 0.5f);
            }
        for (int i = 0; i < sides; i++)
            for (int k = 0; k < sides; k++)
            {
                // The corners of one grid cell: a and b are neighbours in row i, c and d lie below
                // them in the next row. With 6 sides, i = 1 and k = 2 give 9, 10, 16 and 17.
                int a = i * (sides + 1) + k, b = a + 1, c = a + sides + 1, d = c + 1;
                // Each cell adds two triangles, also at the poles, where one of them collapses to
                // no area. They still count in the index total that the pass checks compare.
                triangles.AddRange([a, c, b, b, c, d]);
            }
        // The ball is centred on the origin, so a vertex's direction from there is its normal; at
        // radius 0.5 no vertex has zero length to normalise.
        return new Mesh(name) { Vertices = vertices.ToArray(), Normals = vertices.Select(Vector3.Normalize).ToArray(), Triangles = triangles.ToArray() };
    }
}
