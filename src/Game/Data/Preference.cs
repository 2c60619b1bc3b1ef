using Bloomline.Engine;

namespace Vesk;

/// <summary>The player's on/off options, kept in the stored settings (1 on, 0 off; any value above 0 reads as on).</summary>
public sealed class Preference : Singleton<Preference>
{
    const string SfxKey = "OPTION_SFX";
    const string MusicKey = "OPTION_MUSIC";
    const string VibrationKey = "OPTION_VIBRATION";

    bool sfxOn = true;
    bool musicOn = true;
    bool vibrationOn = true;

    /// <summary>Toast shown when the options cannot be written; the reason follows.</summary>
    public const string WriteFailedMessage = "Options could not be saved: ";

    protected override void Awake()
    {
        // The engine says why in the log; the player hears it once, through the same toast as other messages.
        World.Settings.WriteFailed += (_, why) => Ads.ShowMessage(WriteFailedMessage + why);
        sfxOn = PlayerPrefs.GetInt(SfxKey, 1) > 0;
        musicOn = PlayerPrefs.GetInt(MusicKey, 1) > 0;
        vibrationOn = PlayerPrefs.GetInt(VibrationKey, 1) > 0;
    }

    /// <summary>Sound effects (and, in this game, music) are heard.</summary>
    public bool SfxOn
    {
        get => sfxOn;
        set { sfxOn = value; PlayerPrefs.SetInt(SfxKey, value ? 1 : 0); }
    }

    /// <summary>The music option; stored, but no sound follows it.</summary>
    public bool MusicOn
    {
        get => musicOn;
        set { musicOn = value; PlayerPrefs.SetInt(MusicKey, value ? 1 : 0); }
    }

    /// <summary>The device may vibrate.</summary>
    public bool VibrationOn
    {
        get => vibrationOn;
        set { vibrationOn = value; PlayerPrefs.SetInt(VibrationKey, value ? 1 : 0); }
    }
}
