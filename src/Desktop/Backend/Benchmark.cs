using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Bloomline.Engine;
using Raylib_cs;
using Vesk;
using Color = Bloomline.Engine.Color;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// <c>--bench</c>: the game's own frame on a level (default: the first level of the largest size shipped) with
/// every route drawn (the last one a tile short, so the level stays in play) and water running, against
/// (a) a bare Raylib loop replaying the draw list recorded from one of the game's frames and (b) a floor: a bare
/// loop that clears the window and draws the board as flat quads and discs of the same colours. The three run
/// in turns of 30 frames in one window, vsync and frame limit off, so a busy machine slows them alike.
/// Then start-up: process start to the first presented frame that shows level 1's board, beside a bare Raylib
/// window's first frame, each in fresh processes.
/// </summary>
public static class Benchmark
{
    const int Turn = 30;

    public static int Run(CommandLine cl, string dataPath, string assets)
    {
        if (cl.Get("--bench-startup") is { } which) return which == "pair" ? StartupPair() : StartupChild(which, cl, dataPath, assets);
        // A data folder of its own: the player's progress and half-drawn board stay untouched, and a board left
        // by an earlier run is not resumed.
        var folder = Path.Combine(Path.GetTempPath(), "bloomline-bench-" + Environment.ProcessId);
        try
        {
            return Measure(cl, folder, assets);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Measure(CommandLine cl, string dataPath, string assets)
    {
        int frames = Math.Max(Turn, cl.GetInt("--bench-frames", 600));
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
            var args = new List<string> { "--offline" };
            // A level file stands in for every level; played past level 1, so no tutorial hand runs.
            if (cl.Get("--level-file") is { } file) { args.Add("--level-file"); args.Add(file); args.Add("--level"); args.Add(cl.Get("--level") ?? "2"); }
            else { args.Add("--level"); args.Add(cl.Get("--level") ?? LargestLevel(assets).ToString(CultureInfo.InvariantCulture)); }
            var gameCl = new CommandLine(args);
            Services.DesktopServices.Install(host.World, gameCl);
            GameEntry.Start(host.World, gameCl);
            host.FixedStep = 1f / 60f;
            var wait = Stopwatch.StartNew();
            while (Gameplay.Instance is not { state: Gameplay.State.Play, Level: not null } && wait.Elapsed.TotalSeconds < 30 && !host.World.QuitRequested)
            {
                host.Frame();
                Thread.Sleep(1);
            }

            if (Gameplay.Instance is not { Level: { } level, Camera: { } camera })
            {
                Console.Error.WriteLine("Bloomline: the benchmark's level did not start");
                return 1;
            }
            // The scene animation and the first water settle before anything is measured.
            for (int i = 0; i < 90; i++) host.Frame();
            DrawRoutes(level, camera);
            host.World.TargetFrameRate = -1;
            for (int i = 0; i < 60; i++) Step(host, level, i);

            var renderer = host.Renderer;
            int drawCalls = renderer.DrawCalls;
            long triangles = renderer.Triangles;
            renderer.InstancingOff = true;
            host.Frame();
            int plainCalls = renderer.DrawCalls;
            renderer.InstancingOff = false;
            var list = new DrawList();
            renderer.Recording = list;
            host.Frame();
            // Past the one-offs of the first seconds (the adverts' first requests and their retries, 1 s apart
            // on the game clock) and the first frames of each way of drawing, so the allocation figure is steady play's.
            for (int i = 0; i < 300; i++) Step(host, level, i);
            renderer.InstancingOff = true;
            for (int i = 0; i < 5; i++) Step(host, level, i);
            renderer.InstancingOff = false;
            var floor = new Floor(level, camera, host.World.Screen.Height);
            var instancing = new InstancedDraw();

            double gameMs = 0, replayMs = 0, floorMs = 0, plainMs = 0, fullMs = 0;
            int wholeDraws = renderer.KeptWholeDraws, rectangles = renderer.KeptRectangles, joined = renderer.KeptJoined, leftOut = renderer.KeptUnderLeftOut, keptPieces = 0, keptCasters = 0;
            long allocated = 0;
            int frame = 0;
            // One stopwatch for all the turns, so the allocation figure is the game's own.
            var sw = new Stopwatch();
            for (int done = 0; done < frames; done += Turn)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < Turn; i++) { Step(host, level, frame++); keptPieces += renderer.KeptPieces; keptCasters += renderer.KeptCasters; }
                gameMs += sw.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;

                sw.Restart();
                for (int i = 0; i < Turn; i++) { Raylib.BeginDrawing(); list.Replay(instancing); Raylib.EndDrawing(); }
                replayMs += sw.Elapsed.TotalMilliseconds;

                sw.Restart();
                for (int i = 0; i < Turn; i++) { Raylib.BeginDrawing(); floor.Draw(); Raylib.EndDrawing(); }
                floorMs += sw.Elapsed.TotalMilliseconds;

                renderer.InstancingOff = true;
                sw.Restart();
                for (int i = 0; i < Turn; i++) Step(host, level, frame++);
                plainMs += sw.Elapsed.TotalMilliseconds;
                renderer.InstancingOff = false;

                renderer.KeepingOff = true;
                sw.Restart();
                for (int i = 0; i < Turn; i++) Step(host, level, frame++);
                fullMs += sw.Elapsed.TotalMilliseconds;
                renderer.KeepingOff = false;
            }
            int measured = (frames + Turn - 1) / Turn * Turn;
            gameMs /= measured; replayMs /= measured; floorMs /= measured; plainMs /= measured; fullMs /= measured;

            Console.WriteLine($"bench: {level.Size} x {level.Size} board, {level.routes.Length} routes (level {Profile.Instance?.Level}), {measured} frames each, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
            Console.WriteLine($"game:        {gameMs,7:0.000} ms/frame   {drawCalls} mesh draw calls, {triangles} triangles, {list.UiBatches} interface batches, {allocated / (double)measured:0} B allocated/frame");
            Console.WriteLine($"replay:      {replayMs,7:0.000} ms/frame   the recorded draw list through bare Raylib calls");
            Console.WriteLine($"floor:       {floorMs,7:0.000} ms/frame   {floor.Triangles} triangles of flat quads and discs in one batch");
            Console.WriteLine($"ratios:      game/replay {gameMs / replayMs:0.00}, game/floor {gameMs / floorMs:0.00}, replay/floor {replayMs / floorMs:0.00}");
            Console.WriteLine($"unbatched:   {plainMs,7:0.000} ms/frame   the game drawing one call a renderer ({plainCalls} mesh draw calls)");
            Console.WriteLine($"unkept:      {fullMs,7:0.000} ms/frame   the game drawing every piece each frame (kept frame off); game/unkept {gameMs / fullMs:0.00}");
            Console.WriteLine($"kept frame:  {keptPieces / (double)measured:0} pieces{(keptCasters > 0 ? $" and {keptCasters / (double)measured:0} shadow casters" : "")} a frame from the copies; {renderer.KeptWholeDraws - wholeDraws} whole redraws, {renderer.KeptRectangles - rectangles} rectangles redrawn and {renderer.KeptJoined - joined} pieces joined over {measured} frames; the pass under it left out in {renderer.KeptUnderLeftOut - leftOut}");
            Breakdown(list, instancing, Math.Max(Turn, frames / 2));
        }
        return StartupPair();
    }

