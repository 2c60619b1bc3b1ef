namespace Bloomline.Engine;

/// <summary>What the audio channels ask of an output device.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip on a channel; a one-shot overlaps whatever the channel plays.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot);
    /// <summary>A one-shot at a playback rate; a device that cannot change the rate plays it as recorded.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) => Play(source, clip, volume, loop: false, oneShot: true);
    void Stop(AudioSource source);
    void SetPaused(AudioSource source, bool paused);
    void SetVolume(AudioSource source, float volume);
    bool IsPlaying(AudioSource source);
    /// <summary>Pauses or resumes all output (adverts).</summary>
    void SetGlobalPause(bool paused);
    /// <summary>Called once a frame (streams music, retires finished one-shots).</summary>
    void Update();
}

/// <summary>One thing the recording device was asked to do.</summary>
public readonly record struct AudioEvent(int Frame, string Action, string Source, string? Clip, float Volume, bool Loop);

/// <summary>An output that plays nothing and records what would have played (headless host, tests).</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    readonly Dictionary<AudioSource, (AudioClip Clip, double EndsAt, bool Loop)> _playing = new();

    public List<AudioEvent> Events { get; } = new();
    public bool GloballyPaused { get; private set; }

    static int Frame => World.Current.Clock.FrameCount;
    static double Now => World.Current.Clock.RealtimeSinceStartupAsDouble;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        Events.Add(new AudioEvent(Frame, oneShot ? "oneshot" : "play", source.GameObject.Name, clip.Name, volume, loop));
        if (!oneShot) _playing[source] = (clip, Now + (clip.Length > 0 ? clip.Length : 1), loop);
    }

    public void Stop(AudioSource source)
    {
        Events.Add(new AudioEvent(Frame, "stop", source.GameObject.Name, null, source.Volume, false));
        _playing.Remove(source);
    }

    public void SetPaused(AudioSource source, bool paused) =>
        Events.Add(new AudioEvent(Frame, paused ? "pause" : "resume", source.GameObject.Name, null, source.Volume, false));

    public void SetVolume(AudioSource source, float volume) { }

    public bool IsPlaying(AudioSource source) =>
        _playing.TryGetValue(source, out var p) && (p.Loop || Now < p.EndsAt);

    public void SetGlobalPause(bool paused)
    {
        GloballyPaused = paused;
        Events.Add(new AudioEvent(Frame, paused ? "pause-all" : "resume-all", "", null, 0, false));
    }

    public void Update() { }

    /// <summary>Names of the clips played (as channel or one-shot), in order.</summary>
    public IEnumerable<string> PlayedClips => Events.Where(e => e.Action is "play" or "oneshot").Select(e => e.Clip!);
}
