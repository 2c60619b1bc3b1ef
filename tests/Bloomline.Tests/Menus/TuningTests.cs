/*
 * Checks the tuning panel: how a UITuning builds its slider rows, clamps their values, and loads
 * and saves them through PlayerPrefs. BuildPanel assembles by hand the small object tree the
 * component needs and activates it last, so its set-up finds the references filled in. The tests
 * then work on the Draw Speed row, found through dictUISlider, or add a further option. Some
 * results are read from the log, which the constructor clears after the engine fixture has been
 * created.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Menus;

public sealed class TuningTests : IDisposable
{
    /// <summary>
    /// The stored key is the prefix "tunning_" followed by the option's name; the spelling has to
    /// match what Load and Save use.
    /// </summary>
    const string Key = "tunning_Draw Speed";
    readonly EngineFixture _fx = new();

    public TuningTests() => Log.ClearRecent();

    public void Dispose() => _fx.Dispose();

    static UITuning BuildPanel(float capping = 5f)
    {
        // Set before the panel exists, because the Draw Speed row takes its starting value from
        // it.
        Config.Instance!.InterstitialCappingTime = capping;
        var root = GameObject.CreateUI("Root");
        root.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("Panel", root.Transform);
        var content = GameObject.CreateUI("Content", panel.Transform);
        var toggleGo = GameObject.CreateUI("Toggle", root.Transform);
        var toggle = toggleGo.AddComponent<Toggle>();
        // Authored on: creating the panel turns it off, which hides the panel.
        toggle.IsOn = true;

        var template = GameObject.CreateUI("Row", null, template: true);
        template.RectTransform!.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 150));
        var name = GameObject.CreateUI("Name", template.Transform).AddComponent<Text>();
        var number = GameObject.CreateUI("Number", template.Transform).AddComponent<Text>();
        var slider = GameObject.CreateUI("Slider", template.Transform).AddComponent<Slider>();
        var row = template.AddComponent<UISlider>();
        row.txtName = name;
        row.txtNumb = number;
        row.slider = slider;

        var owner = GameObject.CreateUI("Owner", root.Transform);
        // Kept inactive while the references are assigned, so the component's set-up waits for
        // SetActive(true) below and does not run with empty fields.
        owner.SetActive(false);
        var tuning = owner.AddComponent<UITuning>();
        tuning.toggleHide = toggle;
        tuning.TunningPanel = panel;
        tuning.content = content.Transform;
        tuning.rowTemplate = template;
        owner.SetActive(true);
        return tuning;
    }

    static UISlider Row(UITuning t) => t.dictUISlider[UITuning.DrawSpeed];

    [Fact]
    public void Draw_speed_starts_at_the_capping_time_clamped_to_ten_and_the_panel_starts_hidden()
    {
        // A capping time of 45 lies above the slider's upper limit of 10, so both value and label
        // show 10.
        var t = BuildPanel(capping: 45f);
        Assert.Equal(10f, Row(t).value);
        Assert.Equal("10", Row(t).txtNumb!.Value);
        Assert.Equal("Draw Speed", Row(t).txtName!.Value);
        Assert.Equal(["Draw Speed"], t.listKey);
        Assert.False(t.toggleHide!.IsOn);
        Assert.False(t.TunningPanel!.ActiveSelf);
        Assert.Contains("Change Config.Instance.InterstitialCappingTime here", EngineFixture.Logged(LogLevel.Error));
        // Nothing is stored yet, so loading finds no key and the row keeps its starting value.
        Assert.Contains("Doesn't has key Draw Speed", EngineFixture.Logged(LogLevel.Info));

        t.toggleHide!.IsOn = true;
        Assert.True(t.TunningPanel.ActiveSelf);
    }

    [Fact]
    public void A_stored_value_out_of_range_is_clamped_on_load_and_saved_clamped()
    {
        var t = BuildPanel();
        var heard = new List<float>();
        // Attached after the build, so the list holds only what Load causes, not the calls made
        // while the row was set up.
        Row(t).onValueChanged = heard.Add;
        // 25 is stored directly, past the slider. Load brings it down to 10 and calls back once
        // with that; Save then replaces the stored 25 with 10.
        PlayerPrefs.SetFloat(Key, 25f);
        t.Load();
        Assert.Equal([10f], heard);
        Assert.Equal(10f, Row(t).value);
        Assert.Contains("Load Draw Speed = 10", EngineFixture.Logged(LogLevel.Info));
        t.Save();
        Assert.Equal(10f, PlayerPrefs.GetFloat(Key));
        Assert.Contains("Save Draw Speed = 10", EngineFixture.Logged(LogLevel.Info));
    }

    [Fact]
    public void Loading_the_current_value_does_not_call_back()
    {
        var t = BuildPanel(capping: 5f);
        int calls = 0;
        Row(t).onValueChanged = _ => calls++;
        // The row already stands at 5, so loading 5 is no change and stays silent, while loading 6
        // gives exactly one call.
        PlayerPrefs.SetFloat(Key, 5f);
        t.Load();
        Assert.Equal(0, calls);
        PlayerPrefs.SetFloat(Key, 6f);
        t.Load();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_option_added_twice_is_refused_and_the_row_kept()
    {
        var t = BuildPanel(capping: 5f);
        var first = Row(t);
        // The refused call carries another start and range (2 within 1 to 3); the row still
        // reading 5 shows that none of it was applied.
        t.AddNewTunningOption(UITuning.DrawSpeed, 2f, 1f, 3f, null);
        Assert.Contains("Already added this key: Draw Speed", EngineFixture.Logged(LogLevel.Error));
        Assert.Same(first, Row(t));
        Assert.Equal(5f, first.value);
        Assert.Single(t.listKey);
    }

    [Fact]
    public void Init_sets_range_then_value_so_the_callback_hears_the_clamped_start()
    {
        var t = BuildPanel();
        var heard = new List<float>();
        // The start of -4 lies below the range 0.5 to 2 and becomes 0.5. Only the last call heard
        // is checked, since setting the range may itself move the value and call back.
        t.AddNewTunningOption("Other", -4f, 0.5f, 2f, heard.Add);
        Assert.Equal(0.5f, t.dictUISlider["Other"].value);
        Assert.Equal(0.5f, heard[^1]);
        Assert.Equal("Other", t.dictUISlider["Other"].GameObject.Name);
    }

    /// <summary>
    /// Trailing zeros are dropped and further decimals rounded away: 3 shows as "3", and 1.234 as
    /// "1.23".
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2.5")]
    [InlineData(3f, "3")]
    [InlineData(1.234f, "1.23")]
    [InlineData(10f, "10")]
    [InlineData(0.1f, "0.1")]
    public void Values_show_with_at_most_two_decimals(float value, string shown) => Assert.Equal(shown, UISlider.Format(value));
}
