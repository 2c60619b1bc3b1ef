using System.Globalization;
using Bloomline.Desktop;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// The renderer keeps the pieces at rest in a copy of the window and draws only the others each frame. Played
/// through the same steps (routes drawn, water running and sent back, a route dragged anew) in two processes, one
/// keeping and one that never keeps a piece, every frame must come out the same: a kept piece that changed or
/// went and was not drawn again, a rectangle redrawn too small, or the sky's pass left out where it was needed,
/// leaves whole pieces or the sky wrong.
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class KeptFrameTests
{
    const string FolderVariable = "BLOOMLINE_KEPT_TEST_FOLDER";
    const int Width = 270, Height = 480, Frames = 150, ShotEvery = 5;

    [Fact]
    public void Frames_drawn_from_the_kept_copy_match_frames_drawn_in_full()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (Isolated.InChild)
        {
            RunCase(Environment.GetEnvironmentVariable(FolderVariable)!, Isolated.IsCase("kept"));
            return;
        }
        using var scratch = new ScratchFolder("kept");
        var folder = scratch.Path;
        var environment = new Dictionary<string, string> { [FolderVariable] = folder };
        foreach (var which in new[] { "kept", "full" })
            Isolated.Run(typeof(KeptFrameTests), nameof(Frames_drawn_from_the_kept_copy_match_frames_drawn_in_full), which, environment);

        // The kept run did keep pieces, redraw rectangles and the whole copy; the other kept none.
        var kept = File.ReadAllText(Path.Combine(folder, "kept-counts.txt")).Split(' ').Select(int.Parse).ToArray();
        var full = File.ReadAllText(Path.Combine(folder, "full-counts.txt")).Split(' ').Select(int.Parse).ToArray();
        Assert.True(kept[0] > 100, $"at most {kept[0]} pieces were kept in a frame");
        Assert.True(kept[1] > 0 && kept[2] > 0, $"the copy was redrawn whole {kept[1]} times and in {kept[2]} rectangles");
        Assert.True(kept[3] > Frames / 2, $"the sky's pass was left out in {kept[3]} of {Frames} frames");
        Assert.Equal(0, full[0]);

        var worst = new List<string>();
        for (int f = 0; f < Frames; f += ShotEvery)
        {
            // A channel more than 2 of 255 off: the picture is the same board either way.
            int differing = Pictures.Compare(Path.Combine(folder, $"kept-{f}.png"), Path.Combine(folder, $"full-{f}.png"), tolerance: 2).Differing;
            // Where two pieces meet at one depth, the one drawn first stays; kept pieces come before the others,
            // so a sample or two on such a seam may differ. A piece left out or drawn stale is hundreds.
            if (differing > 6) worst.Add($"frame {f}: {differing} pixels");
        }
        Assert.True(worst.Count == 0, "frames differ: " + string.Join("; ", worst));
    }

    // In the child: a 9 × 9 level with its routes drawn, then frames of running water, the water sent back, a
    // route dragged anew, the view moved and a piece moved aside and back, a picture every few frames.
    static void RunCase(string folder, bool keeping)
    {
        string which = keeping ? "kept" : "full";
        var data = Path.Combine(folder, which + "-data");
        Directory.CreateDirectory(data);
        var host = TestWindow.Open(data, Width, Height, resizable: false);
        using (host)
        {
            host.FixedStep = 1f / 60f;
            host.HoldForWork = TimeSpan.FromSeconds(60);
            if (!keeping) host.Renderer.KeepAfter = int.MaxValue;
            var cl = new CommandLine(["--offline", "--level", "632"]);
            Bloomline.Desktop.Services.DesktopServices.Install(host.World, cl);
            GameEntry.Start(host.World, cl);
            for (int i = 0; i < 600 && Gameplay.Instance is not { state: Gameplay.State.Play, Level: not null }; i++) host.Frame();
            if (Gameplay.Instance is not { Level: { } level, Camera: { } camera }) { Assert.Fail("the level did not start"); return; }
            for (int i = 0; i < 60; i++) host.Frame();
            Benchmark.DrawRoutes(level, camera);

            int most = 0;
            int whole = host.Renderer.KeptWholeDraws, rectangles = host.Renderer.KeptRectangles, leftOut = host.Renderer.KeptUnderLeftOut;
            var route = level.routes[1].correctWayPoints;
            // A floor tile of the board: kept again ten frames after the view moved back, then moved itself.
            var moved = host.World.Renderers.First(r => r.IsActiveAndEnabled && r.Transform.Parent == level.Transform);
            for (int f = 0; f < Frames; f++)
            {
                if (f == 60) foreach (var r in level.routes) r.ResetFlow();
                // The second route taken up at its start and drawn two tiles again, over a few frames.
                if (f == 90) level.TouchDown(Benchmark.Screen(camera, route[0].X, route[0].Y));
                if (f == 93) level.TouchDrag(Benchmark.Screen(camera, route[1].X, route[1].Y));
                if (f == 96) level.TouchDrag(Benchmark.Screen(camera, route[2].X, route[2].Y));
                if (f == 99) level.TouchUp();
                // A view moved a little and back: every piece moves on screen, so the copy is drawn again whole.
                if (f == 120 || f == 125) camera.Transform.LocalPosition += new System.Numerics.Vector3(f == 120 ? 0.02f : -0.02f, 0, 0);
                // A kept piece moved half a tile aside and, some frames later, back: its old place is drawn anew.
                if (f == 138 || f == 146) moved.Transform.LocalPosition += new System.Numerics.Vector3(f == 138 ? 0.5f : -0.5f, 0, 0);
                host.Frame(f % ShotEvery == 0 ? Path.Combine(folder, $"{which}-{f}.png") : null);
                most = Math.Max(most, host.Renderer.KeptPieces);
            }
            File.WriteAllText(Path.Combine(folder, which + "-counts.txt"), string.Create(CultureInfo.InvariantCulture,
                $"{most} {host.Renderer.KeptWholeDraws - whole} {host.Renderer.KeptRectangles - rectangles} {host.Renderer.KeptUnderLeftOut - leftOut}"));
        }
    }
}
