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
            World.Audio.SetVolume(this, EffectiveVolume);
        }
    }

    float EffectiveVolume => Mute ? 0f : _volume;

    public bool IsPlaying => World.Audio.IsPlaying(this);

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        CancelDelayed();
        if (Clip is null) return;
        World.Audio.Play(this, Clip, EffectiveVolume, Loop, oneShot: false);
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
        World.Audio.Play(this, clip, EffectiveVolume * volumeScale, loop: false, oneShot: true);
    }

    /// <summary>A one-shot at a playback rate: 1 plays the clip as recorded, 2 an octave higher and twice as fast.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale, float pitch)
    {
        if (clip is null) return;
        World.Audio.PlayOneShot(this, clip, EffectiveVolume * volumeScale, pitch);
    }

    public void Stop()
    {
        CancelDelayed();
        World.Audio.Stop(this);
    }

    public void Pause() => World.Audio.SetPaused(this, true);
    public void UnPause() => World.Audio.SetPaused(this, false);

    void CancelDelayed()
    {
        _delayed?.Kill();
        _delayed = null;
    }

    protected override void OnDestroy() => World.Audio.Stop(this);
}

/// <summary>Pauses all audio at once (adverts).</summary>
public static class AudioListener
{
    public static bool Pause
    {
        get => World.Current.AudioPaused;
        set
        {
            var world = World.Current;
            if (world.AudioPaused == value) return;
            world.AudioPaused = value;
            world.Audio.SetGlobalPause(value);
        }
    }
}
