/*
 * Puts damaged, partly bad or stray files into a fixture's data folder and checks what the profile
 * loads, what is logged and which files remain. The order matters: the first use of
 * Profile.Instance reads the save, so the file must be in place before it, and the next host frame
 * writes the record back. A save that cannot be read at all gives a new profile, while one with
 * bad fields loses just those fields; both leave a kept copy and a single warning. The later tests
 * cover the naming and number of kept copies and the clearing of temp files left by a stopped
 * writer.
 */
using System.Diagnostics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Data;

/// <summary>Damaged save files: kept aside with one warning, or mended field by field.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    string SavePath => SaveFile.PathIn(_fx.DataPath);

    static string[] Warnings() => EngineFixture.Logged(LogLevel.Warning);

    /// <summary>
    /// A sound save that the truncated and edited kinds are cut from, so the damage is the one
    /// thing wrong with them.
    /// </summary>
    static readonly string Good = Security.Encrypt("{\"nCoins\":50,\"level\":9}", Profile.PASSPHASE);

    /// <summary>
    /// The first text picks the damage in the test's switch, the second is a part of the warning it
    /// must cause. A new row needs its own case there, or the switch throws.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "empty", "the file is empty" },
        { "foreign pass phrase", "does not decipher" },
        { "truncated base64", "not Base64" },
        { "cut at a block", "does not decipher" },
        { "edited byte", "does not decipher" },
        { "plain text", "not Base64" },
        { "shorter than salt and IV", "shorter than its salt and IV" },
        { "array record", "not an object" },
        { "null record", "the record is null" },
        { "not JSON", "the record is not JSON" },
        { "too large", "larger than 4 MB" },
        { "folder", "a folder" },
        { "fifo", "a FIFO" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_save_is_kept_aside_with_one_warning_and_a_new_profile_starts(string kind, string reason)
    {
        // Stays null for the folder and the FIFO, which have no bytes to compare; opening a FIFO
        // that has no writer would also block the test.
        byte[]? original = null;
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(SavePath); break;
            case "fifo":
                if (OperatingSystem.IsWindows()) Assert.Skip("no FIFOs here");
                using (var mk = Process.Start("mkfifo", SavePath)) mk.WaitForExit();
                break;
            default:
                // Each text is built to get past the earlier checks and fail at the one it names.
                // Dropping 3 characters breaks Base64's groups of four. The block cut removes 32
                // bytes and encodes the rest again, so it is still Base64 and fails in
                // deciphering; the 80 x's leave enough data behind. The edited byte swaps one
                // letter for another valid one, taking B if it was A, so it surely changes. The
                // large text is 4,194,304 + 4 characters, just past the limit and still a multiple
                // of four.
                original = System.Text.Encoding.UTF8.GetBytes(kind switch
                {
                    "empty" => "",
                    "foreign pass phrase" => Security.Encrypt("{\"level\":9}", Profile.PASSPHASE + "x"),
                    "truncated base64" => Good[..(Good.Length - 3)],
                    "cut at a block" => Convert.ToBase64String(Convert.FromBase64String(
                        Security.Encrypt("{\"level\":9,\"firstTime\":\"" + new string('x', 80) + "\"}", Profile.PASSPHASE))[..^32]),
                    "edited byte" => Good[..^10] + (Good[^10] == 'A' ? 'B' : 'A') + Good[^9..],
                    "plain text" => "this is not a save file",
                    "shorter than salt and IV" => Convert.ToBase64String(new byte[40]),
                    "array record" => Security.Encrypt("[1,2,3]", Profile.PASSPHASE),
                    "null record" => Security.Encrypt("null", Profile.PASSPHASE),
                    "not JSON" => Security.Encrypt("{\"level\":9", Profile.PASSPHASE),
                    "too large" => new string('A', 4 * 1024 * 1024 + 4),
                    _ => throw new ArgumentException(kind),
                });
                File.WriteAllBytes(SavePath, original);
                break;
        }

        var p = Profile.Instance!;

        // Level 1 and no coins are a new profile's values, so nothing of the damaged record, such
        // as its level 9, came through.
        Assert.Equal((1, 0), (p.Level, p.CoinAmount));
        var warning = Assert.Single(Warnings());
        Assert.Contains("could not be read", warning);
        Assert.Contains(reason, warning);
        var kept = Assert.Single(DamagedFile.KeptCopies(SavePath));
        Assert.Contains(Path.GetFileName(kept), warning);
        // The kept name adds a UTC time stamp, to the second, to the save's own name.
        Assert.Matches(@"save\.dat\.bad-\d{8}T\d{6}Z$", kept);
        if (original is not null) Assert.Equal(original, File.ReadAllBytes(kept));
        _fx.Host.Frame();
        // One frame writes the new profile, so the path holds a readable save again, even where a
        // folder or FIFO stood.
        Assert.Equal(1, SaveFile.Read(_fx.DataPath)!.level);
        Assert.Equal(1, p.WriteCount);
    }

    [Fact]
    public void A_missing_save_is_a_first_start_without_a_warning_or_a_kept_copy()
    {
        Assert.Equal(1, Profile.Instance!.Level);
        Assert.Empty(Warnings());
        Assert.Empty(DamagedFile.KeptCopies(SavePath));
    }

    /// <summary>
    /// A bad field falls back to its default, which is 1 for level and 0 for the numbers beside it.
    /// Whole numbers must fit an int: 2147483647 is read, while -2147483649 is one too low. In the
    /// counter list the bare 7 is dropped and "a" stays with count 0, hence a:0, but the warning
    /// still gives the places in the file, [0] and [1].
    /// </summary>
    public static TheoryData<string, string, string> PartlyBad => new()
    {
        // json, fields named in the warning, expected (coins, level, plays, keys, first counter)
        { "{\"nCoins\":50,\"level\":\"7\",\"keyCount\":3}", "level", "50 1 0 3 -" },
        { "{\"nCoins\":1e30,\"level\":7}", "nCoins", "0 7 0 0 -" },
        { "{\"nCoins\":5,\"level\":NaN}", "level", "5 1 0 0 -" },
        { "{\"level\":-Infinity,\"playCount\":2}", "level", "0 1 2 0 -" },
        { "{\"level\":7.5,\"nCoins\":-2147483649,\"keyCount\":2147483647}", "nCoins, level", "0 1 0 2147483647 -" },
        { "{\"level\":4,\"playCount\":null,\"firstTime\":12}", "playCount, firstTime", "0 4 0 0 -" },
        { "{\"level\":4,\"progressEventData\":[1]}", "progressEventData", "0 4 0 0 -" },
        { "{\"level\":4,\"progressEventData\":{\"EventCount\":{\"id\":\"a\"}}}", "progressEventData.EventCount", "0 4 0 0 -" },
        { "{\"level\":4,\"progressEventData\":{\"EventCount\":[7,{\"id\":\"a\",\"count\":\"2\"},{\"id\":\"b\",\"count\":3}]}}",
          "progressEventData.EventCount[0], progressEventData.EventCount[1].count", "0 4 0 0 a:0" },
        { "{\"level\":\"NaN\",\"testLevelName\":\"NaN Infinity\",\"keyCount\":true}", "level, keyCount", "0 1 0 0 -" },
    };

    [Theory]
    [MemberData(nameof(PartlyBad))]
    public void A_save_with_bad_fields_keeps_every_field_that_reads_and_names_the_others_once(string json, string fields, string expected)
    {
        SaveFile.WriteJson(_fx.DataPath, json);
        // Taken before the profile loads, to show later that loading alone leaves the save
        // untouched.
        var original = File.ReadAllBytes(SavePath);

        var p = Profile.Instance!;

        var counters = p.Data!.progressEventData?.EventCount;
        string first = counters is { Count: > 0 } ? $"{counters[0].id}:{counters[0].count}" : "-";
        Assert.Equal(expected, $"{p.CoinAmount} {p.Level} {p.PlayCount} {p.KeyAmount} {first}");
        var warning = Assert.Single(Warnings());
        // A comma in the list means several fields, which changes the verb in the warning.
        bool one = !fields.Contains(',', StringComparison.Ordinal);
        Assert.Contains($"'{SavePath}': {fields} could not be read and {(one ? "takes its default" : "take their defaults")}; ", warning);
        // The file as it was stays beside the mended one, and stays the save until the mended record replaces it.
        var kept = Assert.Single(DamagedFile.KeptCopies(SavePath));
        Assert.Equal(original, File.ReadAllBytes(kept));
        Assert.Contains($"kept as '{Path.GetFileName(kept)}'", warning);
        Assert.Equal(original, File.ReadAllBytes(SavePath));
        // This frame replaces the save with the mended record; the copy beside it keeps the old
        // bytes.
        _fx.Host.Frame();
        var saved = SaveFile.Read(_fx.DataPath)!;
        Assert.Equal((p.CoinAmount, p.Level, p.PlayCount, p.KeyAmount), (saved.nCoins, saved.level, saved.playCount, saved.keyCount));
    }

    [Fact]
    public void Text_that_merely_reads_NaN_inside_strings_is_left_alone()
    {
        // The escaped quote is the hard part: a reader that took it for the string's end would see
        // Infinity as a bare value and report a bad field.
        SaveFile.WriteJson(_fx.DataPath, "{\"level\":3,\"testLevelName\":\"NaN \\\" Infinity\",\"firstTime\":\"x-Infinity\"}");
        var p = Profile.Instance!;
        Assert.Equal(3, p.Level);
        Assert.Equal("NaN \" Infinity", p.Data!.testLevelName);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void The_newest_three_kept_copies_stay_and_same_second_copies_get_their_own_names()
    {
        var t0 = new DateTime(2026, 12, 23, 22, 0, 0, DateTimeKind.Utc);
        var made = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllText(SavePath, "copy " + i);
            // Copies 0, 1 and 2 share the second 22:00:00, while 3 and 4 are stamped 22:00:03 and
            // 22:00:04. The second copy of a shared second gets the ending -2.
            made.Add(DamagedFile.KeepAside(SavePath, copy: false, out var failure, t0.AddSeconds(i < 3 ? 0 : i))!);
            Assert.Null(failure);
        }
        Assert.Equal(made.Count, made.Distinct().Count());
        Assert.EndsWith(".bad-20261223T220000Z-2", made[1]);
        var kept = DamagedFile.KeptCopies(SavePath);
        // Five were made and three stay, listed oldest first: copies 2, 3 and 4. Copy 2 outlives 0
        // and 1 although their time stamps are equal, so the number in the name counts for age
        // too.
        Assert.Equal(made.Skip(2), kept);
        Assert.Equal(new[] { "copy 2", "copy 3", "copy 4" }, kept.Select(File.ReadAllText));
    }

    [Fact]
    public void Temp_files_left_by_a_killed_writer_are_removed_at_start_and_nothing_else()
    {
        // A process id that is surely not running, our own (a temp file of ours cannot be in flight yet), and
        // files that only look alike.
        string Temp(int pid, string hex) => Path.Combine(_fx.DataPath, $".save.dat.{pid}.{hex}.tmp");
        var stray = new[] { Temp(int.MaxValue - 7, "0badf00d"), Temp(Environment.ProcessId, "12345678") };
        // Each name misses the pattern in some part: no process id, an id that is not a number, an
        // extra ending, eight characters that are not hex, no leading dot.
        var others = new[]
        {
            Path.Combine(_fx.DataPath, ".save.dat.tmp"), Path.Combine(_fx.DataPath, ".save.dat.x.12345678.tmp"),
            Path.Combine(_fx.DataPath, ".settings.json.99.12345678.tmp.keep"), Temp(int.MaxValue - 7, "nothex!!"),
            Path.Combine(_fx.DataPath, "save.dat.1.12345678.tmp"),
        };
        foreach (var f in stray.Concat(others)) File.WriteAllText(f, "x");

        // Using the profile is what starts the clean-up; the test does not call it.
        Assert.Equal(1, Profile.Instance!.Level);

        Assert.All(stray, f => Assert.False(File.Exists(f), f));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void A_fresh_temp_file_of_another_running_process_stays()
    {
        // The sleeping process lends the temp file a process id that is alive for the length of
        // the test.
        using var other = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false });
        if (other is null) Assert.Skip("cannot start a second process");
        try
        {
            var temp = Path.Combine(_fx.DataPath, $".save.dat.{other.Id}.abcdef12.tmp");
            File.WriteAllText(temp, "x");
            // Nothing is removed, since the file's owner still runs and might be in the middle of
            // a write.
            Assert.Equal(0, AtomicFile.RemoveStrayTemps(SavePath));
            Assert.True(File.Exists(temp));
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the process running.
            other.Kill();
        }
    }
}
