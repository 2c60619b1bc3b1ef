using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Benchmarks.BoardBench;

/// <summary>
/// Costs of the board on a 10 × 10 level with 8 routes, on the headless host: one drag step (TouchDrag crossing
/// one tile, with the rebuild of the other routes), one DoFrame with water flowing, and managed allocations per
/// frame in steady play (water flowing, and while a finger drags back and forth).
/// </summary>
public static class Program
{
    const int Size = 10;
    const int Routes = 8;

    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 20000;
        Log.ToConsole = false;
        var dataPath = Path.Combine(Path.GetTempPath(), "bloomline-boardbench-" + Environment.ProcessId);
        var host = new HeadlessHost(new WorldOptions { DataPath = dataPath, ScreenWidth = 1080, ScreenHeight = 1920 });
        try
        {
            var (gameplay, level, camera) = Setup(host);
            // Every route joined, as in late play.
            int min = level.Min, max = level.Max;
            for (int i = 0; i < Routes; i++)
            {
                int y = min + i;
                level.TouchDown(Screen(camera, min, y));
                level.TouchDrag(Screen(camera, max, y));
                level.TouchUp();
            }
            gameplay.state = Gameplay.State.Play;
            Console.WriteLine($"board {Size} x {Size}, {Routes} routes of {Size} tiles, {rounds} rounds");

            // Drag step: route 0 is pressed at its source and the finger goes back and forth between its second
            // tile and the tile above it, which lies in route 1: each step crosses one tile and cuts route 1 or
            // lets it grow back, and every step rebuilds the other seven routes.
            var a = Screen(camera, min + 1, min);
            var b = Screen(camera, min + 1, min + 1);
            level.TouchDown(Screen(camera, min, min));
            for (int i = 0; i < 200; i++) level.TouchDrag(i % 2 == 0 ? a : b);
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < rounds; i++) level.TouchDrag(i % 2 == 0 ? a : b);
            sw.Stop();
            long dragAlloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Console.WriteLine($"TouchDrag, one tile:      {sw.Elapsed.TotalMicroseconds / rounds,8:F2} µs   {dragAlloc / (double)rounds,8:F1} B/step");
            level.TouchUp();
            for (int i = 0; i < Routes; i++)
            {
                int y = min + i;
                level.TouchDown(Screen(camera, min, y));
                level.TouchDrag(Screen(camera, max, y));
                level.TouchUp();
            }

            gameplay.state = Gameplay.State.Play;

            // DoFrame with water flowing: the fronts are sent back every 40 frames so they keep moving.
            for (int i = 0; i < 200; i++) { host.Frame(); }
            alloc0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < rounds; i++)
            {
                if (i % 40 == 0) foreach (var route in level.routes) route.ResetFlow();
                level.DoFrame();
            }
            sw.Stop();
            long frameAlloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Console.WriteLine($"DoFrame, water flowing:   {sw.Elapsed.TotalMicroseconds / rounds,8:F2} µs   {frameAlloc / (double)rounds,8:F1} B/frame");

            // Whole engine frames in steady play (joining every route won the level; play goes on here).
            gameplay.state = Gameplay.State.Play;
            const int frames = 3000;
            Warm(host, level, 300, drag: false, a, b, camera);
            alloc0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Warm(host, level, frames, drag: false, a, b, camera);
            sw.Stop();
            long idle = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Console.WriteLine($"engine frame, water:      {sw.Elapsed.TotalMicroseconds / frames,8:F2} µs   {idle / (double)frames,8:F1} B/frame");

            Warm(host, level, 300, drag: true, a, b, camera);
            alloc0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Warm(host, level, frames, drag: true, a, b, camera);
            sw.Stop();
            long dragging = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Console.WriteLine($"engine frame, dragging:   {sw.Elapsed.TotalMicroseconds / frames,8:F2} µs   {dragging / (double)frames,8:F1} B/frame");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    // Frames with the water kept moving; with drag, the pointer is held on route 0 and swings across route 1.
    static void Warm(HeadlessHost host, Level level, int frames, bool drag, Vector3 a, Vector3 b, Camera camera)
    {
        if (drag)
        {
            host.PointerDown(new Vector2(Screen(camera, level.Min, level.Min).X, Screen(camera, level.Min, level.Min).Y));
            host.Frame();
        }
        for (int i = 0; i < frames; i++)
        {
            if (i % 40 == 0) foreach (var route in level.routes) route.ResetFlow();
            if (drag) { var p = i % 2 == 0 ? a : b; host.PointerMove(new Vector2(p.X, p.Y)); }
            host.Frame();
        }
        if (drag) { host.PointerUp(); host.Frame(); }
    }

    static Vector3 Screen(Camera camera, int x, int y)
    {
        var s = camera.WorldToScreenPoint(new Vector3(x, 0, y));
        return new Vector3(s.X, s.Y, 0);
    }

    static (Gameplay, Level, Camera) Setup(HeadlessHost host)
    {
        Gameplay? gameplay = null;
        Camera? camera = null;
        host.World.Scenes.Register("Bench", _ =>
        {
            camera = new GameObject("Game Camera").AddComponent<Camera>();
            gameplay = new GameObject("Gameplay").AddComponent<Gameplay>();
            gameplay.gameCamera = camera;
        });
        host.World.Scenes.LoadImmediate("Bench");
        var template = LevelAsset.Parse(LevelJson(), "Levels/Bench10")!.GetComponent<Level>()!;
        BoardView.Place(camera!, template.Size, template.FocalLength);
        var level = gameplay!.LoadLevel(template);
        // Past the tutorial, so no hint runs by itself.
        if (Profile.Instance is { } profile) profile.Level = 5;
        host.Frame();
        return (gameplay, level, camera!);
    }

    static string LevelJson()
    {
        int min = Level.MinOf(Size), max = min + Size - 1;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"size\": {Size}, \"focalLength\": {600f / Size}, \"timeShowHint\": 5, \"timeShowNextHint\": 2, \"routes\": [");
        for (int i = 0; i < Routes; i++)
        {
            int y = min + i;
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"src\": {{\"x\": {min}, \"y\": {y}}}, \"des\": {{\"x\": {max}, \"y\": {y}}}, \"color\": {{\"r\": {0.1f * i}, \"g\": 0.5, \"b\": {1 - 0.1f * i}, \"a\": 1}}, \"correctWayPoints\": [");
            for (int x = min; x <= max; x++) sb.Append(CultureInfo.InvariantCulture, $"{(x > min ? "," : "")}{{\"x\": {x}, \"y\": {y}}}");
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
