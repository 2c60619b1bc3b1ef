/*
 * Writes a damaged settings file, restarts the engine fixture so that it is read again, and checks
 * three results: the values PlayerPrefs gives, the one warning, and the copy kept beside the file.
 * The cases run from content that cannot be parsed at all, through a file over the size limit, to
 * a readable file with single bad entries.
 */
using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

/// <summary>A damaged "settings.json" is kept aside before anything writes over it.</summary>
public sealed class DamagedSettingsTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    string SettingsPath => Path.Combine(_fx.DataPath, StoredSettings.FileName);

    /// <summary>
    /// Covers an empty file, one cut off in the middle, valid JSON that is not an object, and a
    /// good object followed by a NUL and stray text.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "", "not JSON" },
        { "{ \"OPTION_SFX\": {\"type\":\"int\",\"value\":\"0\"", "not JSON at line 1" },
        { "[1,2]", "not a JSON object" },
        { "null", "not a JSON object" },
        { "{\"a\":1}\u0000garbage", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_with_one_warning_and_the_defaults_apply(string content, string reason)
    {
        File.WriteAllText(SettingsPath, content);
        _fx.Restart();

        Assert.Equal(1, PlayerPrefs.GetInt("OPTION_SFX", 1));
        var warning = Assert.Single(EngineFixture.Logged(LogLevel.Warning));
        Assert.Contains(reason, warning);
        var kept = Assert.Single(DamagedFile.KeptCopies(SettingsPath));
        Assert.Contains(Path.GetFileName(kept), warning);
        Assert.Equal(content, File.ReadAllText(kept));

        // Storing a value must not touch the kept copy, and after another restart the value must
        // come back, which shows the new file is readable.
        PlayerPrefs.SetInt("OPTION_MUSIC", 0);
        Assert.Equal(content, File.ReadAllText(kept));
        _fx.Restart();
        Assert.Equal(0, PlayerPrefs.GetInt("OPTION_MUSIC", 1));
    }

    [Fact]
    public void A_file_too_large_for_settings_is_kept_aside_unread()
    {
        // One byte over the limit, made by setting the length alone.
        using (var f = File.Create(SettingsPath)) f.SetLength(StoredSettings.MaxBytes + 1);
        _fx.Restart();
        Assert.Equal(1, PlayerPrefs.GetInt("OPTION_SFX", 1));
        Assert.Contains("larger than 256 KB", Assert.Single(EngineFixture.Logged(LogLevel.Warning)));
        Assert.Equal(StoredSettings.MaxBytes + 1, new FileInfo(Assert.Single(DamagedFile.KeptCopies(SettingsPath))).Length);
    }

    [Fact]
    public void Bad_entries_take_their_defaults_the_good_ones_stay_and_a_copy_keeps_the_file()
    {
        const string content = "{\"OPTION_SFX\":{\"type\":\"int\",\"value\":\"0\"},\"OPTION_MUSIC\":5," +
                               "\"OPTION_VIBRATION\":{\"type\":\"bool\",\"value\":\"0\"},\"name\":{\"type\":\"string\",\"value\":\"fern\"}}";
        File.WriteAllText(SettingsPath, content);
        _fx.Restart();

        Assert.Equal(0, PlayerPrefs.GetInt("OPTION_SFX", 1));
        Assert.Equal("fern", PlayerPrefs.GetString("name"));
        // A bare number and an entry of type "bool" both count as bad, so each gives the caller's
        // default of 1.
        Assert.Equal((1, 1), (PlayerPrefs.GetInt("OPTION_MUSIC", 1), PlayerPrefs.GetInt("OPTION_VIBRATION", 1)));
        var warning = Assert.Single(EngineFixture.Logged(LogLevel.Warning));
        Assert.Contains("OPTION_MUSIC, OPTION_VIBRATION could not be read", warning);
        Assert.Equal(content, File.ReadAllText(Assert.Single(DamagedFile.KeptCopies(SettingsPath))));
    }
}
