using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Plays the engine's audio channels through Raylib. Short clips are loaded once as sounds and played
/// through aliases, so one-shots overlap; looping channels and long clips stream as music. A clip whose
/// file is missing or unreadable logs one warning and plays nothing.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips at least this long stream instead of loading whole.</summary>
    const float StreamAbove = 8f;

    sealed class ClipData
    {
        public bool Failed;
        public Sound Sound;
        public readonly List<Sound> Aliases = new();
    }

    sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Active;
        public ClipData? Owner;
    }

    sealed class Channel
    {
        public readonly Voice Main = new();
        public readonly List<Voice> OneShots = new();
        public bool Paused;
        public float Volume = 1f;
    }

    readonly Dictionary<AudioSource, Channel> _channels = new();
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    readonly List<Voice> _free = new();
    bool _globalPause;

    RaylibAudioDevice() { }

    /// <summary>
    /// Opens the sound device on a worker; <see cref="Create(Task?)"/> takes it over. The sound library keeps no
    /// state shared with the window's, so the device opens while the window does instead of after it.
    /// </summary>
    public static Task OpenAhead() => Task.Run(OpenDevice);

    /// <summary>Closes a device opened ahead that no one took over (the window did not open).</summary>
    public static void Abandon(Task? opened)
    {
        if (opened is null) return;
        try { opened.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return; }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    static void OpenDevice()
    {
        // Without a device the sound library and its back ends print many lines of their own; the warning in
        // Create is the game's one.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        NativeStderr.Silenced(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// The Raylib device, or the engine's recording stand-in (with one warning) when no output opens; with
    /// <paramref name="opened"/> from <see cref="OpenAhead"/> it takes over that device (opened here when the
    /// worker failed).
    /// </summary>
    public static IAudioDevice Create(Task? opened = null)
    {
        bool ahead = false;
        if (opened is not null)
        {
            try { opened.GetAwaiter().GetResult(); ahead = true; }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        if (!ahead) OpenDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device: the game runs silent");
            return new RecordingAudioDevice();
        }
        return new RaylibAudioDevice();
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot) => Start(source, clip, volume, loop, oneShot, 1f);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) => Start(source, clip, volume, false, true, pitch);

    void Start(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot, float pitch)
    {
        var ch = ChannelOf(source);
        if (!oneShot)
        {
            StopVoice(ch.Main);
            ch.Paused = false;
            ch.Volume = volume;
        }
        bool stream = !oneShot && (loop || clip.Length >= StreamAbove);
        var voice = oneShot ? RentVoice() : ch.Main;
        if (stream)
        {
            if (!CanLoad(clip)) return;
            var music = Raylib.LoadMusicStream(clip.Path);
            if (!Raylib.IsMusicValid(music)) { Warn(clip, "cannot be read"); return; }
            music.Looping = loop;
            voice.Music = music; voice.IsMusic = true; voice.Active = true; voice.Owner = null;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
        }
        else
        {
            var data = Load(clip);
            if (data is null) { if (oneShot) _free.Add(voice); return; }
            var sound = TakeAlias(data);
            voice.Sound = sound; voice.IsMusic = false; voice.Active = true; voice.Owner = data;
            Raylib.SetSoundVolume(sound, volume);
            // Aliases are reused, so every start sets its rate again.
            Raylib.SetSoundPitch(sound, pitch);
            Raylib.PlaySound(sound);
        }
        if (_globalPause) PauseVoice(voice, true);
        if (oneShot) ch.OneShots.Add(voice);
    }

    public void Stop(AudioSource source)
    {
        if (!_channels.TryGetValue(source, out var ch)) return;
        StopVoice(ch.Main);
        foreach (var v in ch.OneShots) { StopVoice(v); _free.Add(v); }
        ch.OneShots.Clear();
        ch.Paused = false;
        if (source.IsDestroyed || source.IsGoing) _channels.Remove(source);
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (!_channels.TryGetValue(source, out var ch) || ch.Paused == paused) return;
        ch.Paused = paused;
        if (_globalPause) return;
        PauseVoice(ch.Main, paused);
        foreach (var v in ch.OneShots) PauseVoice(v, paused);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_channels.TryGetValue(source, out var ch)) return;
        ch.Volume = volume;
        var m = ch.Main;
        if (!m.Active) return;
        if (m.IsMusic) Raylib.SetMusicVolume(m.Music, volume);
        else Raylib.SetSoundVolume(m.Sound, volume);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_channels.TryGetValue(source, out var ch) || !ch.Main.Active || ch.Paused) return false;
        return ch.Main.IsMusic ? Raylib.IsMusicStreamPlaying(ch.Main.Music) : Raylib.IsSoundPlaying(ch.Main.Sound);
    }

    public void SetGlobalPause(bool paused)
    {
        if (_globalPause == paused) return;
        _globalPause = paused;
        foreach (var ch in _channels.Values)
        {
            if (ch.Paused) continue;
            PauseVoice(ch.Main, paused);
            foreach (var v in ch.OneShots) PauseVoice(v, paused);
        }
    }

    public void Update()
    {
        foreach (var ch in _channels.Values)
        {
            var m = ch.Main;
            if (m.Active && m.IsMusic)
            {
                Raylib.UpdateMusicStream(m.Music);
                if (!m.Music.Looping && !ch.Paused && !_globalPause && !Raylib.IsMusicStreamPlaying(m.Music)) StopVoice(m);
            }
            for (int i = ch.OneShots.Count - 1; i >= 0; i--)
            {
                var v = ch.OneShots[i];
                if (ch.Paused || _globalPause) continue;
                if (!Raylib.IsSoundPlaying(v.Sound)) { StopVoice(v); ch.OneShots.RemoveAt(i); _free.Add(v); }
            }
        }
    }

    Channel ChannelOf(AudioSource s)
    {
        if (!_channels.TryGetValue(s, out var ch)) _channels[s] = ch = new Channel();
        return ch;
    }

    Voice RentVoice()
    {
        if (_free.Count == 0) return new Voice();
        var v = _free[^1];
        _free.RemoveAt(_free.Count - 1);
        return v;
    }

    bool CanLoad(AudioClip clip)
    {
        if (clip.Path is not null && File.Exists(clip.Path)) return true;
        Warn(clip, "has no file");
        return false;
    }

    ClipData? Load(AudioClip clip)
    {
        if (clip.DeviceData is ClipData d) return d.Failed ? null : d;
        d = new ClipData();
        clip.DeviceData = d;
        if (!CanLoad(clip)) { d.Failed = true; return null; }
        d.Sound = Raylib.LoadSound(clip.Path);
        if (!Raylib.IsSoundValid(d.Sound)) { d.Failed = true; Warn(clip, "cannot be read"); return null; }
        return d;
    }

    /// <summary>A copy of the clip's sound that is not playing now, sharing its samples.</summary>
    static Sound TakeAlias(ClipData d)
    {
        foreach (var a in d.Aliases)
            if (!Raylib.IsSoundPlaying(a)) return a;
        var alias = Raylib.LoadSoundAlias(d.Sound);
        d.Aliases.Add(alias);
        return alias;
    }

    static void PauseVoice(Voice v, bool paused)
    {
        if (!v.Active) return;
        if (v.IsMusic) { if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music); }
        else { if (paused) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound); }
    }

    static void StopVoice(Voice v)
    {
        if (!v.Active) return;
        v.Active = false;
        if (v.IsMusic) { Raylib.StopMusicStream(v.Music); Raylib.UnloadMusicStream(v.Music); }
        else Raylib.StopSound(v.Sound);
    }

    void Warn(AudioClip clip, string what)
    {
        if (_warned.Add(clip.Name)) Log.Warning($"Audio clip '{clip.Name}' {what}; not played");
    }

    public void Dispose()
    {
        foreach (var ch in _channels.Values)
        {
            StopVoice(ch.Main);
            foreach (var v in ch.OneShots) StopVoice(v);
        }
        _channels.Clear();
        Raylib.CloseAudioDevice();
    }
}
