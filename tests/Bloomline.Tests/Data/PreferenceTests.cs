/*
 * Checks how the option switches and the rating flag are kept as integers in PlayerPrefs: their
 * values on a first start, the write on change, and reading them back. Tests go through the
 * Preference and Statistics singletons and use the fixture's Restart to begin a new run over the
 * same stored settings.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Data;

public sealed class PreferenceTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void First_start_has_every_option_on_and_the_rating_flag_off()
    {
        var p = Preference.Instance!;
        Assert.True(p.SfxOn);
        Assert.True(p.MusicOn);
        Assert.True(p.VibrationOn);
        Assert.False(Statistics.Instance!.RatingRequestShown);
    }

    [Fact]
    public void A_switched_option_is_written_at_once_and_kept_after_a_restart()
    {
        Preference.Instance!.SfxOn = false;
        Preference.Instance!.VibrationOn = false;
        Statistics.Instance!.RatingRequestShown = true;
        // The fallback 9 is a value no switch stores, so a 0 proves the key was written, and
        // without any frame having run.
        Assert.Equal(0, PlayerPrefs.GetInt("OPTION_SFX", 9));

        _fx.Restart();
        Assert.Equal(0, PlayerPrefs.GetInt("OPTION_SFX", 9));
        Assert.Equal(1, PlayerPrefs.GetInt("RatingRequestShown", 9));
        // Fetched again after the restart, so the values come from storage and not from the object
        // changed above.
        var p = Preference.Instance!;
        Assert.False(p.SfxOn);
        Assert.False(p.VibrationOn);
        Assert.True(p.MusicOn);
        Assert.True(Statistics.Instance!.RatingRequestShown);
    }

    [Theory]
    [InlineData("OPTION_SFX", 5, true)]
    [InlineData("OPTION_SFX", -1, false)]
    [InlineData("OPTION_MUSIC", 0, false)]
    [InlineData("OPTION_VIBRATION", -1, false)]
    [InlineData("OPTION_VIBRATION", 2, true)]
    [InlineData("RatingRequestShown", 5, true)]
    [InlineData("RatingRequestShown", -1, false)]
    public void Stored_values_above_zero_read_as_on(string key, int stored, bool expected)
    {
        // Stored before the test first touches either singleton. Any positive number counts as on,
        // so 5 reads as true and -1 as false.
        PlayerPrefs.SetInt(key, stored);
        bool actual = key switch
        {
            "OPTION_SFX" => Preference.Instance!.SfxOn,
            "OPTION_MUSIC" => Preference.Instance!.MusicOn,
            "OPTION_VIBRATION" => Preference.Instance!.VibrationOn,
            _ => Statistics.Instance!.RatingRequestShown,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void An_unreadable_settings_file_counts_as_empty_and_is_logged_once()
    {
        File.WriteAllText(Path.Combine(_fx.DataPath, "settings.json"), "{ not json");
        _fx.Restart();
        // Cleared after the restart, so the warning must come from the reads below; two classes
        // read settings, yet only one warning may appear.
        Log.ClearRecent();
        Assert.True(Preference.Instance!.SfxOn);
        Assert.False(Statistics.Instance!.RatingRequestShown);
        Assert.Single(EngineFixture.Logged(LogLevel.Warning), m => m.Contains("settings", StringComparison.OrdinalIgnoreCase));
    }
}
