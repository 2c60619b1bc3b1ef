/*
 * Checks that work done on a worker at start-up changes only how fast the game starts, not what it
 * starts on. The first test opens a window with the worker's result passed in, steps the game
 * until a level plays, then compares the board, the read-ahead counters and the log. It runs each
 * case in a child process, and its skips and early returns come before it writes anything. The
 * second test starts the game itself as a separate process on a data folder whose code profile
 * holds random bytes, and judges it by exit code, output and the profile file left behind.
 */
using System.Diagnostics;
using Bloomline.Desktop;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// The work done on a worker while the window opens: the game it hands over to must be the game as it always
/// was, and a worker that fails, or a code profile that is damaged, must cost nothing but time.
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class StartupWorkTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    // A saved level further on: the worker reads that level's file ahead, not the first one's.
    [InlineData(false, 2)]
    public void The_game_starts_on_what_the_worker_prepared_and_on_its_own_when_the_worker_fails(bool fail, int savedLevel)
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        // The key names one case, for example "False-2" for a sound worker and saved level 2. The
        // parent hands it to the child, where a case with a different key returns at once.
        string key = fail + "-" + savedLevel;
        if (!Isolated.InChild) { Isolated.Run(typeof(StartupWorkTests), nameof(The_game_starts_on_what_the_worker_prepared_and_on_its_own_when_the_worker_fails), key); return; }
        if (!Isolated.IsCase(key)) return;
        var folder = Path.Combine(Path.GetTempPath(), "bloomline-startupwork-" + Guid.NewGuid().ToString("N"));
        if (savedLevel > 1)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(folder + Profile.SAVE_FILE, Security.Encrypt(Json.ToJson(new Profile.UserData { level = savedLevel }), Profile.PASSPHASE));
        }
        // Must be set before StartupWork.Begin runs, which is while the options below are being
        // built and so before the window opens. The saved level above has to be on disk by then
        // for the same reason.
        if (fail) StartupWork.FailForTest = () => throw new InvalidOperationException("acted-out fault");
        Log.ToConsole = false;
        Log.ClearRecent();
        var host = WindowHost.Open(new WindowOptions
        {
            VSync = false,
            Audio = false,
            DataPath = folder,
            AssetsPath = EngineFixture.AssetsFolder,
            Prepared = StartupWork.Begin(EngineFixture.AssetsFolder, folder),
        }, out var error);
        if (host is null) Assert.Skip("no window: " + error);
        using (host)
        {
            host.FixedStep = 1f / 60f;
            var cl = new CommandLine(["--offline"]);
            Bloomline.Desktop.Services.DesktopServices.Install(host.World, cl);
            GameEntry.Start(host.World, cl);
            // The pattern also fails to match a null Instance, so the loop waits for the game
            // object as well as for its Play state. The bound of 600 frames, ten seconds at this
            // step, ends a start that never gets there and leaves the asserts to report it.
            for (int i = 0; i < 600 && Gameplay.Instance is not { state: Gameplay.State.Play }; i++) host.Frame();
            var gameplay = Gameplay.Instance;
            Assert.NotNull(gameplay?.Level);
            // The level's floor, of the tile the templates carry.
            var tileMesh = PieceAssets.Default.Tile.GetComponent<MeshFilter>()!.SharedMesh;
            int size = gameplay.Level.Size;
            if (savedLevel == 1) Assert.Equal(4, size);
            // Tiles are recognised by sharing the very mesh object of the template, so a level of
            // size 4 must hold exactly 16 of them.
            Assert.Equal(size * size, gameplay.Level.GetComponentsInChildren<MeshFilter>().Count(f => f.SharedMesh == tileMesh));
            Assert.Same(PieceAssets.Default.Straight, gameplay.pipeStraight);
            // The level list and the level's file read ahead were both what the game took (once each), unless the worker failed.
            Assert.Equal(fail ? 0 : 2, ReadAhead.Taken);
            // Holds in the failing case too: nothing read ahead may be left waiting once the level
            // plays.
            Assert.Equal(0, ReadAhead.Count);
        }
        var warnings = Log.Recent().Where(e => e.Level != LogLevel.Info && e.Message.StartsWith("Start-up work", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        if (fail) Assert.Equal("Start-up work on a worker failed (acted-out fault); the main thread does it", Assert.Single(warnings));
        else Assert.Empty(warnings);
        // The number is padded to three digits, so saved level 2 must show up as Level_002.
        Assert.Contains(Log.Recent(), e => e.Message == $"Load Level: Levels/Level_{savedLevel:000}");
    }

    [Fact]
    public async Task A_damaged_code_profile_is_ignored_and_written_anew()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        var data = Path.Combine(Path.GetTempPath(), "bloomline-codeprofile-" + Guid.NewGuid().ToString("N"));
        var profile = Path.Combine(data, "cache", StartupWork.CodeProfileFile);
        Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
        var garbage = new byte[4096];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(profile, garbage);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Bloomline.dll"), "--data-dir", data, "--offline", "--frames", "30" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
            limit.CancelAfter(TimeSpan.FromSeconds(120));
            // Standard error is read while standard output is awaited; read one after the other, a
            // full error pipe could stall the child and with it this test.
            var errTask = p.StandardError.ReadToEndAsync(limit.Token);
            var output = await p.StandardOutput.ReadToEndAsync(limit.Token);
            await p.WaitForExitAsync(limit.Token);
            var err = await errTask;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
            Assert.DoesNotContain("[error]", err, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);
            Assert.Contains("Load Level: Levels/Level_001", output, StringComparison.Ordinal);
            var written = File.ReadAllBytes(profile);
            // Asks only that the bytes have changed, not that the new profile is a good one.
            Assert.False(written.AsSpan().SequenceEqual(garbage), "the damaged profile was left as it was");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
