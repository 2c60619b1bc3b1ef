/*
 * Tests the player's profile: loading the encrypted save, tracking changes and writing them back.
 * Setters change the record in memory, and the write follows in the next frame, on pause or on
 * quitting. Tests therefore change a value, drive the host, and then read the file through
 * SaveFile. WriteCount shows whether a write took place, and Restart begins a new run over the
 * same folder. A test that plants its own file does so before that run's first use of the profile.
 */
using System.Text;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Data;

public sealed class ProfileTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    string SavePath => SaveFile.PathIn(_fx.DataPath);

    /// <summary>
    /// Returns the run's shared instance, which holds the loaded save if there is one. After
    /// Restart it has to be called again.
    /// </summary>
    static Profile NewProfile() => Profile.Instance!;

    [Fact]
    public void First_start_makes_a_new_profile_and_writes_it_after_one_frame()
    {
        var p = NewProfile();
        Assert.Equal(1, p.Level);
        Assert.Equal(0, p.CoinAmount);
        Assert.Equal(0, p.KeyAmount);
        Assert.Equal(0, p.PlayCount);
        Assert.False(p.Vip);
        Assert.InRange(p.FirstOpenTime, DateTime.Now.AddMinutes(-1), DateTime.Now.AddSeconds(1));
        // Creating the profile does not write by itself; the file appears only with the first
        // frame.
        Assert.False(File.Exists(SavePath));

        _fx.Host.Frame();

        Assert.True(File.Exists(SavePath));
        var saved = SaveFile.Read(_fx.DataPath)!;
        Assert.Equal(1, saved.level);
        Assert.False(string.IsNullOrEmpty(saved.firstTime));
        // The exact comparison after the restart means the stored text must keep the time without
        // loss.
        var first = p.FirstOpenTime;
        _fx.Restart();
        Assert.Equal(first, NewProfile().FirstOpenTime);
    }

    [Fact]
    public void The_file_is_one_line_of_base64_with_the_record_in_compact_json_in_key_order()
    {
        var p = NewProfile();
        _fx.Host.Frame();
        var raw = File.ReadAllBytes(SavePath);
        // Checked on the raw bytes, because reading the file as text would silently drop the mark.
        Assert.False(raw.Length >= 3 && raw[0] == 0xEF && raw[1] == 0xBB && raw[2] == 0xBF, "no byte-order mark");
        var text = Encoding.UTF8.GetString(raw);
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain('\r', text);
        // Decoding ignores white space, so only encoding again and comparing shows that the file
        // holds nothing besides the base64 text.
        Assert.Equal(text, Convert.ToBase64String(Convert.FromBase64String(text)));

        // This text depends on the clock, so it is taken from the file and put into the expected
        // JSON; everything else is literal and fixes key order and spacing.
        var firstTime = SaveFile.Read(_fx.DataPath)!.firstTime;
        Assert.Equal(
            "{\"nCoins\":0,\"level\":1,\"playCount\":0,\"keyCount\":0,\"firstTime\":" + Json.ToJson(firstTime) +
            ",\"testLevelName\":\"\",\"progressEventData\":{\"EventCount\":[]}}",
            SaveFile.ReadJson(_fx.DataPath));

        p.IncreaseEventCount("a");
        p.IncreaseEventCount("b");
        _fx.Host.Frame();
        // Counters are stored in the order in which they were first raised.
        Assert.EndsWith("\"progressEventData\":{\"EventCount\":[{\"id\":\"a\",\"count\":1},{\"id\":\"b\",\"count\":1}]}}", SaveFile.ReadJson(_fx.DataPath));
    }

    [Fact]
    public void A_negative_level_loads_as_zero_without_a_rewrite_until_something_changes()
    {
        SaveFile.WriteJson(_fx.DataPath, "{\"nCoins\":7,\"level\":-3}");
        // Unchanged text is good proof that nothing was written, since even an equal record
        // encrypts to a different text.
        var before = File.ReadAllText(SavePath);

        var p = NewProfile();
        Assert.Equal(0, p.Level);
        _fx.Host.Frames(3);
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.Equal(0, p.WriteCount);

        // Any real change triggers the write, and that write then carries the corrected level 0 as
        // well.
        p.CoinAmount = 8;
        _fx.Host.Frame();
        var saved = SaveFile.Read(_fx.DataPath)!;
        Assert.Equal(0, saved.level);
        Assert.Equal(8, saved.nCoins);
    }

    [Fact]
    public void Three_changes_in_one_frame_make_one_write_with_all_three_values()
    {
        var p = NewProfile();
        // Flushes the write a new profile causes, so the count taken next covers only the changes
        // made by the test.
        _fx.Host.Frame();
        int writes = p.WriteCount;
        int announced = 0;
        EventManager.Instance!.Subscribe(EventType.CoinAmountChanged, _ => announced++);

        p.Level = 5;
        p.CoinAmount = 120;
        p.KeyAmount = 3;
        _fx.Host.Frame();

        Assert.Equal(writes + 1, p.WriteCount);
        var saved = SaveFile.Read(_fx.DataPath)!;
        Assert.Equal((5, 120, 3), (saved.level, saved.nCoins, saved.keyCount));
        // Idle frames must add neither a write nor another announcement.
        _fx.Host.Frames(3);
        Assert.Equal(writes + 1, p.WriteCount);
        Assert.Equal(1, announced);
        Assert.Contains(_fx.Host.Audio.Events, e => e.Action == "oneshot" && e.Clip == "Sound/coin_collect" && e.Volume == 1f);
    }

    // Each counter on its own: a setter that forgets to mark the profile changed loses that value.
    [Theory]
    [InlineData("level")]
    [InlineData("coins")]
    [InlineData("keys")]
    [InlineData("plays")]
    [InlineData("event raised again")]
    public void A_single_change_of_any_counter_is_written_in_the_next_frame(string counter)
    {
        var p = NewProfile();
        // A named counter that already exists: raising it again takes another path than raising a new one.
        for (int i = 0; i < 6; i++) p.IncreaseEventCount("again");
        // Six raises are saved here, and the seventh below brings the counter to 7, the same
        // number the other cases set.
        _fx.Host.Frame();
        int writes = p.WriteCount;
        switch (counter)
        {
            case "level": p.Level = 7; break;
            case "coins": p.CoinAmount = 7; break;
            case "keys": p.KeyAmount = 7; break;
            case "plays": p.PlayCount = 7; break;
            default: p.IncreaseEventCount("again"); break;
        }
        _fx.Host.Frame();

        // Exactly one more write: zero means the change was not noticed, two means it was still
        // marked as changed after saving.
        Assert.Equal(writes + 1, p.WriteCount);
        var saved = SaveFile.Read(_fx.DataPath)!;
        int stored = counter switch
        {
            "level" => saved.level,
            "coins" => saved.nCoins,
            "keys" => saved.keyCount,
            "plays" => saved.playCount,
            _ => saved.progressEventData!.EventCount!.Single(e => e.id == "again").count,
        };
        Assert.Equal(7, stored);
    }

    [Fact]
    public void Two_writes_of_one_record_differ_but_load_to_the_same_record()
    {
        var p = NewProfile();
        p.Level = 4;
        p.IncreaseEventCount("x");
        _fx.Host.Frame();
        var first = File.ReadAllText(SavePath);
        var firstJson = SaveFile.ReadJson(_fx.DataPath);
        // Asks for a write although nothing has changed, which gives two files of the same record.
        p.RequestSave();
        _fx.Host.Frame();
        var second = File.ReadAllText(SavePath);

        // The encrypted texts differ for equal records, so records have to be compared after
        // decryption, as the next lines do.
        Assert.NotEqual(first, second);
        Assert.Equal(firstJson, SaveFile.ReadJson(_fx.DataPath));
        Assert.Equal(firstJson, Security.Decrypt(first, Profile.PASSPHASE));
    }

    [Fact]
    public void Event_counts_rise_by_one_and_survive_a_restart()
    {
        var p = NewProfile();
        Assert.Equal(1, p.IncreaseEventCount("a"));
        Assert.Equal(2, p.IncreaseEventCount("a"));
        Assert.Equal(3, p.IncreaseEventCount("a"));
        Assert.Equal(1, p.IncreaseEventCount("A")); // ids are case-sensitive
        _fx.Host.Frame();

        _fx.Restart();
        var again = NewProfile();
        // The saved count was 3, so the first raise after the restart gives 4; the separate id "A"
        // goes from 1 to 2.
        Assert.Equal(4, again.IncreaseEventCount("a"));
        Assert.Equal(2, again.IncreaseEventCount("A"));
    }

    [Fact]
    public void Vip_announces_once_per_change_is_never_saved_and_is_false_after_a_restart()
    {
        var p = NewProfile();
        _fx.Host.Frame();
        int writes = p.WriteCount;
        int announced = 0;
        EventManager.Instance!.Subscribe(EventType.VipChanged, _ => announced++);

        // The second assignment changes nothing and must not announce again, so one event is
        // expected in total.
        p.Vip = true;
        p.Vip = true;
        _fx.Host.Frames(4);

        Assert.Equal(1, announced);
        Assert.True(p.Vip);
        // Vip is not part of the saved record, so changing it must not cause a write either.
        Assert.Equal(writes, p.WriteCount);
        _fx.Restart();
        Assert.False(NewProfile().Vip);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_keys_keep_new_record_values()
    {
        // The unknown key holds a nested object and array, so the loader has to skip a whole
        // structure, not just a simple value.
        SaveFile.WriteJson(_fx.DataPath, "{\"level\":5,\"extra\":{\"deep\":[1,2]},\"keyCount\":2}");
        var p = NewProfile();
        Assert.Equal(5, p.Level);
        Assert.Equal(2, p.KeyAmount);
        Assert.Equal(0, p.CoinAmount);
        // The file has no counter record at all, and counting still works, unlike with an explicit
        // null.
        Assert.Equal(1, p.IncreaseEventCount("first"));
        Assert.InRange(p.FirstOpenTime, DateTime.Now.AddMinutes(-1), DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void A_null_counter_list_is_made_afresh_but_a_null_counter_record_counts_nothing()
    {
        SaveFile.WriteJson(_fx.DataPath, "{\"level\":2,\"progressEventData\":{\"EventCount\":null}}");
        Assert.Equal(1, NewProfile().IncreaseEventCount("a"));

        _fx.Restart();
        SaveFile.WriteJson(_fx.DataPath, "{\"level\":2,\"progressEventData\":null}");
        // A return of 0 says that nothing was counted: a null record is left as it is, while a
        // null list inside a record is replaced and starts at 1.
        Assert.Equal(0, NewProfile().IncreaseEventCount("a"));
    }

    [Fact]
    public void SetLevelTest_writes_the_file_only_and_a_later_save_writes_over_it()
    {
        var p = NewProfile();
        p.Level = 3;
        _fx.Host.Frame();

        // Works on the file directly: the saved level 3 stays, but the loaded record does not
        // learn the new name. The next save from memory therefore puts the empty name back.
        Profile.SetLevelTest("Level_42");

        Assert.Equal("Level_42", SaveFile.Read(_fx.DataPath)!.testLevelName);
        Assert.Equal(3, SaveFile.Read(_fx.DataPath)!.level);
        Assert.Equal("", p.Data!.testLevelName);
        p.RequestSave();
        _fx.Host.Frame();
        Assert.Equal("", SaveFile.Read(_fx.DataPath)!.testLevelName);
    }

    [Fact]
    public void SetLevelTest_without_a_file_does_nothing()
    {
        // No profile has been loaded or saved here, so there is no file to edit, and none may be
        // created.
        Profile.SetLevelTest("x");
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void A_change_in_the_last_frame_before_quitting_is_written()
    {
        var p = NewProfile();
        _fx.Host.Frame();
        // No frame runs after this change, so quitting itself has to write it.
        p.Level = 17;
        _fx.Host.Quit();
        Assert.Equal(17, SaveFile.Read(_fx.DataPath)!.level);
    }

    [Fact]
    public void A_change_made_just_before_the_app_loses_focus_is_written_at_once_and_none_is_reached_after_quitting()
    {
        var p = NewProfile();
        _fx.Host.Frame();
        p.Level = 23;
        // An app that loses focus may be stopped without another frame.
        _fx.World.SetPaused(true);
        Assert.Equal(23, SaveFile.Read(_fx.DataPath)!.level);
        int writes = p.WriteCount;
        _fx.World.SetPaused(false);
        // Resuming must not write again, as the pause has already saved the change.
        Assert.Equal(writes, p.WriteCount);

        _fx.Host.Quit();
        // After quitting there is no instance any more, so code that runs this late has to expect
        // null.
        Assert.Null(Profile.Instance);
    }

    // Texts a file gave as null go back as empty strings, as a new record writes them.
    [Fact]
    public void Null_texts_read_from_a_file_are_written_back_as_empty_strings()
    {
        SaveFile.WriteJson(_fx.DataPath, "{\"level\":3,\"firstTime\":null,\"testLevelName\":null,\"progressEventData\":{\"EventCount\":[{\"id\":null,\"count\":4}]}}");
        var p = NewProfile();
        // Loading alone does not rewrite the file, so a change is needed before the cleaned texts
        // can be seen in it.
        p.Level = 4;
        _fx.Host.Frame();
        var json = SaveFile.ReadJson(_fx.DataPath);
        Assert.Contains("\"firstTime\":\"\",\"testLevelName\":\"\"", json);
        Assert.Contains("{\"id\":\"\",\"count\":4}", json);
        Assert.DoesNotContain("null", json);
    }

    [Fact]
    public void Files_from_builds_with_the_default_pass_phrase_load()
    {
        // A build with another pass phrase could not decrypt the file planted below, so the test
        // does not apply there.
        if (Profile.PASSPHASE != "Vorp8265") Assert.Skip("this build sets its own pass phrase");
        File.WriteAllText(SavePath, Security.Encrypt("{\"nCoins\":11,\"level\":6}", "Vorp8265"));
        Assert.Equal(6, NewProfile().Level);
    }
}