    // Where the replayed frame's time goes: each camera pass and the interface left out in turn, the variants
    // taking turns of a few frames with the whole frame, so a busy machine slows them alike.
    static void Breakdown(DrawList list, InstancedDraw instancing, int frames)
    {
        int variants = list.Passes.Count + 3;
        var totals = new double[variants];
        const int turn = 5;
        for (int done = 0; done < frames; done += turn)
            for (int v = 0; v < variants; v++)
            {
                int skipPass = v >= 1 && v <= list.Passes.Count ? v - 1 : -1;
                bool skipUi = v == variants - 2;
                bool skipTransparent = v == variants - 1;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < turn; i++) { Raylib.BeginDrawing(); list.Replay(instancing, skipPass, skipUi, skipTransparent); Raylib.EndDrawing(); }
                totals[v] += sw.Elapsed.TotalMilliseconds;
            }
        int measured = (frames + turn - 1) / turn * turn;
        double baseline = totals[0] / measured;
        var parts = new List<string>();
        for (int p = 0; p < list.Passes.Count; p++)
        {
            var (name, draws, tris) = list.Passes[p];
            parts.Add($"{name} {baseline - totals[p + 1] / measured:0.0} ms ({draws} calls, {tris} triangles)");
        }
        parts.Add($"interface {baseline - totals[^2] / measured:0.0} ms");
        parts.Add($"transparent draws {baseline - totals[^1] / measured:0.0} ms");
        Console.WriteLine($"replay by part (of {baseline:0.0} ms, each part's time as the frame without it): " + string.Join("; ", parts));
        // The triangles of each pass by mesh, largest first, where fewer would pay most.
        for (int p = 0; p < list.Passes.Count; p++)
        {
            var meshes = list.Draws.Where(d => d.Pass == p).GroupBy(d => d.Mesh)
                .Select(g => (Name: g.Key, Instances: g.Sum(d => d.Instances), Triangles: g.Sum(d => d.Triangles)))
                .OrderByDescending(m => m.Triangles).ToList();
            if (meshes.Count > 1)
                Console.WriteLine($"  {list.Passes[p].Name} triangles by mesh: " + string.Join(", ", meshes.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Name} {m.Triangles} ({m.Instances})"))));
        }
    }

