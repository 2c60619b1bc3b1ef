using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The settings popup: sound and vibration switches, a no-ads button (or, for VIP players, the social-page
/// button) and a close button. A flip of either switch is reported at most once per 2 s of real time.
/// </summary>
public class UISettings : Popup
{
    /// <summary>Real seconds during which further flips of one switch are not reported.</summary>
    public const float ReportWindow = 2f;

    /// <summary>Graphic of the sound switch.</summary>
    public CustomToggle? sfxToggle;
    /// <summary>Graphic of the vibration switch.</summary>
    public CustomToggle? vibrateToggle;
    /// <summary>The no-ads button.</summary>
    public RectTransform? noAdsButton;
    /// <summary>The social-page button.</summary>
    public RectTransform? fbButton;
    /// <summary>The next vibration flip may be reported.</summary>
    public bool vibrateCheck = true;
    /// <summary>The next sound flip may be reported.</summary>
    public bool sfxCheck = true;
    /// <summary>Graphic of the music switch.</summary>
    public CustomToggle? musicToggle;
    /// <summary>The next music flip may be reported.</summary>
    public bool musicCheck = true;
    /// <summary>The sound row's icon: a speaker, struck through while sound is off.</summary>
    public Image? sfxIcon;
    /// <summary>The music row's icon: a note, struck through while music is off.</summary>
    public Image? musicIcon;

    readonly Action<object?> _onVipChanged;

    public UISettings() => _onVipChanged = OnVipChanged;

    protected override void OnEnable()
    {
        EventManager.Instance?.Subscribe(EventType.VipChanged, _onVipChanged);
        var pref = Preference.Instance;
        if (pref is null) return;
        sfxToggle?.Set(pref.SfxOn);
        vibrateToggle?.Set(pref.VibrationOn);
        musicToggle?.Set(pref.MusicOn);
        ShowIcons(pref);
    }

    void ShowIcons(Preference pref)
    {
        if (sfxIcon is not null) sfxIcon.Texture = MenuStyle.IconTexture(pref.SfxOn ? "sound" : "sound_off");
        if (musicIcon is not null) musicIcon.Texture = MenuStyle.IconTexture(pref.MusicOn ? "music" : "music_off");
    }

    protected override void OnDisable()
    {
        if (EventManager.IsShuttingDown) return;
        EventManager.Instance?.Unsubscribe(EventType.VipChanged, _onVipChanged);
    }

    /// <summary>Switches sound on or off; reports the flip unless one was reported in the last 2 s.</summary>
    public void ToggleSfx()
    {
        var pref = Preference.Instance;
        if (pref is null) return;
        bool value = !pref.SfxOn;
        pref.SfxOn = value;
        sfxToggle?.Set(value);
        ShowIcons(pref);
        // A track already playing follows the option too, not only the next one started.
        SoundManager.Instance?.FollowSoundOption();
        if (!sfxCheck) return;
        sfxCheck = false;
        Analytics.LogEvent(string.Format("settings_sound_{0}", value ? "on" : "off"));
        Tweens.DelayedCall(ReportWindow, () => sfxCheck = true, unscaled: true);
    }

    /// <summary>
    /// Switches the background track on or off (it only starts or stops that track; the sound option still decides
    /// whether it is heard); reports the flip unless one was reported in the last 2 s.
    /// </summary>
    public void ToggleMusic()
    {
        var pref = Preference.Instance;
        if (pref is null) return;
        bool value = !pref.MusicOn;
        pref.MusicOn = value;
        musicToggle?.Set(value);
        ShowIcons(pref);
        SoundManager.Instance?.FollowMusicOption();
        if (!musicCheck) return;
        musicCheck = false;
        Analytics.LogEvent(string.Format("settings_music_{0}", value ? "on" : "off"));
        Tweens.DelayedCall(ReportWindow, () => musicCheck = true, unscaled: true);
    }

    /// <summary>Switches vibration on or off; reports the flip unless one was reported in the last 2 s.</summary>
    public void ToogleVibration()
    {
        var pref = Preference.Instance;
        if (pref is null) return;
        bool value = !pref.VibrationOn;
        pref.VibrationOn = value;
        vibrateToggle?.Set(value);
        if (!vibrateCheck) return;
        vibrateCheck = false;
        Analytics.LogEvent(string.Format("settings_vibrate_{0}", value ? "on" : "off"));
        Tweens.DelayedCall(ReportWindow, () => vibrateCheck = true, unscaled: true);
    }

    /// <summary>Reports the no-ads button; nothing is sold here.</summary>
    public void RemoveAds() => Analytics.LogEvent("button_click_no_ads");

    /// <summary>Shows the no-ads button for ordinary players and the social-page button for VIP players.</summary>
    public void OnVipChanged(object? data)
    {
        bool vip = Profile.Instance?.Vip ?? false;
        noAdsButton?.GameObject.SetActive(!vip);
        fbButton?.GameObject.SetActive(vip);
    }

    /// <summary>Opens the maker's social page: the social app's link and, as a fallback, its web address.</summary>
    public void FB()
    {
        Analytics.LogEvent("button_click_facebook");
        float t0 = Time.TimeSinceLevelLoad;
        Application.OpenURL(MenuLinks.SocialAppLink);
        if (Time.TimeSinceLevelLoad - t0 <= 1f) Application.OpenURL(MenuLinks.SocialWebAddress);
    }

    /// <summary>Closes the popup.</summary>
    public void Close() => SceneManager.Instance?.ClosePopup();

    /// <summary>Opens the exit popup over this one (the manager brings this one back when it closes).</summary>
    public void OpenExit() => SceneManager.Instance?.OpenPopup(MenuScenes.Exit);
}
