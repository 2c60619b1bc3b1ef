/*
 * Makes writes fail under a running game and checks the log, the toasts and the bytes on disk, in
 * some tests freeing the disk again to see the write go through. SmallFileSystem mounts 64 KB of
 * memory that Fill uses up or a remount makes read-only; where mounting is not allowed, the test
 * is skipped. StartThenBreak first gets a good save onto the disk, then listens for toasts and
 * clears the log, and breaks the writes last, so what is counted afterwards comes from the
 * failure. Pauses are counted in frames, 60 to a second.
 */
using System.Diagnostics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Data;

/// <summary>
/// Writes that fail for real (a data folder that is a file, a read-only or full small file system): one warning
/// and one toast, the previous file untouched, and the next change tries again, at most once a second.
/// </summary>
public sealed class FailedWriteTests : IDisposable
{
    readonly List<string> _mounts = new();
    readonly string _root = Path.Combine(Path.GetTempPath(), "bloomline-writes-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until a test has prepared its data folder, because the fixture needs the path when it
    /// is made.
    /// </summary>
    EngineFixture? _fx;

    public void Dispose()
    {
        // The order matters: the fixture goes first, as it uses the folder, then the mounts, then
        // the root that holds them. The -l option detaches a mount even if something still has it
        // open.
        _fx?.Dispose();
        foreach (var m in _mounts) Run("umount", "-l", m);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Returns the exit code, or -1 if the program cannot be started, so a caller can treat a
    /// missing command like a failed one.
    /// </summary>
    static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    // A small file system of its own: mounting one needs root (or a namespace that allows it).
    string SmallFileSystem()
    {
        var dir = Path.Combine(_root, "fs" + _mounts.Count);
        Directory.CreateDirectory(dir);
        // Skip throws, so the folder is listed for unmounting just when the mount has worked.
        if (!OperatingSystem.IsLinux() || Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir) != 0)
            Assert.Skip("a 64 KB file system cannot be mounted here (needs root)");
        _mounts.Add(dir);
        return dir;
    }

    // Writes until the file system has no room left.
    static void Fill(string filler)
    {
        // Without a buffer each 512-byte block goes to the file system at once. Running out of
        // room then throws inside the try, which ends the loop, and closing the file has nothing
        // left to write.
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try { while (true) f.Write(block); }
        catch (IOException) { }
    }

    /// <summary>
    /// The returned list goes on growing as toasts are raised, so take it after the fixture exists
    /// and before the failure.
    /// </summary>
    List<string> Toasts()
    {
        var toasts = new List<string>();
        ((DesktopAndroidBridge)AndroidBridge.Current).ToastRequested += (text, _) => toasts.Add(text);
        return toasts;
    }

    static string[] Warnings() => EngineFixture.Logged(LogLevel.Warning);

    // Starts a profile with level 5 saved, then lets `breakIt` make writes fail.
    (Profile Profile, string Save, byte[] Before, List<string> Toasts) StartThenBreak(string dataPath, Action breakIt)
    {
        _fx = new EngineFixture(dataPath: dataPath);
        var p = Profile.Instance!;
        p.Level = 5;
        _fx.Host.Frame();
        var save = SaveFile.PathIn(dataPath);
        // Level 5 is on disk by now; these bytes are what a failed write must leave in place.
        var before = File.ReadAllBytes(save);
        var toasts = Toasts();
        Log.ClearRecent();
        breakIt();
        return (p, save, before, toasts);
    }

    void AssertReportedOnce(Profile p, List<string> toasts, string reason)
    {
        var warning = Assert.Single(Warnings());
        Assert.StartsWith("Progress could not be saved to ", warning);
        Assert.Contains(reason, warning);
        // The toast repeats the reason that ends the warning. The text is cut two characters after
        // the start of the last ": ", so a warning ending in ": the disk is full" gives "the disk
        // is full".
        Assert.Equal(new[] { Profile.WriteFailedMessage + warning[(warning.LastIndexOf(": ", StringComparison.Ordinal) + 2)..] }, toasts);
        Assert.True(p.WriteFailing);
    }

    [Fact]
    public void A_full_disk_is_reported_once_keeps_the_last_save_and_is_retried_once_a_second()
    {
        var dir = SmallFileSystem();
        var filler = Path.Combine(dir, "filler");
        var (p, save, before, toasts) = StartThenBreak(dir, () => Fill(filler));

        p.Level = 6;
        _fx!.Host.Frame();
        AssertReportedOnce(p, toasts, "the disk is full");
        Assert.Equal(before, File.ReadAllBytes(save));
        // The failed attempt has cleared away its own temp file, which would otherwise take up
        // room on a full disk.
        Assert.Empty(Directory.GetFiles(dir, ".save.dat.*"));

        // More changes while the disk stays full: no more lines, no more toasts.
        for (int i = 0; i < 90; i++) { p.CoinAmount = i; _fx.Host.Frame(); }
        // 90 frames are a second and a half, so at least one retry fell due in that time and
        // failed without a new report.
        Assert.Single(Warnings());
        Assert.Single(toasts);
        Assert.Equal(before, File.ReadAllBytes(save));

        File.Delete(filler);
        p.CoinAmount = 500;
        _fx.Host.Frame();
        // Within the second after the last failure the change waits ...
        Assert.Equal(before, File.ReadAllBytes(save));
        _fx.Host.Frames(70);
        // ... then goes through by itself.
        var saved = SaveFile.Read(dir)!;
        // Level 6 comes through with the coins: the whole record is written, including the change
        // whose first write failed.
        Assert.Equal((6, 500), (saved.level, saved.nCoins));
        Assert.False(p.WriteFailing);
    }

    // Stopping the app does not wait out the pause between attempts: its last chance to write is taken.
    [Theory]
    [InlineData("quit")]
    [InlineData("focus lost")]
    public void A_change_waiting_out_the_retry_pause_is_written_when_the_app_stops(string how)
    {
        var dir = SmallFileSystem();
        var filler = Path.Combine(dir, "filler");
        var (p, _, _, _) = StartThenBreak(dir, () => Fill(filler));
        p.Level = 6;
        _fx!.Host.Frame();
        Assert.True(p.WriteFailing);

        File.Delete(filler);
        p.CoinAmount = 500;
        _fx.Host.Frame();
        // There is room again, but the pause is not over, so the disk still has level 5.
        Assert.Equal(5, SaveFile.Read(dir)!.level);
        if (how == "quit") _fx.Host.Quit();
        else _fx.World.SetPaused(true);
        var saved = SaveFile.Read(dir)!;
        Assert.Equal((6, 500), (saved.level, saved.nCoins));
    }

    [Fact]
    public void A_read_only_folder_is_reported_once_and_the_save_stays_as_it_was()
    {
        var dir = SmallFileSystem();
        var (p, save, before, toasts) = StartThenBreak(dir, () =>
        {
            if (Run("mount", "-o", "remount,ro", dir) != 0) Assert.Skip("the file system cannot be made read-only here");
        });

        p.Level = 6;
        _fx!.Host.Frame();
        AssertReportedOnce(p, toasts, "read-only");
        Assert.Equal(before, File.ReadAllBytes(save));
        // Quitting takes a last chance to write. It fails here as well and must not raise a second
        // toast.
        _fx.Host.Quit();
        Assert.Single(toasts);
        Assert.Equal(5, SaveFile.Read(dir)!.level);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_reported_once_and_the_game_plays_on()
    {
        Directory.CreateDirectory(_root);
        var notAFolder = Path.Combine(_root, "data");
        File.WriteAllText(notAFolder, "in the way");
        // StartThenBreak does not fit here, as no good save can come first when the folder itself
        // is a file.
        _fx = new EngineFixture(dataPath: notAFolder);
        var toasts = Toasts();

        var p = Profile.Instance!;
        Assert.Equal(1, p.Level);
        _fx.Host.Frame();

        AssertReportedOnce(p, toasts, "not a folder");
        Assert.Equal("in the way", File.ReadAllText(notAFolder));
        p.Level = 2;
        // 100 frames go past the one-second pause, so the retries stay quiet while level 2 lives
        // on in memory.
        _fx.Host.Frames(100);
        Assert.Equal(2, p.Level);
        Assert.Single(toasts);
    }

    [Fact]
    public void An_advertising_id_that_cannot_be_kept_stays_the_same_for_the_run_and_is_reported_once()
    {
        Directory.CreateDirectory(_root);
        var notAFolder = Path.Combine(_root, "data");
        File.WriteAllText(notAFolder, "in the way");
        _fx = new EngineFixture(dataPath: notAFolder);

        var id = Bloomline.Desktop.Services.InstallationId.Get(notAFolder);

        // With no file to read back, the same id must come from memory. The single warning below
        // covers both calls.
        Assert.Equal(id, Bloomline.Desktop.Services.InstallationId.Get(notAFolder));
        Assert.Contains("not a folder", Assert.Single(Warnings()));
    }

    [Fact]
    public void Settings_that_cannot_be_written_are_reported_once_and_written_once_the_disk_has_room()
    {
        var dir = SmallFileSystem();
        var filler = Path.Combine(dir, "filler");
        _fx = new EngineFixture(dataPath: dir);
        var settings = _fx.World.Settings;
        // Gets a settings file onto the disk while there is room, to have bytes to compare after
        // the failure.
        settings.SetInt("OPTION_SFX", 1);
        var before = File.ReadAllBytes(settings.FilePath);
        Assert.NotNull(Preference.Instance);
        var toasts = Toasts();
        Fill(filler);

        Preference.Instance.SfxOn = false;
        Preference.Instance.VibrationOn = false;
        _fx.Host.Frames(3);

        var warning = Assert.Single(Warnings());
        Assert.Contains("the disk is full", warning);
        // Two settings changed, yet one toast covers both.
        Assert.Equal(new[] { Preference.WriteFailedMessage + "the disk is full" }, toasts);
        Assert.Equal(before, File.ReadAllBytes(settings.FilePath));

        File.Delete(filler);
        // No setting changes after the disk is freed: the waiting values are written by the retry
        // alone.
        _fx.Host.Frames(70);
        Assert.False(settings.WriteFailing);
        _fx.Restart();
        // The restart drops what was in memory. The fallback passed to GetInt is 1, so a 0 must
        // have come from the file.
        Assert.Equal((0, 0), (_fx.World.Settings.GetInt("OPTION_SFX", 1), _fx.World.Settings.GetInt("OPTION_VIBRATION", 1)));
    }
}
