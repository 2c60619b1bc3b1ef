/*
 * Runs the game twice as a separate process and measures a screenshot from the second run. The
 * first run records an automatic win; the second replays that recording and stops shortly before
 * its last press, while the reward screen is still up. The lightness of two small patches, one
 * near each side edge, must then agree closely.
 */
using System.Diagnostics;
using Bloomline.Desktop.Backend;
using Raylib_cs;

namespace Bloomline.Tests.Desktop;

/// <summary>The reward screen in a real window: its dim lies evenly over the whole frozen board.</summary>
[Collection(ChildProcessCollection.Window)]
public sealed class RewardDimTests
{
    [Fact]
    public void The_reward_screen_dims_the_window_evenly_from_side_to_side()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (!Isolated.InChild) { Isolated.Run(typeof(RewardDimTests), nameof(The_reward_screen_dims_the_window_evenly_from_side_to_side)); return; }
        var dir = Path.Combine(Path.GetTempPath(), "bl-rewarddim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Win level 1 by itself once, keeping the pointer; then play that back up to just before Next is pressed.
            var record = Path.Combine(dir, "win.rec");
            // Each run has its own data folder, so nothing saved by the first is there when the
            // replay starts.
            Run("--data-dir", Path.Combine(dir, "a"), "--autoplay", "1", "--record", record, "--frames", "3000");
            // A record line starts with its frame number; the last one holding a press counts. If
            // that is 900, the replay runs 897 frames. Last throws when no press was recorded.
            int next = File.ReadLines(record).Where(l => l.Contains(" down ", StringComparison.Ordinal))
                .Select(l => int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).Last();
            var shot = Path.Combine(dir, "reward.png");
            Run("--data-dir", Path.Combine(dir, "b"), "--replay", record, "--frames", (next - 3).ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
            Assert.True(File.Exists(shot), "no screenshot of the reward screen");

            var image = Raylib.LoadImage(shot);
            try
            {
                // Below the card, the dim over the backdrop: the left and right edges of the window alike.
                int y = image.Height * 5 / 6;
                // Both patches keep 20 pixels clear of their edge: columns 20 to 39, and width -
                // 40 to width - 21.
                float left = Lightness(image, 20, y), right = Lightness(image, image.Width - 40, y);
                Assert.True(MathF.Abs(left - right) < 0.04f, $"the dim is uneven: {left:F2} at the left edge, {right:F2} at the right");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Mean luminance of a 20 by 20 patch, from 0 to 1, with x0, y0 as its top left corner; the
    /// patch must lie inside the image.
    /// </summary>
    static float Lightness(Image image, int x0, int y0)
    {
        float sum = 0;
        for (int y = y0; y < y0 + 20; y++)
            for (int x = x0; x < x0 + 20; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                sum += (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;
            }
        return sum / 400;
    }

    static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bloomline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read only to be thrown away: a full pipe would block the game and run into
        // the timeout.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Assert.True(p.WaitForExit(90_000), "the game did not end");
    }
}
