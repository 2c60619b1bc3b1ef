using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Bloomline.Desktop;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Benchmarks.BoardBench;

/// <summary>
/// Costs of the board on the headless host, side by side in one run:
/// one drag step on boards of 9 × 9 to 32 × 32 (rows of joined routes; the step crosses one tile and cuts a
/// route or lets it grow back), with the incremental rebuild and with the full one; a 30-tile swipe at 15 × 15
/// fed four pointer steps a tile; DoFrame with water flowing; and the managed allocations of the game itself
/// (its scenes, HUD and board) over 10,000 frames of steady play and of dragging. The allocation figures have
/// limits: over them the run ends with exit code 1 and one line saying which.
/// </summary>
public static class Program
{
    /// <summary>Bytes a frame of steady play may allocate, on average.</summary>
    const double SteadyLimit = 0;

    /// <summary>Bytes a dragging frame may allocate, on average.</summary>
    const double DraggingLimit = 64;

    const int AllocationFrames = 10_000;

    public static int Main(string[] args)
    {
        Log.ToConsole = false;
        bool quick = args.Contains("--quick");
        var dataPath = Path.Combine(Path.GetTempPath(), "bloomline-boardbench-" + Environment.ProcessId);
        try
        {
            DragStep(dataPath, 9, 0.05);
            Console.WriteLine("drag step, one tile (µs):   size  routes  incremental     full");
            var steps = new Dictionary<int, double>();
            foreach (int n in quick ? new[] { 9, 32 } : new[] { 9, 15, 16, 32 })
            {
                var (inc, full) = DragStep(dataPath, n, quick ? 0.05 : 0.4);
                steps[n] = inc;
                Console.WriteLine($"                            {n,4}  {n - 2,6}  {inc,11:F2}  {full,7:F2}");
            }
            Console.WriteLine($"ratio 32 x 32 / 9 x 9:      {steps[32] / steps[9]:F2}");
            var (swipe, swipeFull) = Swipe(dataPath, quick ? 20 : 200);
            Console.WriteLine($"30-tile swipe at 15 x 15, 120 pointer steps: {swipe:F3} ms (full rebuild {swipeFull:F3} ms)");
            Console.WriteLine($"DoFrame, water flowing, 10 x 10: {WaterFrame(dataPath, quick ? 2000 : 20000):F2} µs");
            Console.WriteLine($"level built (LoadLevel), 15 x 15 with 13 routes: {LevelBuild(dataPath, 15):F1} ms (best of 3)");

            var (steady, dragging, level) = GameAllocations(dataPath);
            Console.WriteLine($"game allocations over {AllocationFrames} frames ({level}): steady play {steady:F1} B/frame, dragging {dragging:F1} B/frame");
            if (steady > SteadyLimit)
            {
                Console.Error.WriteLine($"BoardBench: steady play allocates {steady:F1} B a frame (limit {SteadyLimit})");
                return 1;
            }
            if (dragging > DraggingLimit)
            {
                Console.Error.WriteLine($"BoardBench: dragging allocates {dragging:F1} B a frame (limit {DraggingLimit})");
                return 1;
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    // Route 0 is pressed at its source; the finger goes back and forth between its second tile and the tile
    // above, which lies in route 1: each step cuts route 1 or lets it grow back.
    static (double Incremental, double Full) DragStep(string dataPath, int n, double seconds)
    {
        var (host, gameplay, level, camera) = Setup(dataPath, n);
        JoinAll(level, camera);
        int min = level.Min;
        var a = Screen(camera, min + 1, min);
        var b = Screen(camera, min + 1, min + 1);
        double Measure(bool full)
        {
            level.fullRebuild = full;
            level.TouchDown(Screen(camera, min, min));
            for (int i = 0; i < 200; i++) level.TouchDrag(i % 2 == 0 ? a : b);
            int rounds = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds || rounds < 200)
            {
                for (int i = 0; i < 100; i++) level.TouchDrag(i % 2 == 0 ? a : b);
                rounds += 100;
            }
            sw.Stop();
            level.TouchUp();
            JoinAll(level, camera);
            return sw.Elapsed.TotalMicroseconds / rounds;
        }
        double full = Measure(full: true);
        double inc = Measure(full: false);
        _ = host;
        _ = gameplay;
        return (inc, full);
    }

    // Pressed on route 0's second tile, up the next column across every other route, along the top row and
    // down: 30 tiles, the pointer moving a quarter tile at a time.
    static (double Incremental, double Full) Swipe(string dataPath, int repeats)
    {
        const int n = 15;
        var (_, _, level, camera) = Setup(dataPath, n);
        int min = level.Min, max = level.Max;
        var tiles = new List<Vector2>();
        for (int y = min; y <= max; y++) tiles.Add(new Vector2(min + 1, y));
        for (int x = min + 2; x <= max - 1; x++) tiles.Add(new Vector2(x, max));
        for (int y = max - 1; y >= max - 3; y--) tiles.Add(new Vector2(max - 1, y));
        var points = new List<Vector3>();
        for (int i = 1; i < tiles.Count; i++)
            for (int k = 1; k <= 4; k++)
            {
                var p = Vector2.Lerp(tiles[i - 1], tiles[i], k / 4f);
                var s = camera.WorldToScreenPoint(new Vector3(p.X, 0, p.Y));
                points.Add(new Vector3(s.X, s.Y, 0));
            }
        var press = Screen(camera, min + 1, min);
        double Measure(bool full)
        {
            level.fullRebuild = full;
            double total = 0;
            for (int r = 0; r < repeats + 5; r++)
            {
                JoinAll(level, camera);
                var sw = Stopwatch.StartNew();
                level.TouchDown(press);
                foreach (var p in points) level.TouchDrag(p);
                level.TouchUp();
                sw.Stop();
                if (r >= 5) total += sw.Elapsed.TotalMilliseconds;
            }
            return total / repeats;
        }
        double full = Measure(full: true);
        return (Measure(full: false), full);
    }

    static double WaterFrame(string dataPath, int rounds)
    {
        var (host, _, level, camera) = Setup(dataPath, 10);
        JoinAll(level, camera);
        host.Frames(200);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            if (i % 40 == 0) foreach (var route in level.routes) route.ResetFlow();
            level.DoFrame();
        }
        return sw.Elapsed.TotalMicroseconds / rounds;
    }

    // The game as it runs, on the headless host: the last level of the list, every route but one drawn through
    // the board, the water sent back every 40 frames so it keeps running; then a finger held on a route and
    // swung back and forth across a tile of another route every frame.
    static (double Steady, double Dragging, string Level) GameAllocations(string dataPath)
    {
        Directory.CreateDirectory(dataPath);
        var host = new HeadlessHost(new WorldOptions { DataPath = dataPath, AssetsPath = AssetsFolder(), ScreenWidth = 540, ScreenHeight = 960 });
        // The last level of the list: the largest board shipped.
        int last = File.ReadLines(Path.Combine(AssetsFolder(), "LevelsList.csv")).Skip(1).Count(l => l.Trim().Length > 0);
        var cl = new CommandLine(["--offline", "--level", last.ToString(CultureInfo.InvariantCulture)]);
        Bloomline.Desktop.Services.DesktopServices.Install(host.World, cl);
        GameEntry.Start(host.World, cl);
        // Start-up waits on a check that finishes on a worker thread, in real time.
        var wait = Stopwatch.StartNew();
        while (Gameplay.Instance is not { state: Gameplay.State.Play, Level: not null } && wait.Elapsed.TotalSeconds < 30)
        {
            host.Frame();
            Thread.Sleep(1);
        }
        var gameplay = Gameplay.Instance ?? throw new InvalidOperationException("the game did not start a level");
        var level = gameplay.Level!;
        var camera = gameplay.Camera!;
        for (int i = 0; i + 1 < level.routes.Length; i++) DrawSolution(level, camera, level.routes[i]);
        host.Frames(120);

        int allocating = 0;
        void Run(int frames, Vector2? a, Vector2? b)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 40 == 0) foreach (var route in level.routes) route.ResetFlow();
                if (a is { } pa && b is { } pb) host.PointerMove(i % 2 == 0 ? pa : pb);
                // The headless host's sound device keeps every event for tests; emptied (its room kept), its
                // growth is not counted as the game's.
                host.Audio.Events.Clear();
                long x0 = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                if (GC.GetAllocatedBytesForCurrentThread() != x0) allocating++;
            }
        }
        // The adverts' first request goes out 3 s of real time after start (and fails here, offline, with its
        // retries): a one-off that is no part of a frame's cost, so the measure starts after it.
        while (wait.Elapsed.TotalSeconds < 4.5) { Run(60, null, null); Thread.Sleep(5); }
        Run(600, null, null);
        allocating = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(AllocationFrames, null, null);
        double steady = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocationFrames;
        int steadyAllocating = allocating;

        // Held on a tile of route 0's solution (the first from its source that has one), swinging onto a
        // neighbour on another route's path.
        var r0 = level.routes[0].correctWayPoints;
        Level.Tile? held = null, other = null;
        for (int k = 1; k + 1 < r0.Count && other is null; k++)
        {
            held = level.GetTile(r0[k]);
            foreach (var t in held.neighbors)
                if (!t.End && t.backup.route is not null && t.backup.route != level.routes[0]) { other = t; break; }
        }
        if (held is null || other is null) throw new InvalidOperationException("route 0 of the last level has no tile beside another route's path");
        var pa2 = Screen2(camera, held);
        var pb2 = Screen2(camera, other);
        host.PointerDown(pa2);
        host.Frame();
        Run(600, pa2, pb2);
        allocating = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        Run(AllocationFrames, pa2, pb2);
        double dragging = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocationFrames;
        host.PointerUp();
        host.Frame();
        host.Quit();
        return (steady, dragging, $"{level.Size} x {level.Size}; frames that allocated: {steadyAllocating} steady, {allocating} dragging");
    }

    static void DrawSolution(Level level, Camera camera, Level.Route route)
    {
        var w = route.correctWayPoints;
        level.TouchDown(Screen(camera, w[0].X, w[0].Y));
        for (int i = 1; i < w.Count; i++) level.TouchDrag(Screen(camera, w[i].X, w[i].Y));
        level.TouchUp();
    }

    static string AssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Resources not found above the benchmark");
    }

    static void JoinAll(Level level, Camera camera)
    {
        foreach (var route in level.routes)
        {
            level.TouchDown(Screen(camera, route.src.X, route.src.Y));
            level.TouchDrag(Screen(camera, route.des.X, route.des.Y));
            level.TouchUp();
        }
    }

    static Vector3 Screen(Camera camera, int x, int y)
    {
        var s = camera.WorldToScreenPoint(new Vector3(x, 0, y));
        return new Vector3(s.X, s.Y, 0);
    }

    static Vector2 Screen2(Camera camera, Level.Tile t)
    {
        var s = camera.WorldToScreenPoint(t.transform!.Position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Milliseconds <c>LoadLevel</c> takes to build an n × n board (the piece templates and the code already warm).</summary>
    static double LevelBuild(string dataPath, int n)
    {
        Setup(dataPath, n);
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var (_, _, _, _, ms) = SetupTimed(dataPath, n);
            best = Math.Min(best, ms);
        }
        return best;
    }

    static (HeadlessHost, Gameplay, Level, Camera) Setup(string dataPath, int n)
    {
        var (host, gameplay, level, camera, _) = SetupTimed(dataPath, n);
        return (host, gameplay, level, camera);
    }

    static (HeadlessHost, Gameplay, Level, Camera, double BuildMs) SetupTimed(string dataPath, int n)
    {
        var host = new HeadlessHost(new WorldOptions { DataPath = dataPath, ScreenWidth = 1080, ScreenHeight = 1920 });
        Gameplay? gameplay = null;
        Camera? camera = null;
        host.World.Scenes.Register("Bench", _ =>
        {
            camera = new GameObject("Game Camera").AddComponent<Camera>();
            gameplay = new GameObject("Gameplay").AddComponent<Gameplay>();
            gameplay.gameCamera = camera;
        });
        host.World.Scenes.LoadImmediate("Bench");
        var template = LevelAsset.Parse(RowsJson(n), $"Levels/Bench{n}")!.GetComponent<Level>()!;
        BoardView.Place(camera!, template.Size, template.FocalLength);
        var build = Stopwatch.StartNew();
        var level = gameplay!.LoadLevel(template);
        double buildMs = build.Elapsed.TotalMilliseconds;
        // Past the tutorial, so no hint runs by itself.
        if (Profile.Instance is { } profile) profile.Level = 5;
        host.Frame();
        gameplay.state = Gameplay.State.Play;
        return (host, gameplay, level, camera!, buildMs);
    }

    // n − 2 routes, one a row from the left edge to the right, with the rows as their solutions.
    static string RowsJson(int n)
    {
        int min = Level.MinOf(n), max = min + n - 1, routes = n - 2;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"size\": {n}, \"focalLength\": {600f / n}, \"timeShowHint\": 5, \"timeShowNextHint\": 2, \"routes\": [");
        for (int i = 0; i < routes; i++)
        {
            int y = min + i;
            if (i > 0) sb.Append(',');
            float h = i / (float)routes;
            sb.Append(CultureInfo.InvariantCulture, $"{{\"src\": {{\"x\": {min}, \"y\": {y}}}, \"des\": {{\"x\": {max}, \"y\": {y}}}, \"color\": {{\"r\": {h}, \"g\": 0.5, \"b\": {1 - h}, \"a\": 1}}, \"correctWayPoints\": [");
            for (int x = min; x <= max; x++) sb.Append(CultureInfo.InvariantCulture, $"{(x > min ? "," : "")}{{\"x\": {x}, \"y\": {y}}}");
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}

