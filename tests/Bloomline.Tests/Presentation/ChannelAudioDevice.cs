/*
 * Stands in for the audio output and records requests in order instead of making sound, so tests
 * can check cue, channel, volume and pitch. Play and Stop also maintain the set that IsPlaying
 * answers from.
 */
using Bloomline.Engine;

namespace Bloomline.Tests.Presentation;

/// <summary>An audio output that remembers which channel object each request came from.</summary>
sealed class ChannelAudioDevice : IAudioDevice
{
    public readonly record struct Request(AudioSource Channel, string Action, string? Clip, float Volume, bool Loop, float Pitch = 1f);

    /// <summary>
    /// Holds channels with a sustained clip. One-shots never enter it, and as Update does nothing,
    /// a clip leaves only through Stop.
    /// </summary>
    readonly HashSet<AudioSource> _playing = new();

    public List<Request> Requests { get; } = new();

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        Requests.Add(new Request(source, oneShot ? "oneshot" : "play", clip.Name, volume, loop));
        if (!oneShot) _playing.Add(source);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) =>
        Requests.Add(new Request(source, "oneshot", clip.Name, volume, false, pitch));

    public void Stop(AudioSource source)
    {
        // Recorded even if the channel was silent, with the volume it has at that moment.
        Requests.Add(new Request(source, "stop", null, source.Volume, false));
        _playing.Remove(source);
    }

    public void SetPaused(AudioSource source, bool paused) { }
    public void SetVolume(AudioSource source, float volume) { }
    public bool IsPlaying(AudioSource source) => _playing.Contains(source);
    public void SetGlobalPause(bool paused) { }
    public void Update() { }

    /// <summary>
    /// Evaluated afresh on each enumeration, so clearing Requests empties it too. Both one-shot
    /// paths record a clip name, hence no null here.
    /// </summary>
    public IEnumerable<string> OneShots => Requests.Where(r => r.Action == "oneshot").Select(r => r.Clip!);
}
