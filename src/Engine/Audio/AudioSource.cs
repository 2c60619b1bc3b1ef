namespace Bloomline.Engine;

/// <summary>An audio channel on an object: a clip, volume and loop, played through the world's audio device.</summary>
public sealed class AudioSource : Component
{
    float _volume = 1f;
    Tween? _delayed;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = System.Math.Clamp(value, 0f, 1f);
            World.Current.Audio.SetVolume(this, EffectiveVolume);
        }
    }

    float EffectiveVolume => Mute ? 0f : _volume;

    public bool IsPlaying => World.Current.Audio.IsPlaying(this);

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        CancelDelayed();
        if (Clip is null) return;
        World.Current.Audio.Play(this, Clip, EffectiveVolume, Loop, oneShot: false);
    }

    /// <summary>Plays the clip after a delay in real seconds.</summary>
    public void PlayDelayed(float delay)
    {
        CancelDelayed();
        if (delay <= 0) { Play(); return; }
        _delayed = Tweens.DelayedCall(delay, () => { _delayed = null; Play(); }, unscaled: true, target: this);
    }

    /// <summary>Plays a clip over whatever this channel plays, at the channel's volume times a scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        World.Current.Audio.Play(this, clip, EffectiveVolume * volumeScale, loop: false, oneShot: true);
    }

    /// <summary>A one-shot at a playback rate: 1 plays the clip as recorded, 2 an octave higher and twice as fast.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale, float pitch)
    {
        if (clip is null) return;
        World.Current.Audio.PlayOneShot(this, clip, EffectiveVolume * volumeScale, pitch);
    }

    public void Stop()
    {
        CancelDelayed();
        World.Current.Audio.Stop(this);
    }

    public void Pause() => World.Current.Audio.SetPaused(this, true);
    public void UnPause() => World.Current.Audio.SetPaused(this, false);

    void CancelDelayed()
    {
        _delayed?.Kill();
        _delayed = null;
    }

    protected override void OnDestroy() => World.Current.Audio.Stop(this);
}

/// <summary>Pauses all audio at once (adverts).</summary>
public static class AudioListener
{
    static bool _paused;

    static AudioListener() => World.OnReset(() => _paused = false);

    public static bool Pause
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            World.Current.Audio.SetGlobalPause(value);
        }
    }
}
