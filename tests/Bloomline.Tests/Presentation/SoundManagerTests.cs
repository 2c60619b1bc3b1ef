/*
 * Checks SoundManager against a recording audio device: which clips it asks for, on which of its
 * five channels, at what volume and pitch, and how soon a rate-limited effect may sound again. The
 * constructor installs the device, and the tests read its Requests and OneShots after calling the
 * manager. Channel 0 carries the effects and channels 1 to 4 the music, while the sound option
 * itself lives in Preference. The tests move time by running frames of a chosen length, which lets
 * them stand just before or just after a limit.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Presentation;

public sealed class SoundManagerTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly ChannelAudioDevice _audio = new();

    public SoundManagerTests()
    {
        // The device is in place before a test body runs, so every sound a test asks for is
        // recorded.
        _fx.World.Audio = _audio;
        // 0.25 is exact in binary, so repeated frames add up without rounding.
        _fx.Host.Step = 0.25f;
    }

    public void Dispose() => _fx.Dispose();

    static SoundManager Sound => SoundManager.Instance!;
    static AudioSource Channel(int i) => Sound.audioSources[i]!;

    [Fact]
    public void Five_channels_on_the_manager_object_with_effects_on_channel_zero()
    {
        var channels = Sound.GameObject.GetComponents<AudioSource>();
        Assert.Equal(5, channels.Length);
        // The order counts as well: an index into audioSources is the position of the component on
        // the object, and the other tests pick channels by it.
        Assert.Equal(channels, Sound.audioSources);
    }

    [Fact]
    public void With_sound_off_an_effect_plays_nothing_and_is_not_even_loaded()
    {
        Preference.Instance!.SfxOn = false;
        Sound.PlaySFX("connect", 1f);
        // The option is tested before the clip is looked up, which is why the cache stays empty
        // too.
        Assert.Empty(_audio.Requests);
        Assert.False(Sound.dict.ContainsKey("connect"));
    }

    [Fact]
    public void With_sound_on_an_effect_plays_once_on_channel_zero_from_the_cache()
    {
        Sound.PlaySFX("connect", 1f);
        Sound.PlaySFX("connect", 0.5f);
        Assert.Equal(2, _audio.Requests.Count);
        Assert.All(_audio.Requests, r => Assert.Same(Channel(0), r.Channel));
        // The device sees the name with its "Sound/" folder, whereas the cache is keyed by the
        // bare name.
        Assert.Equal(new[] { ("oneshot", "Sound/connect", 1f), ("oneshot", "Sound/connect", 0.5f) },
            _audio.Requests.Select(r => (r.Action, r.Clip!, r.Volume)).ToArray());
        Assert.True(Sound.dict.ContainsKey("connect"));
    }

    [Fact]
    public void A_missing_clip_is_silent_and_not_remembered_as_missing()
    {
        Sound.PlaySFX("no such clip", 1f);
        Assert.Empty(_audio.Requests);
        Assert.Null(Sound.GetAudioClip("no such clip"));
        // A failed lookup stores no entry, so the cache holds no null under that name.
        Assert.False(Sound.dict.ContainsKey("no such clip"));
    }

    [Fact]
    public void A_name_listed_twice_for_preloading_is_loaded_once()
    {
        var go = new GameObject("sounds");
        // The list has to be set before the manager is activated, because activation is when it
        // preloads.
        go.SetActive(false);
        var sm = go.AddComponent<SoundManager>();
        sm.list = new List<string> { "connect", "coin_collect", "connect", "missing" };
        go.SetActive(true);
        // "connect" appears twice but gives one key, and "missing" has no clip and gives none.
        Assert.Equal(new[] { "coin_collect", "connect" }, sm.dict.Keys.Order().ToArray());
        Assert.Null(sm.LoadAudioClip("connect")); // already cached: the second load fails quietly
        Assert.NotNull(sm.GetAudioClip("connect"));
    }

    [Fact]
    public void With_sound_off_music_still_starts_looping_and_silent()
    {
        Preference.Instance!.SfxOn = false;
        Sound.PlayMusic1();
        // Unlike an effect, music is not skipped when sound is off: it runs at volume 0.
        Assert.Equal(0f, Channel(1).Volume);
        // Started, then restarted from the top with the delay of 0.
        var plays = _audio.Requests.Where(r => r.Action == "play").ToArray();
        Assert.NotEmpty(plays);
        // Each play request has to match, whichever of them is the restart, so the test does not
        // depend on their number.
        Assert.All(plays, p => Assert.Equal((Channel(1), "Sound/bgm01", true, 0f), (p.Channel, p.Clip, p.Loop, p.Volume)));
        Assert.True(Channel(1).IsPlaying);
    }

    [Fact]
    public void Music_plays_at_the_music_volume_and_the_volume_is_set_even_without_a_clip()
    {
        Sound.PlayMusic2();
        Assert.Equal(0.3f, Channel(2).Volume);
        // Pausing sets the volumes to 0, so the 0.3 found on channel 3 below can only come from
        // PlayMusic.
        Sound.PauseAllAudio();
        Sound.PlayMusic(Channel(3), "no such clip", true, 0f);
        Assert.Equal(0.3f, Channel(3).Volume);
        // The volume is set before the clip is known to exist; with no clip, nothing reaches the
        // device for this channel.
        Assert.DoesNotContain(_audio.Requests, r => r.Channel == Channel(3));
    }

    [Fact]
    public void The_jingle_plays_once_without_looping_and_stops()
    {
        Sound.PlayMusic4();
        var plays = _audio.Requests.Where(r => r.Action == "play").ToArray();
        Assert.NotEmpty(plays);
        Assert.All(plays, p => Assert.Equal((Channel(4), "Sound/level fail", false), (p.Channel, p.Clip, p.Loop)));
        Assert.True(Channel(4).IsPlaying);
        Sound.StopMusic4();
        Assert.False(Channel(4).IsPlaying);
    }

    [Fact]
    public void StopAllMusic_leaves_the_effect_channel_alone()
    {
        Sound.PlayMusic1();
        Sound.PlayMusic3();
        Sound.PlaySFX("connect", 1f);
        // Dropping the requests made so far leaves only what StopAllMusic sends.
        _audio.Requests.Clear();
        Sound.StopAllMusic();
        // Channels 2 and 4 get a stop although the test started nothing on channel 2 or 4, and
        // channel 0 gets none.
        Assert.Equal(new[] { Channel(1), Channel(2), Channel(3), Channel(4) }, _audio.Requests.Where(r => r.Action == "stop").Select(r => r.Channel).ToArray());
        Assert.False(Channel(1).IsPlaying);
    }

    [Fact]
    public void Resume_gives_channel_four_full_volume_and_the_others_theirs()
    {
        Sound.PauseAllAudio();
        // Pausing shows as volume 0 on each channel, the effect channel included.
        Assert.All(Sound.audioSources, c => Assert.Equal(0f, c!.Volume));
        Sound.ResumeAllAudio();
        // Channel 0 for effects and channel 4 for the jingle return to 1, the three between them
        // to the music volume of 0.3.
        Assert.Equal(new[] { 1f, 0.3f, 0.3f, 0.3f, 1f }, Sound.audioSources.Select(c => c!.Volume).ToArray());
    }

    [Fact]
    public void With_sound_off_resume_restores_nothing_not_even_when_sound_comes_back_on()
    {
        Sound.PauseAllAudio();
        Preference.Instance!.SfxOn = false;
        Sound.ResumeAllAudio();
        Assert.All(Sound.audioSources, c => Assert.Equal(0f, c!.Volume));
        Preference.Instance!.SfxOn = true;
        // Nothing reacts to the option by itself: two frames after it is back on, the volumes are
        // still 0.
        _fx.Host.Frames(2);
        Assert.All(Sound.audioSources, c => Assert.Equal(0f, c!.Volume));
    }

    /// <summary>
    /// Counts a whole family of names, because the manager picks one of them at random.
    /// </summary>
    int Played(params string[] names) => _audio.OneShots.Count(c => names.Contains(c));

    static readonly string[] Runs = { "Sound/run01", "Sound/run02", "Sound/run03" };
    static readonly string[] Swims = { "Sound/swim01", "Sound/swim02", "Sound/swim03" };
    static readonly string[] Cuts = { "Sound/grass01", "Sound/grass02", "Sound/grass03" };

    /// <summary>
    /// Moves the clock by the given time in a single frame. The step stays set, so later frames use
    /// it too until the next call.
    /// </summary>
    void Advance(float seconds)
    {
        _fx.Host.Step = seconds;
        _fx.Host.Frame();
    }

    [Fact]
    public void Run_effects_are_held_back_for_0_3_seconds_and_swim_effects_are_not()
    {
        var sound = Sound;
        Advance(0.25f);
        Advance(0.25f); // 0.5 s since start
        sound.DoRunSFX();
        Assert.Equal(1, Played(Runs));
        sound.DoSwimSFX();
        Assert.Equal(1, Played(Swims));

        Advance(0.2f);
        sound.DoRunSFX();
        // Only 0.2 s have passed since the stamp, so the call is dropped.
        Assert.Equal(1, Played(Runs));
        Advance(0.1f); // exactly 0.3 s after the stamp
        sound.DoRunSFX();
        Assert.Equal(1, Played(Runs));
        // The limit is strict: at 0.3 s the effect is still held back, and at 0.31 s it plays.
        Advance(0.01f);
        sound.DoRunSFX();
        Assert.Equal(2, Played(Runs));
    }

    [Fact]
    public void The_first_cutting_effect_waits_until_more_than_0_3_seconds_since_start()
    {
        var sound = Sound;
        Advance(0.25f);
        sound.DoCuttingSFX();
        Assert.Equal(0, Played(Cuts));
        // The wait counts from time 0, as if an effect had played at the start: 0.25 s is too
        // soon, and 0.25 + 0.0625 = 0.3125 s is enough.
        Advance(0.0625f);
        sound.DoCuttingSFX();
        Assert.Equal(1, Played(Cuts));
    }

    [Fact]
    public void The_stamp_is_renewed_even_when_nothing_could_be_heard()
    {
        var sound = Sound;
        Advance(0.5f);
        Preference.Instance!.SfxOn = false;
        // Silent, but it still stamps the time 0.5 s, so the call 0.2 s later is refused although
        // sound is on again.
        sound.DoRunSFX();
        Preference.Instance!.SfxOn = true;
        Advance(0.2f);
        sound.DoRunSFX();
        Assert.Equal(0, Played(Runs));
        sound.PlayRandomWalkSFX(0.4f); // uses the run names, but no stamp
        Assert.Equal(1, Played(Runs));
        Assert.Equal(0.4f, _audio.Requests.Last().Volume);
    }

    [Theory]
    [InlineData("splash", "Sound/preattack01", "Sound/preattack02", "Sound/preattack03")]
    [InlineData("hit", "Sound/melee_hit1", "Sound/melee_hit2", "Sound/melee_hit3")]
    [InlineData("dead", "Sound/dead01", "Sound/dead02", "Sound/dead03")]
    public void Random_effects_pick_every_name_of_their_family(string family, params string[] names)
    {
        // A fixed seed makes the picks repeatable. With 60 picks among three names, missing one by
        // chance is practically impossible.
        Rng.Seed(7);
        for (int i = 0; i < 60; i++)
        {
            switch (family)
            {
                case "splash": Sound.PlaySplashSFX(); break;
                case "hit": Sound.PlayHitSFX(); break;
                default: Sound.PlayDeadSFX(); break;
            }
        }
        var played = _audio.OneShots.ToArray();
        // All 60 calls fall in the same frame and all play, so these families have no rate limit.
        Assert.Equal(60, played.Length);
        Assert.Equal(names.Order(), played.Distinct().Order());
    }

    [Fact]
    public void Every_clip_the_game_names_is_shipped()
    {
        // A missing clip makes no sound and raises no error in play, so this list is what brings
        // it to light. A new clip name has to be added here to be covered.
        foreach (var name in new[] { "connect", "coin_collect", "bgm01", "bgm02", "bgm03", "level fail",
                     "preattack01", "preattack02", "preattack03", "run01", "run02", "run03", "swim01", "swim02", "swim03",
                     "grass01", "grass02", "grass03", "melee_hit1", "melee_hit2", "melee_hit3", "dead01", "dead02", "dead03",
                     SoundManager.PickUpSound, SoundManager.StepSound, SoundManager.CutSound, SoundManager.WinSound, SoundManager.RewardSound,
                     SoundManager.ClickSound, SoundManager.PopupOpenSound, SoundManager.PopupCloseSound, SoundManager.HintSound })
            Assert.True(Sound.GetAudioClip(name) is not null, name);
    }

    /// <summary>
    /// A pitch factor of 2 is an octave, and five positions make one: position 1 gives 1, position
    /// 6 gives 2, position 11 gives 4. A whole tone is 2 to the power 2/12, about 1.1225.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1.1225f)] // a whole tone up
    [InlineData(6, 2f)] // an octave after five steps of the pentatonic scale
    [InlineData(11, 4f)]
    [InlineData(40, 4f)] // long paths stay at the top
    public void Steps_rise_along_the_path_and_stop_rising_two_octaves_up(int along, float pitch)
    {
        Assert.Equal(pitch, SoundManager.StepPitch(along), 3);
        // Equality is allowed because the pitch no longer changes at the top.
        Assert.True(SoundManager.StepPitch(along + 1) >= SoundManager.StepPitch(along));
    }

    [Fact]
    public void Steps_and_hint_cues_have_their_own_limits_and_pitches()
    {
        // Gets past the limits that count from time 0, so the first step below is heard.
        Advance(0.5f);
        Sound.DoStepSFX(1);
        Sound.DoStepSFX(2); // within the step limit: dropped
        Advance(SoundManager.StepRateLimit + 0.01f);
        Sound.DoStepSFX(3);
        // Played in the same frame as a step, which shows that the two do not block each other.
        Sound.DoHintSFX();
        Advance(1f);
        Sound.DoHintSFX(); // within the hint limit
        Sound.DoRunSFX(); // the old families keep their own stamps
        var steps = _audio.Requests.Where(r => r.Clip == "Sound/step").Select(r => r.Pitch).ToArray();
        // The second step was dropped, yet the next one has the pitch of position 3: pitch follows
        // the position on the path, not the number of steps heard.
        Assert.Equal(new[] { 1f, SoundManager.StepPitch(3) }, steps);
        Assert.Equal(1, Played("Sound/hint"));
        Assert.Equal(1, Played(Runs));
    }
}
