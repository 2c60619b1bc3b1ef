/*
 * Feeds FIFOs, an endless device and oversized files to the bounded reader and to the game's own
 * file readers. Read maps a reader's name to the call that makes it open the given path, often
 * through a symbolic link put where that reader looks, and checks that it falls back to null or to
 * defaults. The refusal then has to appear as exactly one line, in the log or in the exception.
 * Within puts a time limit on reads that might block, and the excerpt tests cover how text is
 * shortened and escaped for the log.
 */
using System.Diagnostics;
using Bloomline.Desktop.Services;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Engine;

/// <summary>
/// Files that are not regular files or are too large for their kind: each reader says so in one line, without
/// blocking or reading on, and the run goes on as for any unreadable file.
/// </summary>
public sealed class FileLimitTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Nothing ever opens the pipe for writing, so an ordinary open for reading would wait without
    /// end. The name must still be free in the data folder, or mkfifo fails and the exit code check
    /// with it.
    /// </summary>
    string Fifo(string name)
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("no FIFOs here");
        var path = Path.Combine(_fx.DataPath, name);
        using var mk = Process.Start("mkfifo", path);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
        return path;
    }

    static string Zero()
    {
        if (!File.Exists("/dev/zero")) Assert.Skip("no /dev/zero here");
        return "/dev/zero";
    }

    // Runs a read on a worker so that a read that blocks fails the test instead of hanging it.
    static T Within<T>(Func<T> read)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the read blocked");
        return task.Result;
    }

    [Fact]
    public void The_bounded_reader_takes_regular_files_up_to_the_limit_and_refuses_the_rest_by_kind()
    {
        var file = Path.Combine(_fx.DataPath, "a.txt");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        // The file is 5 bytes long, a 3 byte UTF-8 mark and "hi". A limit of 5 still passes, so
        // the limit is inclusive and counts the mark, though the text comes back without it.
        Assert.Equal("hi", BoundedFile.ReadAllText(file, 5));
        Assert.Equal("larger than 4 bytes", Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(file, 4)).Message);
        var link = Path.Combine(_fx.DataPath, "link.txt");
        File.CreateSymbolicLink(link, file);
        Assert.Equal("hi", BoundedFile.ReadAllText(link, 100));

        var fifo = Fifo("pipe");
        // Assert.Throws runs inside the worker and returns the exception as a value; thrown out of
        // the task, it would arrive wrapped in an AggregateException.
        Assert.Contains("a FIFO", Within(() => Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(fifo, 100))).Message);
        var zero = Zero();
        Assert.Contains("a device", Within(() => Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(zero, 100))).Message);
        Assert.Contains("a folder", Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(_fx.DataPath, 100)).Message);
        // A missing file keeps its usual exception and is not reported as a refusal.
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(Path.Combine(_fx.DataPath, "none"), 100));
        Assert.True(BoundedFile.IsRegularFile(file));
        Assert.False(BoundedFile.IsRegularFile(fifo));
    }

    /// <summary>
    /// Text of 70 characters is cut to 60 plus an ellipsis, and a whole surrogate pair such as the
    /// flower passes unescaped.
    /// </summary>
    public static TheoryData<string, string> Excerpts => new()
    {
        { "plain", "plain" },
        { "a\nb\tc\rd", "a\\nb\\tc\\rd" },
        { "\u001b[31mred", "\\u001b[31mred" },
        { new string('x', 70), new string('x', 60) + "…" },
        { "\u2028\u0000", "\\u2028\\u0000" },
        { "🌸ok", "🌸ok" },
    };

    [Theory]
    [MemberData(nameof(Excerpts))]
    public void Excerpts_are_short_and_escape_control_characters(string text, string expected) =>
        Assert.Equal(expected, LogText.Excerpt(text));

    // Kept out of the table, whose cases travel as text that cannot hold half a surrogate pair.
    [Fact]
    public void A_lone_half_of_a_surrogate_pair_is_escaped() => Assert.Equal("\\ud800lone", LogText.Excerpt("\ud800lone"));

    /// <summary>
    /// Each name has to match a case in Read. One without a case would read nothing and log
    /// nothing, and the test would fail for want of a line.
    /// </summary>
    public static TheoryData<string> Readers => new() { "level file", "replay", "ads settings", "active remote configuration", "level list", "settings", "state file" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Each_reader_refuses_a_fifo_and_an_endless_device_in_one_line(string reader)
    {
        foreach (var path in new[] { Fifo("input"), Zero() })
        {
            // Cleared for each path, so the lines counted below belong to this read only.
            Log.ClearRecent();
            var refusal = Within(() => Read(reader, path));
            var lines = Log.Recent().Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToArray();
            // The replay's caller prints the refusal it is handed.
            if (refusal is not null) lines = [.. lines, refusal];
            var line = Assert.Single(lines);
            Assert.Matches("FIFO|device", line);
            Assert.DoesNotContain('\n', line);
        }
    }

    // The refusal for readers that hand it to their caller instead of logging it, else null.
    string? Read(string reader, string path)
    {
        switch (reader)
        {
            case "level file":
                Assert.Null(LevelAsset.Load(path, "Levels/input"));
                break;
            case "replay":
                return Assert.ThrowsAny<IOException>(() => PointerScript.ReadFile(path)).Message;
            case "ads settings":
                var ads = AdsSettings.Load(_fx.DataPath, path);
                // The fill rate of a newly made AdsSettings shows that nothing was taken from the
                // refused file.
                Assert.Equal(new AdsSettings().Interstitial.FillRate, ads.Interstitial.FillRate);
                break;
            case "active remote configuration":
                var active = Path.Combine(_fx.DataPath, FileRemoteConfigService.ActiveFileName);
                if (File.Exists(active)) File.Delete(active);
                File.CreateSymbolicLink(active, path);
                var service = new FileRemoteConfigService(_fx.DataPath, offline: true);
                Assert.Equal(RemoteConfigValueSource.Static, service.GetValue("quorvex_id").Source);
                // Removes the link so that the second path can be linked under the same name.
                File.Delete(active);
                break;
            case "level list":
                // The folder is named after the path, assets-input or assets-zero, so the two
                // links do not collide.
                var root = Path.Combine(_fx.DataPath, "assets-" + Path.GetFileName(path));
                Directory.CreateDirectory(root);
                File.CreateSymbolicLink(Path.Combine(root, AssetManager.LevelListResource + ".csv"), path);
                _fx.World.Resources.Root = root;
                // Without this a list loaded earlier could be answered from the cache and the link
                // never opened.
                _fx.World.Resources.ClearCache();
                Assert.Null(Resources.Load<TextAsset>(AssetManager.LevelListResource));
                break;
            case "state file":
                var state = Path.Combine(_fx.DataPath, "state-under-test.json");
                if (File.Exists(state)) File.Delete(state);
                File.CreateSymbolicLink(state, path);
                Assert.Null(StateFile.Read("state-under-test.json"));
                break;
            case "settings":
                var settings = Path.Combine(_fx.DataPath, StoredSettings.FileName);
                // The pattern also catches copies kept aside in the previous round, so each path
                // starts with no settings files at all.
                foreach (var f in Directory.GetFiles(_fx.DataPath, StoredSettings.FileName + "*")) File.Delete(f);
                File.CreateSymbolicLink(settings, path);
                _fx.Restart();
                // 7 is merely the default passed in; getting it back shows that no stored value
                // was found.
                Assert.Equal(7, PlayerPrefs.GetInt("OPTION_SFX", 7));
                break;
        }
        return null;
    }

    [Fact]
    public void Too_large_files_are_refused_by_their_kinds_limit()
    {
        var big = Path.Combine(_fx.DataPath, "big.json");
        using (var f = File.Create(big)) f.SetLength(Bloomline.Rules.LevelFile.MaxFileBytes + 1);
        Assert.Null(LevelAsset.Load(big, "Levels/big"));
        Assert.Contains("larger than 1 MB", Assert.Single(EngineFixture.Logged(LogLevel.Error)));

        var active = Path.Combine(_fx.DataPath, FileRemoteConfigService.ActiveFileName);
        // Far above the limit, so that reading it whole would show clearly in the allocation count
        // below.
        using (var f = File.Create(active)) f.SetLength(50L * 1024 * 1024);
        var before = GC.GetTotalAllocatedBytes();
        _ = new FileRemoteConfigService(_fx.DataPath, offline: true);
        // The counter covers the whole process, so the bound leaves room for other allocations
        // while staying well under the file's 50 MB.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 8 * 1024 * 1024, "the large file was read");
        Assert.Contains(EngineFixture.Logged(LogLevel.Warning), l => l.Contains("larger than 1 MB"));
        // The refused file stays in place at its full length.
        Assert.Equal(50L * 1024 * 1024, new FileInfo(active).Length);
    }
}
