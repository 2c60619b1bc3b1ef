/*
 * Drives one real window through drawing, input and resizing, and judges it by pixels read back
 * from screenshots. BuildScene registers and loads a scene in which each object proves one thing:
 * lighting, property blocks, shader globals, the fallback shader, a render texture, text or a
 * button. The test then works through ordered steps on that same window, so frame counts, the
 * pointer's state and the click total carry over from one step to the next. World points are
 * projected through the main camera and UI points come from rectangle corners, both with the
 * origin at the bottom left, while simulated input counts from the top left.
 */
using System.Numerics;
using Bloomline.Desktop;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Raylib_cs;
using Image = Bloomline.Engine.Image;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// Opens a real Raylib window (under Xvfb in CI), draws a lit mesh, a label and a button, reads the frame
/// back and checks pixels, and clicks the button through the window host's input path. Raylib allows one
/// window per process, so every window check lives in this one test, run in a process of its own.
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class WindowTests
{
    /// <summary>
    /// Held from before the window opens until it has been disposed, so that code taking the same
    /// lock cannot have a window open at the same time.
    /// </summary>
    internal static readonly object WindowGate = new();

    /// <summary>
    /// Each of these three colours is led by a different channel, blue, red and green, so a pixel
    /// taken from the wrong object fails its check.
    /// </summary>
    static readonly Bloomline.Engine.Color Background = new(0.1f, 0.1f, 0.45f, 1f);
    static readonly Bloomline.Engine.Color BoxColor = new(0.9f, 0.15f, 0.1f, 1f);
    static readonly Bloomline.Engine.Color ButtonColor = new(0.1f, 0.8f, 0.2f, 1f);

    [Fact]
    public void Window_draws_scene_and_ui_reads_back_pixels_and_routes_clicks()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        // The parent only starts the child and returns; everything below runs in the child
        // process.
        if (!Isolated.InChild) { Isolated.Run(typeof(WindowTests), nameof(Window_draws_scene_and_ui_reads_back_pixels_and_routes_clicks)); return; }
        lock (WindowGate)
        {
            var data = Path.Combine(Path.GetTempPath(), "bloomline-window-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            var host = TestWindow.Open(data);
            try
            {
                host.FixedStep = 1f / 60f;
                var (box, button, label, clicks) = BuildScene(host.World);
                // The very first frame: the game camera's pass reads the global the texture camera published
                // after its own pass of the same frame, as a shadow map's matrix and texture are handed on.
                using (var first = WindowShot.Take(host, Path.Combine(data, "first.png")))
                {
                    // The box named Published is centred at z 0 with edges of 0.6, so z -0.3 is
                    // the middle of the face turned to the camera at z -5. This has to be the
                    // first frame drawn: the global keeps its value afterwards, so a later frame
                    // would look right even if the passes ran in the wrong order.
                    var ps = Camera.Main!.WorldToScreenPoint(new Vector3(0, -2.2f, -0.3f));
                    AssertNear(new Bloomline.Engine.Color(0f, 0f, 1f), first.Pixel(new Vector2(ps.X, ps.Y)), 0.04f, "a global published earlier in the frame");
                }
                for (int i = 0; i < 2; i++) host.Frame();
                Assert.Equal(540, host.World.Screen.Width);
                Assert.Equal(960, host.World.Screen.Height);

                using (var img = WindowShot.Take(host, Path.Combine(data, "frame.png")))
                {
                    Assert.Equal(540, img.Width);
                    Assert.Equal(960, img.Height);
                    // Background away from everything.
                    AssertNear(Background, img.Pixel(new Vector2(30, 700)), 0.05f, "camera background");
                    // The box: red, lit by the sun (brighter than ambient alone would make it).
                    var camera = Camera.Main!;
                    var boxScreen = camera.WorldToScreenPoint(box.Transform.Position);
                    var bp = img.Pixel(new Vector2(boxScreen.X, boxScreen.Y));
                    Assert.True(bp.R > 0.45f && bp.G < 0.3f && bp.B < 0.3f, $"box pixel {bp}");
                    // The red that ambient light alone would give. With an ambient red of 0.5 that
                    // is 0.9 * 0.5 = 0.45, and the pixel would have to exceed 0.55 to count as lit
                    // by the sun.
                    float ambientOnly = BoxColor.R * RenderSettings.AmbientLight.R;
                    Assert.True(bp.R > ambientOnly + 0.1f, $"box not lit: {bp} vs ambient {ambientOnly}");
                    // The button face at its centre's side (the label sits in the middle).
                    var bc = Corners(button.RectTransform);
                    // Corners 0 and 2 lie diagonally opposite, so 0.12 along that line is 72 units
                    // in and 24 up on the 600 by 200 button, well away from its middle.
                    var buttonPoint = Vector2.Lerp(bc[0], bc[2], 0.12f);
                    AssertNear(ButtonColor, img.Pixel(buttonPoint), 0.06f, "button face");
                    var cs = camera.WorldToScreenPoint(new Vector3(-0.9f, -1.2f, -0.3f));
                    // Red 1 and blue 0 mean that _Progress arrived as the block's 1; the
                    // material's 0 would give (0, 0.5, 1) instead. Green 0.5 is the global.
                    AssertNear(new Bloomline.Engine.Color(1f, 0.5f, 0f), img.Pixel(new Vector2(cs.X, cs.Y)), 0.04f, "game shader with block and global");
                    var bs = camera.WorldToScreenPoint(new Vector3(0.9f, -1.2f, -0.3f));
                    var brokenPixel = img.Pixel(new Vector2(bs.X, bs.Y));
                    // The box is white, so lit by the fallback it shows about equal red and green.
                    // The background has equal red and green as well, but at 0.1 it fails the
                    // brightness bound.
                    Assert.True(brokenPixel.R > 0.3f && MathF.Abs(brokenPixel.R - brokenPixel.G) < 0.1f, $"fallback shader pixel {brokenPixel}");
                    // Four frames have been drawn by now, and the failed compile may still have
                    // been reported only once.
                    Assert.Single(Log.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("Test/Broken", StringComparison.Ordinal));
                    // The UI image shows what the texture camera drew.
                    var tc = Corners(host.World.Ui.DrawList.First(d => d.Graphic.GameObject.Name == "Target").Graphic.RectTransform);
                    // The expected yellow is the texture camera's background colour, looked for at
                    // the midpoint of two opposite corners, the centre of the image.
                    AssertNear(new Bloomline.Engine.Color(1f, 0.9f, 0f), img.Pixel((tc[0] + tc[2]) * 0.5f), 0.04f, "render texture in the UI");
                    // The label: white letters inside its rectangle, none of them outside.
                    var lc = Corners(label.RectTransform);
                    // CountWhite samples every second pixel both ways, about a quarter of the
                    // area, so 50 hits stand for roughly 200 white pixels.
                    Assert.True(img.CountWhite(lc[0], lc[2]) > 50, "label letters not drawn");
                }

                // A click through the host's input path (window pixels, origin top-left).
                var centre = (Corners(button.RectTransform)[0] + Corners(button.RectTransform)[2]) * 0.5f;
                // Turns the engine's upward y into the window's downward y: a point 300 above the
                // bottom of a window 960 high is 660 below its top.
                var window = new Vector2(centre.X, host.World.Screen.Height - centre.Y);
                // One frame with the pointer resting on the button and not pressed comes first, so
                // that the next frame sees the press begin there.
                host.Input.Simulate(window, false);
                host.Frame();
                host.Input.Simulate(window, true);
                host.Frame();
                Assert.Equal(SelectionState.Pressed, button.GetComponent<Button>()!.State);
                using (var pressed = WindowShot.Take(host, Path.Combine(data, "pressed.png")))
                {
                    var p = pressed.Pixel(Vector2.Lerp(FirstCorner(button), ThirdCorner(button), 0.12f));
                    // The same spot as in the unpressed check, so only the button's state differs.
                    // Its green has to fall from 0.8 to below 0.7.
                    Assert.True(p.G < ButtonColor.G - 0.1f, $"pressed look not shown: {p}");
                }
                // A press that is still held has not clicked; the count may go up only with the
                // release below.
                Assert.Equal(0, clicks());
                host.Input.Simulate(window, false);
                host.Frame();
                Assert.Equal(1, clicks());
                // A press outside the button is no click.
                var outside = new Vector2(30, 30);
                host.Input.Simulate(outside, true);
                host.Frame();
                host.Input.Simulate(outside, false);
                host.Frame();
                Assert.Equal(1, clicks());

                // The engine follows a resize of the window; the UI hit test follows with it.
                Raylib.SetWindowSize(800, 600);
                // The window system may apply the new size late, so up to five frames are tried
                // with 50 ms before each. The asserts after the loop decide whether it arrived.
                for (int i = 0; i < 5 && host.World.Screen.Width != 800; i++) { Thread.Sleep(50); host.Frame(); }
                Assert.Equal(800, host.World.Screen.Width);
                Assert.Equal(600, host.World.Screen.Height);
                // Lets the UI go through one more frame at the new size before the button's
                // corners are read again.
                host.Frame();
                var moved = (Corners(button.RectTransform)[0] + Corners(button.RectTransform)[2]) * 0.5f;
                var movedWindow = new Vector2(moved.X, 600 - moved.Y);
                host.Input.Simulate(movedWindow, true);
                host.Frame();
                host.Input.Simulate(movedWindow, false);
                host.Frame();
                // The total runs on from the first click, so 2 means exactly one more, made at the
                // button's new place.
                Assert.Equal(2, clicks());
                host.Input.StopSimulating();
            }
            finally
            {
                // The window is closed before its data folder is deleted. Console logging is
                // turned on again because TestWindow.Open switched it off.
                host.Dispose();
                Log.ToConsole = true;
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
    }

    static Vector2 FirstCorner(GameObject g) => Corners(g.RectTransform)[0];
    static Vector2 ThirdCorner(GameObject g) => Corners(g.RectTransform)[2];

    /// <summary>
    /// Builds the scene and returns the objects the test measures. The click count is returned as a
    /// function because the listener goes on changing the captured variable after this method has
    /// ended; a plain number would stay at 0.
    /// </summary>
    static (GameObject Box, GameObject Button, GameObject Label, Func<int> Clicks) BuildScene(World world)
    {
        GameObject? box = null, button = null, label = null;
        int clicks = 0;
        world.Scenes.Register("WindowTest", _ =>
        {
            // The tag tells this camera from the texture camera below, which has none; the test
            // projects its world points through Camera.Main.
            var camGo = new GameObject("Camera") { Tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.BackgroundColor = Background;
            camGo.Transform.Position = new Vector3(0, 0, -5);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Transform.Rotation = Mathf.Euler(20, 20, 0);
            box = new GameObject("Box");
            box.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One, Bloomline.Engine.Color.White);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Bloomline.Engine.Material(Bloomline.Engine.Shader.Find("Standard")) { Color = BoxColor };

            // A game shader: the property block's _Progress wins over the material's, a global is seen too.
            var progress = Bloomline.Engine.Shader.Register("Test/Progress", ProgressVertex, ProgressFragment);
            // Set once while the scene is built and not put in any material, so the shader can get
            // its green only by way of the globals.
            Bloomline.Engine.Shader.SetGlobalFloat("_GlobalGreen", 0.5f);
            var custom = new GameObject("Custom");
            custom.Transform.Position = new Vector3(-0.9f, -1.2f, 0);
            custom.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(0.6f, 0.6f, 0.6f), Bloomline.Engine.Color.White);
            var cr = custom.AddComponent<MeshRenderer>();
            var cm = new Bloomline.Engine.Material(progress);
            // Material and block are given opposite values on purpose, so that the colour drawn
            // shows which of them won.
            cm.SetFloat("_Progress", 0f);
            cr.SharedMaterial = cm;
            var block = new MaterialPropertyBlock();
            block.SetFloat("_Progress", 1f);
            cr.SetPropertyBlock(block);
            // A shader that does not compile: one error line, drawn with the default lit shader.
            var broken = new GameObject("Broken");
            broken.Transform.Position = new Vector3(0.9f, -1.2f, 0);
            broken.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(0.6f, 0.6f, 0.6f), Bloomline.Engine.Color.White);
            broken.AddComponent<MeshRenderer>().SharedMaterial = new Bloomline.Engine.Material(
                Bloomline.Engine.Shader.Register("Test/Broken", ProgressVertex, "this is not GLSL"));
            // A camera drawing into a texture that the UI shows.
            var rtCam = new GameObject("RT Camera").AddComponent<Camera>();
            // The lower depth makes this camera draw before the game camera, so that the texture
            // and the published global are ready within the same frame.
            rtCam.Depth = -1;
            rtCam.BackgroundColor = new Bloomline.Engine.Color(1f, 0.9f, 0f, 1f);
            rtCam.TargetTexture = Target;
            // Sits on the texture camera's own object, since it is the end of that camera's pass
            // that has to set the global.
            rtCam.GameObject.AddComponent<PublishesAfterPass>();
            var published = new GameObject("Published");
            published.Transform.Position = new Vector3(0, -2.2f, 0);
            published.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(0.6f, 0.6f, 0.6f), Bloomline.Engine.Color.White);
            published.AddComponent<MeshRenderer>().SharedMaterial = new Bloomline.Engine.Material(
                Bloomline.Engine.Shader.Register("Test/Published", ProgressVertex, PublishedFragment));

            var canvas = GameObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var shown = GameObject.CreateUI("Target", canvas.Transform);
            shown.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(120, 120));
            shown.AddComponent<Image>().Texture = Target;
            label = GameObject.CreateUI("Label", canvas.Transform);
            label.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(900, 200));
            var t = label.AddComponent<Text>();
            t.Value = "HELLO";
            t.FontSize = 150;
            t.Bold = true;
            button = GameObject.CreateUI("Button", canvas.Transform);
            button.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(600, 200));
            button.AddComponent<Image>().Color = ButtonColor;
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        // Runs the callback registered above before it returns, which is why the three objects can
        // be taken as not null on the next line.
        world.Scenes.LoadImmediate("WindowTest");
        return (box!, button!, label!, () => clicks);
    }

    /// <summary>
    /// Shared by the texture camera, which draws into it, and the UI image, which shows its 64 by
    /// 64 pixels on a 120 by 120 rectangle.
    /// </summary>
    static readonly RenderTexture Target = new(64, 64);

    /// <summary>
    /// Serves all three test shaders. It hands on nothing but the position, so the fragment colours
    /// depend on uniforms alone and can be compared with exact values.
    /// </summary>
    const string ProgressVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Red and blue move in opposite directions with _Progress and green carries the global, so one
    /// pixel shows both inputs.
    /// </summary>
    const string ProgressFragment = """
        #version 330
        uniform float _Progress;
        uniform float _GlobalGreen;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Progress, _GlobalGreen, 1.0 - _Progress, 1.0); }
        """;

    // Reads a global that only a camera's pass publishes (black until it is seen).
    const string PublishedFragment = """
        #version 330
        uniform float _PassBlue;
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0, 0.0, _PassBlue, 1.0); }
        """;

    sealed class PublishesAfterPass : Component
    {
        protected override void OnPostRender() => Bloomline.Engine.Shader.SetGlobalFloat("_PassBlue", 1f);
    }

    /// <summary>
    /// Asks for the corners afresh on each call, so the result follows a resize. Callers use index
    /// 0 as the lower left corner and index 2 as the upper right, and fail on an object without a
    /// RectTransform.
    /// </summary>
    static Vector2[] Corners(RectTransform? rt)
    {
        var c = new Vector2[4];
        rt!.GetScreenCorners(c);
        return c;
    }

    /// <summary>
    /// Compares red, green and blue one by one and leaves alpha out. The tolerance is inclusive;
    /// 0.04 allows about 10 steps of a 0 to 255 channel.
    /// </summary>
    static void AssertNear(Bloomline.Engine.Color expected, Bloomline.Engine.Color actual, float tolerance, string what)
    {
        bool ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }
}
