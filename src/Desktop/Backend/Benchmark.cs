using System.Diagnostics;
using System.Numerics;
using Bloomline.Engine;
using Raylib_cs;
using Image = Bloomline.Engine.Image;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// <c>--bench</c>: draws a 10 × 10 board of 200 meshes with UI on top through the engine, then the same
/// meshes with a bare Raylib loop in the same window, vsync and frame limit off, and prints both frame
/// times and their ratio.
/// </summary>
public static class Benchmark
{
    const int Side = 10;

    public static int Run(CommandLine cl, string dataPath, string assets)
    {
        int frames = cl.GetInt("--bench-frames", 600);
        var host = WindowHost.Open(new WindowOptions
        {
            Width = cl.GetInt("--width", 540),
            Height = cl.GetInt("--height", 960),
            VSync = false,
            Resizable = false,
            DataPath = dataPath,
            AssetsPath = assets,
            Audio = false,
        }, out var error);
        if (host is null) { Console.Error.WriteLine($"Bloomline: cannot open a window: {error}; the benchmark needs one (try xvfb-run)."); return 2; }
        using (host)
        {
            host.FixedStep = 1f / 60f;
            host.World.TargetFrameRate = -1;
            host.World.Scenes.Register("Bench", _ => BuildBoard());
            host.World.Scenes.LoadImmediate("Bench");
            int meshes = host.World.Renderers.Count;
            for (int i = 0; i < 60; i++) host.Frame();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) host.Frame();
            double engineMs = sw.Elapsed.TotalMilliseconds / frames;
            double bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;

            double bareMs = BareLoop(frames);
            Console.WriteLine($"bench: {meshes} meshes + UI, {frames} frames, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
            Console.WriteLine($"engine: {engineMs:0.000} ms/frame, {bytesPerFrame:0} bytes allocated/frame");
            Console.WriteLine($"bare raylib: {bareMs:0.000} ms/frame");
            Console.WriteLine($"ratio engine/bare: {engineMs / bareMs:0.00}");
        }
        return 0;
    }


    static (Vector3 Pos, Vector3 Size, Bloomline.Engine.Color Color)[] Layout()
    {
        var list = new List<(Vector3, Vector3, Bloomline.Engine.Color)>();
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
            {
                var p = new Vector3(x - (Side - 1) * 0.5f, 0, y - (Side - 1) * 0.5f);
                list.Add((p, new Vector3(0.92f, 0.2f, 0.92f), new Bloomline.Engine.Color(0.85f, 0.8f, 0.7f)));
                var hue = (x * 7 + y * 3) % 5;
                list.Add((p + new Vector3(0, 0.25f, 0), new Vector3(0.35f, 0.3f, 0.8f), Palette[hue]));
            }
        return list.ToArray();
    }

    static readonly Bloomline.Engine.Color[] Palette =
    [
        new(0.9f, 0.3f, 0.3f), new(0.3f, 0.6f, 0.95f), new(0.35f, 0.8f, 0.4f), new(0.95f, 0.8f, 0.3f), new(0.7f, 0.4f, 0.9f),
    ];

    static void BuildBoard()
    {
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 14, -4);
        camGo.Transform.LookAt(Vector3.Zero);
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Mathf.Euler(50, 30, 0);
        var mat = new Bloomline.Engine.Material(Bloomline.Engine.Shader.Find("Standard"));
        var block = new MaterialPropertyBlock();
        foreach (var (pos, size, color) in Layout())
        {
            var go = new GameObject("Piece");
            go.Transform.Position = pos;
            go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size, Bloomline.Engine.Color.White);
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = mat;
            block.SetColor("_Color", color);
            r.SetPropertyBlock(block);
        }
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = GameObject.CreateUI("Bar", canvas.Transform);
        bar.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(1040, 150));
        bar.AddComponent<Image>().Color = new Bloomline.Engine.Color(0, 0, 0, 0.4f);
        bar.GetComponent<Image>()!.CornerRadius = 30;
        var level = GameObject.CreateUI("Level", bar.Transform);
        level.RectTransform!.Stretch();
        var t = level.AddComponent<Text>();
        t.Value = "Level 12";
        t.FontSize = 70;
        for (int i = 0; i < 3; i++)
        {
            var b = GameObject.CreateUI("Button", canvas.Transform);
            b.RectTransform!.Place(new Vector2(0.2f + 0.3f * i, 0), new Vector2(0, 150), new Vector2(280, 140));
            var img = b.AddComponent<Image>();
            img.Color = Palette[i];
            img.CornerRadius = 40;
            b.AddComponent<Button>();
            var l = GameObject.CreateUI("Label", b.Transform);
            l.RectTransform!.Stretch();
            var lt = l.AddComponent<Text>();
            lt.Value = i switch { 0 => "Hint", 1 => "Replay", _ => "Next" };
            lt.FontSize = 56;
        }
    }

    static double BareLoop(int frames)
    {
        var layout = Layout();
        var meshes = new Raylib_cs.Mesh[layout.Length];
        for (int i = 0; i < layout.Length; i++) meshes[i] = Raylib.GenMeshCube(layout[i].Size.X, layout[i].Size.Y, layout[i].Size.Z);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 14, 4), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var transforms = new Matrix4x4[layout.Length];
        for (int i = 0; i < layout.Length; i++) transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(layout[i].Pos));
        var colors = new Raylib_cs.Color[layout.Length];
        for (int i = 0; i < layout.Length; i++) { var c = layout[i].Color; colors[i] = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255); }

        void One()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < meshes.Length; i++)
            {
                unsafe { material.Maps[0].Color = colors[i]; }
                Raylib.DrawMesh(meshes[i], material, transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.DrawRectangleRounded(new Rectangle(10, 10, 520, 75), 0.4f, 8, new Raylib_cs.Color(0, 0, 0, 100));
            Raylib.DrawText("Level 12", 200, 30, 35, Raylib_cs.Color.White);
            for (int i = 0; i < 3; i++)
            {
                Raylib.DrawRectangleRounded(new Rectangle(38 + 162 * i, 850, 140, 70), 0.5f, 8, colors[i * 2 + 1]);
                Raylib.DrawText(i == 0 ? "Hint" : i == 1 ? "Replay" : "Next", 60 + 162 * i, 872, 28, Raylib_cs.Color.White);
            }
            Raylib.EndDrawing();
        }

        for (int i = 0; i < 60; i++) One();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) One();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        return ms;
    }
}