    // One game frame; the water is sent back every 120 frames so it keeps running.
    static void Step(WindowHost host, Level level, int frame)
    {
        if (frame % 120 == 0) foreach (var route in level.routes) route.ResetFlow();
        host.Frame();
    }

    // Every route along its solution; the last one stops a tile short of its end, so the level is not won.
    internal static void DrawRoutes(Level level, Camera camera)
    {
        for (int r = 0; r < level.routes.Length; r++)
        {
            var w = level.routes[r].correctWayPoints;
            int count = r == level.routes.Length - 1 ? w.Count - 1 : w.Count;
            if (count < 2) continue;
            level.TouchDown(Screen(camera, w[0].X, w[0].Y));
            for (int i = 1; i < count; i++) level.TouchDrag(Screen(camera, w[i].X, w[i].Y));
            level.TouchUp();
        }
    }

    internal static Vector3 Screen(Camera camera, int x, int y)
    {
        var s = camera.WorldToScreenPoint(new Vector3(x, 0, y));
        return new Vector3(s.X, s.Y, 0);
    }

    /// <summary>The number of the first level of the largest board in the level list (1 when the list says no sizes).</summary>
    static int LargestLevel(string assets)
    {
        var path = Path.Combine(assets, "LevelsList.csv");
        if (!File.Exists(path)) return 1;
        var lines = File.ReadLines(path).Where(l => l.Trim().Length > 0).ToList();
        if (lines.Count < 2) return 1;
        var header = lines[0].Split(',');
        int sizeColumn = Array.FindIndex(header, h => h.Trim().Equals("Size", StringComparison.OrdinalIgnoreCase));
        int best = 1, bestSize = -1;
        for (int i = 1; i < lines.Count; i++)
        {
            var cells = lines[i].Split(',');
            int size = sizeColumn >= 0 && sizeColumn < cells.Length && int.TryParse(cells[sizeColumn], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : SizeOfFile(assets, cells[0]);
            if (size > bestSize) { bestSize = size; best = i; }
        }
        return best;
    }

    static int SizeOfFile(string assets, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, name.Trim() + ".json")));
            return doc.RootElement.GetProperty("size").GetInt32();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>The board as flat shapes in screen space: the slab, the tiles, the pipes and the ends, in their colours.</summary>
    sealed class Floor
    {
        readonly List<(Vector2[] Points, Raylib_cs.Color Color)> _shapes = new();
        readonly Raylib_cs.Color _clear;

        public int Triangles { get; }

        public Floor(Level level, Camera camera, float screenHeight)
        {
            var bg = GardenBackdrop.Meadow;
            _clear = Rl(camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : bg);
            Vector2 P(Vector3 w) { var s = camera.WorldToScreenPoint(w); return new Vector2(s.X, screenHeight - s.Y); }
            var origin = level.Transform.Position;
            float half = level.Size * 0.5f + 0.22f;
            var centre = origin + new Vector3((level.Min + level.Max) * 0.5f, -0.1f, (level.Min + level.Max) * 0.5f);
            Quad(P(centre + new Vector3(-half, 0, -half)), P(centre + new Vector3(half, 0, -half)), P(centre + new Vector3(half, 0, half)), P(centre + new Vector3(-half, 0, half)), new Color(0.46f, 0.62f, 0.6f));
            foreach (var t in level.Tiles)
            {
                var c = t.transform!.Position;
                const float h = 0.47f;
                Quad(P(c + new Vector3(-h, 0, -h)), P(c + new Vector3(h, 0, -h)), P(c + new Vector3(h, 0, h)), P(c + new Vector3(-h, 0, h)), new Color(0.98f, 0.95f, 0.89f));
            }
            foreach (var t in level.Tiles)
            {
                if (t.current.prev is not { } prev || t.current.route is not { } route) continue;
                var a = prev.transform!.Position + new Vector3(0, PieceAssets.PipeHeight, 0);
                var b = t.transform!.Position + new Vector3(0, PieceAssets.PipeHeight, 0);
                var d = Vector3.Normalize(b - a);
                var side = new Vector3(-d.Z, 0, d.X) * PieceAssets.PipeRadius;
                Quad(P(a - side), P(b - side), P(b + side), P(a + side), route.color);
            }
            foreach (var route in level.routes)
                foreach (var end in new[] { route.src, route.des })
                {
                    var c = level.GetTile(end).transform!.Position + new Vector3(0, 0.3f, 0);
                    var sc = P(c);
                    float r = Vector2.Distance(sc, P(c + new Vector3(0.36f, 0, 0)));
                    var pts = new Vector2[25];
                    for (int i = 0; i < 24; i++) pts[i] = sc + new Vector2(MathF.Cos(i * MathF.Tau / 24), MathF.Sin(i * MathF.Tau / 24)) * r;
                    pts[24] = sc;
                    _shapes.Add((pts, Rl(route.color)));
                }
            foreach (var (p, _) in _shapes) Triangles += p.Length == 4 ? 2 : p.Length - 1;
        }

        void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => _shapes.Add(([a, b, c, d], Rl(color)));

        public void Draw()
        {
            Raylib.ClearBackground(_clear);
            Rlgl.DisableBackfaceCulling();
            foreach (var (p, color) in _shapes)
            {
                Rlgl.CheckRenderBatchLimit(p.Length == 4 ? 6 : 72);
                Rlgl.Begin((int)DrawMode.Triangles);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                if (p.Length == 4)
                {
                    V(p[0]); V(p[1]); V(p[2]);
                    V(p[0]); V(p[2]); V(p[3]);
                }
                else
                    for (int i = 0; i < 24; i++) { V(p[24]); V(p[i]); V(p[(i + 1) % 24]); }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        static void V(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

        static Raylib_cs.Color Rl(Color c) => new(B(c.R), B(c.G), B(c.B), (byte)255);

        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    }

    // ---- start-up ------------------------------------------------------------------------------------

    // Start-ups spread widely on a busy machine: medians of this many turns.
    const int StartupRuns = 5;

    // Fresh processes in turns: the game to its first frame showing level 1's board, and a bare Raylib window to its first frame.
    static int StartupPair()
    {
        var exe = Environment.ProcessPath;
        // A single-file build has no assembly path; beside the program is where a framework build keeps it.
        var dll = Path.Combine(AppContext.BaseDirectory, typeof(Benchmark).Assembly.GetName().Name + ".dll");
        if (exe is null) return 0;
        var game = new List<double>();
        var first = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < StartupRuns; i++)
        {
            // A fresh data folder each turn: the game's first start there rasterises its fonts and keeps them
            // (the first run after installing); the next start, as every later one, finds them.
            var folder = Path.Combine(Path.GetTempPath(), "bloomline-bench-startup-" + Environment.ProcessId + "-" + i);
            if (Child(exe, dll, "bare", folder) is double b) bare.Add(b);
            if (Child(exe, dll, "game", folder) is double f) first.Add(f);
            if (Child(exe, dll, "game", folder) is double g) game.Add(g);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (game.Count == 0 || bare.Count == 0 || first.Count == 0)
        {
            Console.Error.WriteLine("Bloomline: the start-up runs did not report a first frame");
            return 1;
        }
        double gm = Median(game), fm = Median(first), bm = Median(bare);
        Console.WriteLine($"start-up:    game {gm:0} ms ({Spread(game)}) to the first frame showing level 1's board, bare Raylib window {bm:0} ms ({Spread(bare)}) to its first frame (medians of {StartupRuns}), ratio {gm / bm:0.00}");
        Console.WriteLine($"             the first start in a fresh data folder (fonts rasterised and kept, no code profile yet): {fm:0} ms ({Spread(first)}), ratio {fm / bm:0.00}");
        return 0;
    }

    static string Spread(List<double> values) => string.Create(CultureInfo.InvariantCulture, $"{values.Min():0}–{values.Max():0}");

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    static double? Child(string exe, string dll, string which, string folder)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through the host when this is a framework-dependent build started with dotnet.
        if (!Path.GetFileNameWithoutExtension(exe).Equals("Bloomline", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--bench", "--bench-startup", which, "--data-dir", folder }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p is null) return null;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("first-frame ", StringComparison.Ordinal) &&
                double.TryParse(line["first-frame ".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                return ms;
        return null;
    }

    // In the child: time from this process's start to the first presented frame of what was asked for.
    static int StartupChild(string which, CommandLine cl, string dataPath, string assets)
    {
        if (which == "bare")
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(cl.GetInt("--width", 540), cl.GetInt("--height", 960), "Bloomline");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(219, 237, 214, 255));
            Raylib.EndDrawing();
            Report();
            Raylib.CloseWindow();
            return 0;
        }
        // Opened as the game opens its window, with the work done meanwhile on a worker.
        StartupWork.ProfileCode(dataPath);
        var host = WindowHost.Open(new WindowOptions
        {
            Width = cl.GetInt("--width", 540),
            Height = cl.GetInt("--height", 960),
            VSync = false,
            DataPath = dataPath,
            AssetsPath = assets,
            // The player's start opens the sound device too, so it is counted.
            Prepared = StartupWork.Begin(assets, dataPath),
        }, out var error);
        if (host is null) { Console.Error.WriteLine($"Bloomline: cannot open a window: {error}"); return 2; }
        using (host)
        {
            var gameCl = new CommandLine(["--offline"]);
            Services.DesktopServices.Install(host.World, gameCl);
            GameEntry.Start(host.World, gameCl);
            StartupTrace.Mark("game started");
            var limit = Stopwatch.StartNew();
            while (limit.Elapsed.TotalSeconds < 60 && !host.ShouldStop)
            {
                host.Frame();
                if (Gameplay.Instance is { state: Gameplay.State.Play, Level: not null }) { Report(); return 0; }
            }
        }
        return 1;
    }

    static void Report()
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame {since.TotalMilliseconds:0.0}"));
    }
}
