/*
 * Runs the settings, rating and exit popups through a real scene manager in a headless world and
 * checks what the player and the analytics would see. A test usually opens a popup through the
 * rig, which waits until the manager is idle, calls the methods behind its buttons, then looks at
 * stored options, recorded event names, opened addresses and the visible popups. Opening and
 * closing are queued actions, so RunUntilIdle has to come between such a step and its check. The
 * last tests cover scene ids and the rule that offers a rating after a won level.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Menus;

public sealed class PopupTests : IDisposable
{
    readonly MenuRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Event names in the order they were recorded. Each read asks the recorder again, so later
    /// events are included.
    /// </summary>
    string[] Logged => _rig.Analytics.Names;

    [Fact]
    public void Sound_flips_within_two_seconds_are_stored_but_reported_once()
    {
        var settings = _rig.Open<UISettings>(MenuScenes.Settings);
        Assert.True(Preference.Instance!.SfxOn);

        // Three flips fall at about 0, 0.5 and 1 s. The first is reported at once and the other
        // two lie inside its 2 s window, but all three change the option, which goes from on to
        // off, on and off again.
        settings.ToggleSfx();
        _rig.Host.RunSeconds(0.5f);
        settings.ToggleSfx();
        _rig.Host.RunSeconds(0.5f);
        settings.ToggleSfx();

        Assert.False(Preference.Instance!.SfxOn);
        // The fallback of 1 means on, so a value that was never written would fail here.
        Assert.Equal(0, PlayerPrefs.GetInt("OPTION_SFX", 1));
        Assert.Equal(["settings_sound_off"], Logged.Where(n => n.StartsWith("settings_sound_")).ToArray());
        Assert.True(settings.sfxToggle!.off!.ActiveSelf);
        Assert.False(settings.sfxToggle.on!.ActiveSelf);
    }

    [Fact]
    public void The_report_window_runs_on_real_time()
    {
        var settings = _rig.Open<UISettings>(MenuScenes.Settings);
        settings.ToggleSfx();
        // Game time stands still; the 2 s window must pass all the same.
        Time.TimeScale = 0f;
        // The second flip comes 1.9 s after the first report and is held back. The third comes at
        // about 2.1 s and is reported, which also shows that a held back flip does not restart the
        // window. Both reports say off because the unreported flip between them turned sound on.
        _rig.Host.RunSeconds(1.9f);
        settings.ToggleSfx();
        _rig.Host.RunSeconds(0.2f);
        settings.ToggleSfx();
        Time.TimeScale = 1f;

        Assert.Equal(["settings_sound_off", "settings_sound_off"], Logged.Where(n => n.StartsWith("settings_sound_")).ToArray());
    }

    [Fact]
    public void Sound_and_vibration_report_independently()
    {
        var settings = _rig.Open<UISettings>(MenuScenes.Settings);
        settings.ToggleSfx();
        settings.ToogleVibration();
        // The second vibration flip falls inside the window opened by the first, so only off is
        // reported although the option ends up on. The sound report just before did not hold back
        // the first vibration report, so each switch has a window of its own.
        settings.ToogleVibration();

        Assert.Equal(["settings_sound_off", "settings_vibrate_off"], Logged.Where(n => n.StartsWith("settings_")).ToArray());
        Assert.True(Preference.Instance!.VibrationOn);
        Assert.True(settings.vibrateToggle!.on!.ActiveSelf);
    }

    [Fact]
    public void Switches_show_the_stored_options_when_opened()
    {
        // Stored before the popup opens, so the switch has to take its state from the preference
        // and not from a default.
        Preference.Instance!.SfxOn = false;
        var settings = _rig.Open<UISettings>(MenuScenes.Settings);
        Assert.True(settings.sfxToggle!.off!.ActiveSelf);
        Assert.True(settings.vibrateToggle!.on!.ActiveSelf);
    }

    [Fact]
    public void Becoming_vip_while_open_swaps_no_ads_for_the_social_page()
    {
        var settings = _rig.Open<UISettings>(MenuScenes.Settings);
        Assert.True(settings.noAdsButton!.GameObject.ActiveSelf);
        Profile.Instance!.Vip = true;
        // Nothing tells the popup to refresh; it has to pick up the changed profile by itself
        // within these frames.
        _rig.Host.Frames(3);
        Assert.False(settings.noAdsButton.GameObject.ActiveSelf);
        Assert.True(settings.fbButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buttons_report_and_the_social_page_opens_in_both_forms()
    {
        var settings = _rig.Open<UISettings>(MenuScenes.Settings);
        settings.RemoveAds();
        settings.FB();
        Assert.Equal(["button_click_no_ads", "button_click_facebook"], Logged);
        // One press opens both addresses, the app link first and the web page second, and the
        // order is part of the check.
        Assert.Equal([MenuLinks.SocialAppLink, MenuLinks.SocialWebAddress], _rig.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void Store_and_social_addresses_are_settings()
    {
        PlayerPrefs.SetString(MenuLinks.StoreAddressKey, "https://store.example.org");
        PlayerPrefs.SetString(MenuLinks.PackageIdKey, "org.example.garden");
        Assert.Equal("https://store.example.org/store/apps/details?id=org.example.garden", MenuLinks.StorePage);
        // A value of blanks counts as not set, so the default address is used again.
        PlayerPrefs.SetString(MenuLinks.StoreAddressKey, "  ");
        Assert.StartsWith(MenuLinks.DefaultStoreAddress, MenuLinks.StorePage);
    }

    [Fact]
    public void A_rating_of_three_thanks_and_closes_after_a_second_without_the_store()
    {
        var rate = _rig.Open<UIRate>(MenuScenes.Rate);
        Assert.False(rate.thankButton!.GameObject.ActiveSelf);
        Assert.All(rate.buttons.Take(3), b => Assert.True(b.ActiveSelf));

        // The chosen number ends the event name, and the thank button takes the place of the
        // rating controls at once. The popup itself closes only later.
        rate.Rate(3);
        Assert.Equal(["rate_select_3"], Logged);
        Assert.Empty(_rig.Host.Platform.OpenedUrls);
        Assert.True(rate.thankButton.GameObject.ActiveSelf);
        Assert.All(rate.buttons.Take(3), b => Assert.False(b.ActiveSelf));

        // Brackets the one second delay: still visible at 0.9 s, closing by 1.1 s. The wait for
        // idle then lets the queued close finish.
        _rig.Host.RunSeconds(0.9f);
        Assert.Contains(rate, _rig.Manager.VisiblePopups);
        _rig.Host.RunSeconds(0.2f);
        _rig.RunUntilIdle();
        Assert.Empty(_rig.Manager.VisiblePopups);
    }

    [Fact]
    public void A_rating_of_five_opens_the_store_page_and_reopening_resets_the_controls()
    {
        var rate = _rig.Open<UIRate>(MenuScenes.Rate);
        rate.Rate(5);
        Assert.Equal(["rate_select_5"], Logged);
        Assert.Equal([MenuLinks.StorePage], _rig.Host.Platform.OpenedUrls);
        Assert.EndsWith("store/apps/details?id=" + MenuLinks.PackageId, MenuLinks.StorePage);
        _rig.Host.RunSeconds(1.1f);
        _rig.RunUntilIdle();

        var again = _rig.Open<UIRate>(MenuScenes.Rate);
        // The closed popup is kept and the same instance comes back, so opening must undo what the
        // previous rating did to its controls.
        Assert.Same(rate, again);
        Assert.False(again.thankButton!.GameObject.ActiveSelf);
        Assert.All(again.buttons.Take(3), b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void Back_key_closes_rating_and_exit_but_not_settings()
    {
        _rig.Open<UISettings>(MenuScenes.Settings);
        _rig.Back();
        _rig.RunUntilIdle();
        Assert.Single(_rig.Manager.VisiblePopups);
        // The back key leaves settings open, so the test closes it through the manager. Otherwise
        // it would still be visible and break the empty checks below.
        _rig.Manager.ClosePopup();
        _rig.RunUntilIdle();

        _rig.Open<UIRate>(MenuScenes.Rate);
        _rig.Back();
        _rig.RunUntilIdle();
        Assert.Empty(_rig.Manager.VisiblePopups);

        _rig.Open<UIExit>(MenuScenes.Exit);
        _rig.Back();
        _rig.RunUntilIdle();
        Assert.Empty(_rig.Manager.VisiblePopups);
    }

    [Fact]
    public void Exit_is_reached_from_settings_its_back_returns_there_and_exit_quits()
    {
        var settings = _rig.Open<UISettings>(MenuScenes.Settings);
        settings.OpenExit();
        _rig.RunUntilIdle();
        var exit = Assert.IsType<UIExit>(_rig.Manager.VisiblePopups[^1]);
        exit.Back();
        _rig.RunUntilIdle();
        // Settings is the same instance as before, not a newly loaded copy, and it is active again
        // after the exit popup closes.
        Assert.Same(settings, _rig.Manager.VisiblePopups[^1]);
        Assert.True(settings.GameObject.ActiveSelf);

        settings.OpenExit();
        _rig.RunUntilIdle();
        // Opening the popup must not request a quit; only the Exit call that follows does.
        Assert.False(_rig.World.QuitRequested);
        ((UIExit)_rig.Manager.VisiblePopups[^1]).Exit();
        Assert.True(_rig.World.QuitRequested);
    }

    [Fact]
    public void The_popup_ids_come_after_END_which_still_names_no_scene()
    {
        // Pins the numeric value of END, which has no scene name of its own, while the popup ids
        // resolve to the names of their scenes.
        Assert.Equal(3, (int)SceneID.END);
        Assert.Equal(SceneNames.INVALID_SCENE, SceneNames.GetSceneName(SceneID.END));
        Assert.Equal("Settings", MenuScenes.Settings.GetName());
        Assert.Equal("Rate", MenuScenes.Rate.GetName());
        Assert.Equal("Exit", MenuScenes.Exit.GetName());
        Assert.Equal("Gameplay", SceneID.Gameplay.GetName());
    }

    /// <summary>
    /// With the limit at 20, level 19 is too early while 20 and 25 both ask, so the limit is a
    /// minimum and not an exact match. The last row shows that an earlier request rules out another
    /// even at a suitable level.
    /// </summary>
    [Theory]
    [InlineData(19, false, false)]
    [InlineData(20, false, true)]
    [InlineData(25, false, true)]
    [InlineData(20, true, false)]
    public void A_won_level_asks_for_a_rating_once(int level, bool alreadyShown, bool asks)
    {
        Config.Instance!.GamesForRating = 20;
        Statistics.Instance!.RatingRequestShown = alreadyShown;
        Assert.Equal(asks, MenuHooks.OnLevelWon(level));
        // The return value only announces the request; the popup opens after RatingDelay. The rows
        // that expect no request wait just as long, so a popup that appeared late would be
        // noticed.
        _rig.Host.RunSeconds(MenuHooks.RatingDelay + 0.1f);
        _rig.RunUntilIdle();
        Assert.Equal(asks, _rig.Manager.VisiblePopups is [.., UIRate]);
        // The flag is set by asking and not by winning, so it stays false for level 19 and that
        // player can still be asked later.
        Assert.Equal(asks || alreadyShown, Statistics.Instance.RatingRequestShown);
        // Once the flag is set, the next won level must not ask again.
        if (asks || alreadyShown) Assert.False(MenuHooks.OnLevelWon(level + 1));
    }
}
