using Bloomline.Desktop.Services;
using CsCheck;
using Bloomline.Engine;
using Bloomline.Tests.Data;
using Vesk;

namespace Bloomline.Tests.Properties;

/// <summary>
/// Every reader of a file the game takes in, fed damaged copies of a good file through its real reading code:
/// nothing escapes the reader but the refusal it documents, a refusal is one line, and nothing already stored
/// is lost.
/// </summary>
public sealed class ReaderPropertyTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    string InData(string name) => Path.Combine(_fx.DataPath, name);

    static string Asset(string name) => File.ReadAllText(Path.Combine(EngineFixture.AssetsFolder, name));

    // The warnings and errors since the mark; each must be one line, and at most `most` of them.
    static void AssertRefusedInOneLine(int mark, int most = 1)
    {
        var lines = Log.Recent().Skip(mark).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.True(lines.Length <= most, $"{lines.Length} lines: {string.Join(" | ", lines.Select(l => LogText.Excerpt(l, 200)))}");
        foreach (var l in lines) Mutations.AssertOneLine(l);
    }

    static int Mark()
    {
        Log.ClearRecent();
        return 0;
    }

    [Fact]
    public void Level_files()
    {
        var path = InData("Level_x.json");
        Mutations.Check("level-files", Mutations.Of(Asset("Levels/Level_002.json")), text =>
        {
            File.WriteAllBytes(path, text);
            int mark = Mark();
            var level = LevelAsset.Load(path, "Levels/Level_x");
            AssertRefusedInOneLine(mark);
            if (level is null) Assert.Single(Log.Recent(), e => e.Level == LogLevel.Error);
            Assert.Equal(text, File.ReadAllBytes(path));
        }, seed: 0x1E7E1);
    }

    [Fact]
    public void Save_file()
    {
        var good = "{\"nCoins\":120,\"level\":14,\"playCount\":3,\"keyCount\":2,\"firstTime\":\"12/23/2026 22:00:00\",\"testLevelName\":\"\"," +
                   "\"progressEventData\":{\"EventCount\":[{\"id\":\"level_3_complete\",\"count\":2},{\"id\":\"hint\",\"count\":7}]}}";
        var save = SaveFile.PathIn(_fx.DataPath);
        // Half the inputs damage the record before it is enciphered, half the enciphered text itself; a fixed salt
        // and IV keep the inputs the same from run to run.
        var salt = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
        var iv = Enumerable.Range(100, 32).Select(i => (byte)i).ToArray();
        string Encrypt(string json) => Security.Encrypt(json, Profile.PASSPHASE, salt, iv);
        var gen = Gen.OneOf(Mutations.Of(good).Select(b => System.Text.Encoding.UTF8.GetBytes(Encrypt(System.Text.Encoding.UTF8.GetString(b)))),
                            Mutations.Of(Encrypt(good)));
        Mutations.Check("save-file", gen, text =>
        {
            foreach (var f in Directory.GetFiles(_fx.DataPath, "save.dat*")) File.Delete(f);
            File.WriteAllBytes(save, text);
            var stored = text;
            _fx.Restart();
            int mark = Mark();
            var p = Profile.Instance!;
            _fx.Host.Frame();
            AssertRefusedInOneLine(mark);
            // What was stored is still there: as the save itself or as its kept copy.
            Assert.True(File.ReadAllBytes(save).SequenceEqual(stored) || DamagedFile.KeptCopies(save).Any(k => File.ReadAllBytes(k).SequenceEqual(stored)),
                "the stored save was lost");
            Assert.True(p.Level >= 0);
            Assert.NotNull(SaveFile.Read(_fx.DataPath));
        }, seed: 0x5A7E);
    }

    [Fact]
    public void Settings()
    {
        PlayerPrefs.SetInt("OPTION_SFX", 0);
        PlayerPrefs.SetFloat("tunning_speed", 1.5f);
        PlayerPrefs.SetString("name", "fern");
        var path = _fx.World.Settings.FilePath;
        var good = File.ReadAllText(path);
        Mutations.Check("settings", Mutations.Of(good), text =>
        {
            foreach (var f in Directory.GetFiles(_fx.DataPath, StoredSettings.FileName + "*")) File.Delete(f);
            File.WriteAllBytes(path, text);
            _fx.Restart();
            int mark = Mark();
            var read = (PlayerPrefs.GetInt("OPTION_SFX", 1), PlayerPrefs.GetFloat("tunning_speed"), PlayerPrefs.GetString("name"));
            PlayerPrefs.SetInt("OPTION_MUSIC", 0);
            AssertRefusedInOneLine(mark);
            // A file that did not read whole is kept as it was; one that did is written again with all it held.
            if (Log.Recent().Any(e => e.Level == LogLevel.Warning))
                Assert.Contains(DamagedFile.KeptCopies(path), k => File.ReadAllBytes(k).SequenceEqual(text));
            _fx.Restart();
            Assert.Equal(read, (PlayerPrefs.GetInt("OPTION_SFX", 1), PlayerPrefs.GetFloat("tunning_speed"), PlayerPrefs.GetString("name")));
        }, seed: 0x5E7);
    }

    static readonly KeyValuePair<string, object>[] Defaults =
    [
        new("quorvex_id", "b2c7d04a"), new("interstitial_capping_time", 45f), new("interstitial_as_rewarded_video", false),
        new("games_for_interstitial", 10),
    ];

    [Fact]
    public void Remote_configuration_sources_and_activated_values()
    {
        const string good = "{\"quorvex_id\":\"abc\",\"interstitial_capping_time\":60,\"interstitial_as_rewarded_video\":true,\"games_for_interstitial\":\"4\",\"extra\":\"x\"}";
        var source = InData("remote-config.json");
        var active = InData(FileRemoteConfigService.ActiveFileName);
        Mutations.Check("remote-configuration", Mutations.Of(good), text =>
        {
            const string stored = "{\"quorvex_id\":\"kept\"}";
            File.WriteAllText(active, stored);
            File.WriteAllBytes(source, text);
            int mark = Mark();
            var service = new FileRemoteConfigService(_fx.DataPath, source);
            service.SetDefaults(Defaults, _ => { });
            var done = new TaskCompletionSource<RemoteConfigOutcome>();
            service.FetchAndActivate(o => done.TrySetResult(o));
            Assert.True(done.Task.Wait(TimeSpan.FromSeconds(10)), "no completion");
            AssertRefusedInOneLine(mark);
            // A refused source leaves the values in force and the file that keeps them.
            if (done.Task.Result == RemoteConfigOutcome.Failed)
            {
                Assert.Equal(stored, File.ReadAllText(active));
                Assert.Equal("kept", service.GetValue("quorvex_id").StringValue);
            }

            // The same text as the kept file of activated values.
            File.WriteAllBytes(active, text);
            mark = Mark();
            service = new FileRemoteConfigService(_fx.DataPath, source, offline: true);
            _ = service.GetValue("quorvex_id").StringValue;
            AssertRefusedInOneLine(mark);
        }, seed: 0xC0F1);
    }

    [Fact]
    public void Ads_settings()
    {
        const string good = "{\"interstitial\":{\"fill_rate\":0.5,\"load_time\":1,\"show_failure_rate\":0,\"duration\":5}," +
                            "\"rewarded_video\":{\"fill_rate\":1,\"duration\":8},\"banner\":{\"duration\":0}}";
        var path = InData("ads-under-test.json");
        Mutations.Check("ads-settings", Mutations.Of(good), text =>
        {
            File.WriteAllBytes(path, text);
            int mark = Mark();
            var settings = AdsSettings.Load(_fx.DataPath, path);
            AssertRefusedInOneLine(mark);
            Assert.Null(settings.Problem());
            Assert.Equal(text, File.ReadAllBytes(path));
        }, seed: 0xAD5);
    }

    [Fact]
    public void Level_list()
    {
        var good = string.Join('\n', Asset("LevelsList.csv").Split('\n').Take(40));
        var root = InData("assets");
        Directory.CreateDirectory(root);
        var path = Path.Combine(root, AssetManager.LevelListResource + ".csv");
        _fx.World.Resources.Root = root;
        Mutations.Check("level-list", Mutations.Of(good), text =>
        {
            File.WriteAllBytes(path, text);
            _fx.World.Resources.ClearCache();
            int mark = Mark();
            try
            {
                var names = AssetManager.LoadCsv(AssetManager.LevelListResource);
                Assert.All(names, n => Assert.NotNull(n));
            }
            catch (InvalidDataException e)
            {
                // The list's documented refusal, which the level flow reports.
                Mutations.AssertOneLine(e.Message);
            }
            AssertRefusedInOneLine(mark);
            Assert.Equal(text, File.ReadAllBytes(path));
        }, seed: 0x1157);
    }

    [Fact]
    public void Replays()
    {
        const string good = "# a short game\n10 down 0 0\n11 move 0 1\n12 move px 300.5 420\n13 up\n\n40 down -1 2\n41 up\n";
        var path = InData("replay.txt");
        Mutations.Check("replays", Mutations.Of(good), text =>
        {
            File.WriteAllBytes(path, text);
            try
            {
                var events = PointerScript.ReadFile(path);
                for (int i = 1; i < events.Count; i++) Assert.True(events[i].Frame >= events[i - 1].Frame);
            }
            catch (FormatException e)
            {
                // The replay's documented refusal, which the run prints as its one line.
                Mutations.AssertOneLine(e.Message);
            }
            Assert.Equal(text, File.ReadAllBytes(path));
        }, seed: 0x4E9);
    }
}
