using System.Diagnostics;
using Vesk;

namespace Bloomline.Tests.Data;

/// <summary>Kills a process that writes saves in a loop, at random moments, and loads what it left.</summary>
public sealed class SaveKillTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    static ProcessStartInfo ChildStart(string dataDir)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "SaveStress.dll");
        if (!File.Exists(dll)) Assert.Skip("the SaveStress tool was not built next to the tests");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        // The tests' own runtime and dependency files cover the tool, which references the same projects.
        if (!File.Exists(Path.Combine(AppContext.BaseDirectory, "SaveStress.runtimeconfig.json")))
        {
            psi.ArgumentList.Add("--runtimeconfig");
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bloomline.Tests.runtimeconfig.json"));
            psi.ArgumentList.Add("--depsfile");
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bloomline.Tests.deps.json"));
        }
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("30");
        return psi;
    }

    [Fact]
    public async Task Killing_the_process_while_it_saves_never_leaves_a_save_that_fails_to_load()
    {
        var rng = new Random();
        int lastLevel = 1;
        for (int round = 0; round < 6; round++)
        {
            using var child = Process.Start(ChildStart(_fx.DataPath))!;
            try
            {
                var ct = TestContext.Current.CancellationToken;
                string? line;
                try { line = await child.StandardOutput.ReadLineAsync(ct).AsTask().WaitAsync(TimeSpan.FromSeconds(60), ct); }
                catch (TimeoutException) { line = null; }
                if (line != "ready") Assert.Fail("the child did not start writing: " + child.StandardError.ReadToEnd());
                // Until the kill, a reader watches the file: it must never see a half-written save.
                var until = DateTime.UtcNow.AddMilliseconds(rng.Next(5, 200));
                do
                {
                    string text;
                    try { text = File.ReadAllText(SaveFile.PathIn(_fx.DataPath)); }
                    catch (IOException) { continue; } // the replacing rename may briefly hold the name on some systems
                    var torn = Record.Exception(() => Security.Decrypt(text, Profile.PASSPHASE));
                    Assert.True(torn is null, $"round {round}: a reader saw a broken save: {torn?.Message}");
                } while (DateTime.UtcNow < until);
            }
            finally
            {
                if (!child.HasExited) child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync(TestContext.Current.CancellationToken);
            }

            // Throws if the file is cut short or mixed.
            var saved = SaveFile.Read(_fx.DataPath);
            Assert.NotNull(saved);
            Assert.True(saved!.level > lastLevel, $"round {round}: level {saved.level} after {lastLevel}");

            _fx.Restart();
            var p = Profile.Instance!;
            Assert.Equal(saved.level, p.Level); // the game itself loads it: not a new profile
            // A temp file the kill left behind is gone once the game has started again.
            Assert.Empty(Directory.GetFiles(_fx.DataPath, ".save.dat.*.tmp"));
            lastLevel = p.Level;
        }
    }
}
