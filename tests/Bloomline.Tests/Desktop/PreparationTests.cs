using Bloomline.Desktop;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Raylib_cs;
using Vesk;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// The renderer gets the gameplay's programs and first draws done in the splash frames: that must leave no pixel
/// in the frame it is done in, and the gameplay's first frame must come out as it does without it (the draws
/// change program state that the first frame reads, such as which unit a sampler reads).
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class PreparationTests
{
    const string FolderVariable = "BLOOMLINE_PREPARATION_TEST_FOLDER";
    const int Width = 270, Height = 480;

    [Fact]
    public void Getting_ready_for_the_gameplay_draws_nothing_and_leaves_its_first_frame_as_it_was()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (Isolated.InChild)
        {
            RunCase(Environment.GetEnvironmentVariable(FolderVariable)!, Isolated.IsCase("warm"));
            return;
        }
        using var scratch = new ScratchFolder("preparation");
        var folder = scratch.Path;
        var environment = new Dictionary<string, string> { [FolderVariable] = folder };
        foreach (var which in new[] { "cold", "warm" })
            Isolated.Run(typeof(PreparationTests), nameof(Getting_ready_for_the_gameplay_draws_nothing_and_leaves_its_first_frame_as_it_was), which, environment);

        var (differing, colours) = Pictures.Compare(Path.Combine(folder, "cold-level.png"), Path.Combine(folder, "warm-level.png"));
        // The frame compared is the board with its pieces, not an empty sky.
        Assert.True(colours > 200, $"the first level frame has only {colours} colours");
        Assert.Equal(0, differing);
    }

    // In the child: the game in a window, its splash out of the way; the warm case does the whole preparation in
    // the first frame after the game's start and checks that frame's pixels around it, the cold case drops it.
    static void RunCase(string folder, bool warm)
    {
        string which = warm ? "warm" : "cold";
        var data = Path.Combine(folder, which + "-data");
        Directory.CreateDirectory(data);
        var host = TestWindow.Open(data, Width, Height, resizable: false);
        using (host)
        {
            host.FixedStep = 1f / 60f;
            host.HoldForWork = TimeSpan.FromSeconds(60);
            var cl = new CommandLine(["--offline"]);
            Bloomline.Desktop.Services.DesktopServices.Install(host.World, cl);
            GameEntry.Start(host.World, cl);
            // The splash would cover the level's first frame: both cases draw without it.
            SceneManager.Instance!.loadingScreen!.Transform.Parent!.GameObject.SetActive(false);
            if (!warm) host.Renderer.Prepare(new DrawPreparation());
            Assert.Equal(1, host.Renderer.PreparationLeft);

            // One frame by hand, so that the preparation can be done whole between its last draw and its swap.
            Raylib.BeginDrawing();
            host.World.Step(1f / 60f);
            var before = Path.Combine(folder, which + "-before.png");
            var after = Path.Combine(folder, which + "-after.png");
            Screenshot.SaveScreen(before);
            Assert.True(host.Renderer.PrepareUntil(long.MaxValue));
            Screenshot.SaveScreen(after);
            Raylib.EndDrawing();
            Assert.Equal(File.ReadAllBytes(before), File.ReadAllBytes(after));
            Assert.Equal(0, host.Renderer.PreparationLeft);
            if (warm) Assert.NotNull(PieceAssets.Default.Tile.GetComponent<MeshFilter>()!.SharedMesh!.DeviceData);
            int compiled = ShaderLibrary.Compiled;

            for (int i = 0; i < 30; i++)
            {
                var shot = Path.Combine(folder, $"{which}-{i}.png");
                host.Renderer.RequestScreenshot(shot);
                host.Frame();
                if (Gameplay.Instance is { state: Gameplay.State.Play, Level: not null })
                {
                    // Prepared, the level's first frame draws only with programs made ahead.
                    if (warm) Assert.Equal(compiled, ShaderLibrary.Compiled);
                    else Assert.True(ShaderLibrary.Compiled > compiled, "the level's first frame compiled no program of its own");
                    File.Move(shot, Path.Combine(folder, which + "-level.png"));
                    return;
                }
            }
            Assert.Fail("the gameplay did not start within 30 frames");
        }
    }
}
