using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// All sound of the game: one channel of overlapping effects and four music channels, clips cached by name
/// from "Sound/", random effect families, and silence around full-screen adverts. Obeys the sound option.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    const float MusicVolume = 0.3f;
    const float RateLimit = 0.3f;

    AudioSource? sfxPlayer;
    internal readonly AudioSource?[] audioSources;

    /// <summary>Clip names to load ahead of use (set on the component in the scene); may be absent.</summary>
    public List<string>? list;

    internal readonly Dictionary<string, AudioClip> dict;
    readonly float[] volumes = { 1.0f, 0.3f, 0.3f, 0.3f };
    readonly string[] splashSounds = { "preattack01", "preattack02", "preattack03" };
    readonly string[] runSounds = { "run01", "run02", "run03" };
    float startRunTime;
    readonly string[] swimSounds = { "swim01", "swim02", "swim03" };
    float startSwimTime;
    readonly string[] cuttingSounds = { "grass01", "grass02", "grass03" };
    float cuttingTime;
    readonly string[] hitSounds = { "melee_hit1", "melee_hit2", "melee_hit3" };
    readonly string[] deadSounds = { "dead01", "dead02", "dead03" };

    // Cues of play and of the menus, beside the families above.
    public const string PickUpSound = "pickup";
    public const string StepSound = "step";
    public const string CutSound = "cut";
    public const string WinSound = "win";
    public const string RewardSound = "reward";
    public const string ClickSound = "click";
    public const string PopupOpenSound = "popup_open";
    public const string PopupCloseSound = "popup_close";
    public const string HintSound = "hint";

    /// <summary>Real seconds a step waits after the last one, so a fast swipe patters instead of clattering.</summary>
    public const float StepRateLimit = 0.07f;
    /// <summary>Real seconds between two hint cues: the tutorial hand repeats every 2 s and should not chime each time.</summary>
    public const float HintRateLimit = 6f;
    /// <summary>Semitones a step rises per tile of the path, on a major pentatonic scale, topping out after two octaves.</summary>
    static readonly int[] StepScale = { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24 };

    float stepTime = float.NegativeInfinity;
    float hintTime = float.NegativeInfinity;

    public SoundManager()
    {
        audioSources = new AudioSource?[5];
        dict = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
    }

    protected override void Awake()
    {
        for (int i = 0; i < audioSources.Length; i++) audioSources[i] = GameObject.AddComponent<AudioSource>();
        sfxPlayer = audioSources[0];
        if (list is null) return;
        foreach (var name in list) LoadAudioClip(name);
    }

    static bool SoundOn => Preference.Instance is { SfxOn: true };

    /// <summary>Loads the clip "Sound/" + <paramref name="key"/> into the cache; null when missing or already cached.</summary>
    public AudioClip? LoadAudioClip(string key)
    {
        try
        {
            var clip = Resources.Load<AudioClip>("Sound/" + key);
            if (clip is not null) dict.Add(key, clip);
            return clip;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The cached clip, loaded on a miss; a missing clip is tried again on every request.</summary>
    public AudioClip? GetAudioClip(string key) => dict.TryGetValue(key, out var clip) ? clip : LoadAudioClip(key);

    /// <summary>Plays an effect once on the effect channel, over what it already plays.</summary>
    public void PlaySFX(string key, float volume)
    {
        if (!SoundOn) return;
        var clip = GetAudioClip(key);
        if (clip is null) return;
        sfxPlayer?.PlayOneShot(clip, volume);
    }

    /// <summary>Plays an effect once on the effect channel at a playback rate (1: as recorded; 2: an octave up).</summary>
    public void PlaySFX(string key, float volume, float pitch)
    {
        if (!SoundOn) return;
        var clip = GetAudioClip(key);
        if (clip is null) return;
        sfxPlayer?.PlayOneShot(clip, volume, pitch);
    }

    /// <summary>The playback rate of the step onto the tile at <paramref name="along"/> (1 = the first tile after the end).</summary>
    public static float StepPitch(int along)
    {
        int i = Math.Clamp(along - 1, 0, StepScale.Length - 1);
        return MathF.Pow(2f, StepScale[i] / 12f);
    }

    /// <summary>A soft step onto a tile of a path, higher the further it is along; at most one per <see cref="StepRateLimit"/> s.</summary>
    public void DoStepSFX(int along)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - stepTime < StepRateLimit) return;
        stepTime = now;
        PlaySFX(StepSound, 1f, StepPitch(along));
    }

    /// <summary>The hint hand's cue, at most once per <see cref="HintRateLimit"/> s.</summary>
    public void DoHintSFX()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - hintTime < HintRateLimit) return;
        hintTime = now;
        PlaySFX(HintSound, 1f);
    }

    /// <summary>Starts the background track on music channel 1 when the music option is on and it is not playing yet.</summary>
    public void PlayGameMusic()
    {
        if (Preference.Instance is not { MusicOn: true }) return;
        if (audioSources[1] is { IsPlaying: true }) return;
        PlayMusic1();
    }

    /// <summary>Starts or stops the background track as the music option says.</summary>
    public void FollowMusicOption()
    {
        if (Preference.Instance is { MusicOn: true }) PlayGameMusic();
        else StopMusic1();
    }

    /// <summary>
    /// Gives the music channels the volume the sound option asks for (the music volume or silence), as
    /// <see cref="PlayMusic"/> does when a track starts, so switching sound off also hushes a track already playing.
    /// </summary>
    public void FollowSoundOption()
    {
        for (int i = 1; i <= 3 && i < audioSources.Length; i++)
            if (audioSources[i] is { } channel) channel.Volume = SoundOn ? MusicVolume : 0f;
    }

    /// <summary>Starts a clip on a channel; the channel's volume follows the sound option even when the clip is missing.</summary>
    public void PlayMusic(AudioSource channel, string key, bool loop, float delay)
    {
        channel.Volume = SoundOn ? MusicVolume : 0f;
        var clip = GetAudioClip(key);
        if (clip is null) return;
        channel.Clip = clip;
        // The loop flag goes first: this engine's channel takes it when playback starts.
        channel.Loop = loop;
        channel.Play();
        channel.PlayDelayed(delay);
    }

    /// <summary>Stops a channel.</summary>
    public void StopMusic(AudioSource channel) => channel.Stop();

    public void PlayMusic1() => PlayChannel(1, "bgm01", true);
    public void PlayMusic2() => PlayChannel(2, "bgm02", true);
    public void PlayMusic3() => PlayChannel(3, "bgm03", true);
    public void PlayMusic4() => PlayChannel(4, "level fail", false);

    public void StopMusic1() => StopChannel(1);
    public void StopMusic2() => StopChannel(2);
    public void StopMusic3() => StopChannel(3);
    public void StopMusic4() => StopChannel(4);

    /// <summary>Stops the music channels; effects keep playing.</summary>
    public void StopAllMusic()
    {
        for (int i = 1; i < audioSources.Length; i++) audioSources[i]?.Stop();
    }

    /// <summary>Silences every channel; playback goes on unheard.</summary>
    public void PauseAllAudio()
    {
        foreach (var channel in audioSources)
            if (channel is not null) channel.Volume = 0f;
    }

    /// <summary>Gives the channels their volumes back, unless the sound option is off.</summary>
    public void ResumeAllAudio()
    {
        if (!SoundOn) return;
        for (int i = 0; i < audioSources.Length; i++)
            if (audioSources[i] is { } channel) channel.Volume = i < volumes.Length ? volumes[i] : 1.0f;
    }

    public void PlaySplashSFX() => PlaySFX(Pick(splashSounds), 1.0f);
    public void PlayHitSFX() => PlaySFX(Pick(hitSounds), 1.0f);
    public void PlayDeadSFX() => PlaySFX(Pick(deadSounds), 1.0f);
    public void PlayRandomWalkSFX(float volume) => PlaySFX(Pick(runSounds), volume);

    /// <summary>A run effect, at most one per 0.3 s.</summary>
    public void DoRunSFX() => RateLimited(ref startRunTime, runSounds);

    /// <summary>A swim effect, at most one per 0.3 s.</summary>
    public void DoSwimSFX() => RateLimited(ref startSwimTime, swimSounds);

    /// <summary>A cutting effect, at most one per 0.3 s.</summary>
    public void DoCuttingSFX() => RateLimited(ref cuttingTime, cuttingSounds);

    void RateLimited(ref float stamp, string[] names)
    {
        if (!(Time.RealtimeSinceStartup - stamp > RateLimit)) return;
        PlaySFX(Pick(names), 1.0f);
        stamp = Time.RealtimeSinceStartup;
    }

    static string Pick(string[] names) => names[Rng.Range(0, names.Length)];

    void PlayChannel(int index, string key, bool loop)
    {
        if (index < audioSources.Length && audioSources[index] is { } channel && channel.IsAlive()) PlayMusic(channel, key, loop, 0f);
    }

    void StopChannel(int index)
    {
        if (index < audioSources.Length && audioSources[index] is { } channel && channel.IsAlive()) channel.Stop();
    }
}
