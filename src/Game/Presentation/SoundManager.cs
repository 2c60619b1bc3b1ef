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
