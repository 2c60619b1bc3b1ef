/*
 * Plays the game through a FlowRig with a ChannelAudioDevice as its output, and checks which cues
 * are requested, in what order and on which channel. The device is attached before Start, so the
 * music's first request is caught as well. Tests usually clear the recorded requests once the
 * level is ready, act, then compare Cues, squeezed where the number of steps may vary. Others
 * follow the background track through its switches, or check the water, blooms and confetti shown
 * with a win.
 */
using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Presentation;

/// <summary>Which cue the game plays when, and the background track with its switch, in a headless world.</summary>
public sealed class GameSoundTests : IDisposable
{
    readonly FlowRig _rig = new(start: false);
    readonly ChannelAudioDevice _audio = new();

    /// <summary>
    /// Runs before a test calls Start, so no request made during start-up goes to another device.
    /// </summary>
    public GameSoundTests() => _rig.World.Audio = _audio;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Lowest tile coordinate of a size 4 board; P adds it, so routes can be written from (0, 0).
    /// </summary>
    static readonly int M = Level.MinOf(4);

    static Vector2Int P(int x, int y) => new(M + x, M + y);

    // Route 0 runs along row 1; route 1 goes round through (1, 1), so drawing it cuts route 0.
    Gameplay StartCrossingLevel()
    {
        // The level list is chosen and the level registered before Start, which loads from them.
        _rig.UseLevelList("Levels/T");
        FlowRig.AddLevel(_rig.World, "Levels/T", 4,
            (P(0, 1), P(3, 1), [P(0, 1), P(1, 1), P(2, 1), P(3, 1)]),
            (P(0, 0), P(0, 2), [P(0, 0), P(1, 0), P(1, 1), P(1, 2), P(0, 2)]));
        _rig.Start();
        return _rig.WaitForLevel();
    }

    /// <summary>
    /// Cuts the common "Sound/" prefix, so "Sound/step" reads as "step". Music is absent because it
    /// is requested as "play", not as a one-shot.
    /// </summary>
    string[] Cues() => _audio.OneShots.Select(c => c["Sound/".Length..]).ToArray();

    // Repeats of one cue in a row count once: how many steps are heard depends on the drag's speed.
    static string[] Squeezed(IEnumerable<string> cues)
    {
        var list = new List<string>();
        // Only neighbours are merged: step, step, cut, step becomes step, cut, step.
        foreach (var c in cues)
            if (list.Count == 0 || list[^1] != c) list.Add(c);
        return list.ToArray();
    }

    [Fact]
    public void Drawing_picks_up_steps_cuts_and_joins_in_that_order_with_steps_rising()
    {
        var gameplay = StartCrossingLevel();
        var level = gameplay.Level!;
        // Drops whatever was heard while the level loaded, so the list begins with the first
        // pickup.
        _audio.Requests.Clear();
        _rig.Host.Step = 0.1f; // slower than the step limit, so every tile is heard
        _rig.Draw(level.routes[0].correctWayPoints);
        // Copied before the second drawing, so it holds the steps of route 0 alone. Of its four
        // tiles the first sounds the pickup and the last the join, which leaves two steps.
        var steps = _audio.Requests.Where(r => r.Clip == "Sound/step").Select(r => r.Pitch).ToArray();
        _rig.Draw(level.routes[1].correctWayPoints);

        // Route 0 gives the first three cues. Route 1 then picks up at (0, 0), steps to (1, 0),
        // cuts at (1, 1), steps again and joins at (0, 2).
        Assert.Equal(["pickup", "step", "connect", "pickup", "step", "cut", "step", "connect"], Squeezed(Cues()));
        Assert.Equal(2, steps.Length);
        // Within one drag the pitch climbs from step to step.
        Assert.True(steps[1] > steps[0], $"steps at {steps[0]} then {steps[1]}");
    }

    [Fact]
    public void A_fast_swipe_is_rate_limited_to_one_step_per_limit()
    {
        _rig.UseLevelList("Levels/T");
        FlowRig.AddLevel(_rig.World, "Levels/T", 4, FlowRig.Row(M, M, M + 3), FlowRig.Row(M + 2, M, M + 3));
        _rig.Start();
        _rig.WaitForLevel();
        _audio.Requests.Clear();
        // Frames a third of the limit apart put the row's two inner tiles too close together, so
        // the second step is suppressed.
        _rig.Host.Step = SoundManager.StepRateLimit / 3f;
        _rig.Draw(_rig.Level.routes[1].correctWayPoints); // three tiles, one frame each
        Assert.Equal(1, Cues().Count(c => c == "step"));
    }

    [Fact]
    public void A_win_sounds_its_flourish_after_the_join_then_the_word_then_the_click_of_next()
    {
        // Two entries, so that pressing Next has a level to go to.
        _rig.UseLevelList("Levels/T", "Levels/T");
        FlowRig.AddLevel(_rig.World, "Levels/T", 4, FlowRig.Row(M, M, M + 3));
        _rig.Start();
        var first = _rig.WaitForLevel();
        _audio.Requests.Clear();
        _rig.Solve();
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        _rig.Click(FlowRig.ShownReward()!.nextButton!);
        // Passing the old level makes the rig wait for a different one, so the click has taken
        // effect before the cues are read.
        _rig.WaitForLevel(first);

        // Steps are removed first, as their number depends on the speed of the drag; "reward" is
        // the cue heard with the word on the card.
        var heard = Squeezed(Cues().Where(c => c != "step"));
        Assert.Equal(["pickup", "connect", "win", "reward", "click"], heard);
    }

    [Fact]
    public void The_water_reaches_every_flower_and_blooms_are_open_when_the_reward_card_opens()
    {
        _rig.UseLevelList("Levels/T");
        FlowRig.AddLevel(_rig.World, "Levels/T", 4, FlowRig.Row(M, M, M + 3), FlowRig.Row(M + 2, M, M + 3));
        _rig.Start();
        var gameplay = _rig.WaitForLevel();
        // Both routes joined within a few frames: their water has hardly started when the level is won.
        _rig.Solve();
        // The win is declared while the water is still on its way, so the checks below prove that
        // the card waits for it.
        Assert.Equal(Gameplay.State.Win, gameplay.state);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance!.VisibleScenes.OfType<Reward>().Any(), 600));

        // Each route covers the four tiles from M to M + 3, so a flow of 4 means the water has
        // reached the far end.
        foreach (var route in gameplay.Level!.routes) Assert.Equal(4f, route.flow);
        var blooms = gameplay.Level.GetComponentsInChildren<Bloom>();
        Assert.NotEmpty(blooms);
        // A scale of 1, to two decimals, is a fully opened bloom.
        Assert.All(blooms, b => Assert.Equal(1f, b.Transform.LocalScale.X, 2));
    }

    [Fact]
    public void The_confetti_is_drawn_under_the_reward_card_so_it_never_hides_the_word()
    {
        _rig.UseLevelList("Levels/T");
        FlowRig.AddLevel(_rig.World, "Levels/T", 4, FlowRig.Row(M, M, M + 3));
        _rig.Start();
        var gameplay = _rig.WaitForLevel();
        _rig.Solve();
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        var reward = FlowRig.ShownReward()!;
        // The draw list runs from back to front, so a higher index is painted over a lower one.
        var draw = _rig.World.Ui.DrawList.Select(d => d.Graphic).ToList();
        int word = draw.IndexOf(reward.winText!);
        var petals = gameplay.winFx!.GetComponentsInChildren<Image>().Select(i => draw.IndexOf(i)).ToArray();
        Assert.True(gameplay.winFx.ActiveSelf);
        // IndexOf gives -1 for a graphic that is not drawn. Without this check, undrawn petals
        // would pass the comparison below.
        Assert.True(word >= 0 && petals.Length > 0 && petals.All(i => i >= 0));
        Assert.True(petals.Max() < word, $"a petal is drawn at {petals.Max()}, over the word at {word}");
    }

    /// <summary>
    /// Channel 1 carries the background track. It is looked up at each use because SoundManager
    /// exists only after Start.
    /// </summary>
    AudioSource Music => SoundManager.Instance!.audioSources[1]!;

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_track_starts_with_the_game_when_the_music_option_is_on(bool musicOn, bool plays)
    {
        // Stored before Start, since the option decides whether the track begins with the game.
        PlayerPrefs.SetInt("OPTION_MUSIC", musicOn ? 1 : 0);
        _rig.Start();
        _rig.WaitForLevel();
        Assert.Equal(plays, Music.IsPlaying);
        // Matching the channel as well as the clip shows that the looping track went out on the
        // music channel itself.
        if (plays) Assert.Contains(_audio.Requests, r => r is { Action: "play", Clip: "Sound/bgm01", Loop: true } && r.Channel == Music);
    }

    [Fact]
    public void The_music_switch_stops_and_starts_only_the_track_and_reports_once_in_two_seconds()
    {
        _rig.Start();
        var first = _rig.WaitForLevel();
        SceneManager.Instance!.OpenPopup(MenuScenes.Settings);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance.VisiblePopups.OfType<UISettings>().Any() && SceneManager.Instance.CurrentAction is null, 600));
        var settings = SceneManager.Instance.VisiblePopups.OfType<UISettings>().Single();
        Assert.True(settings.musicToggle!.on!.ActiveSelf);

        settings.ToggleMusic();
        Assert.False(Music.IsPlaying);
        Assert.False(Preference.Instance!.MusicOn);
        // The fallback is 1, so reading 0 proves that the choice was really written.
        Assert.Equal(0, PlayerPrefs.GetInt("OPTION_MUSIC", 1));
        Assert.True(Preference.Instance.SfxOn);
        // An advert's pause and resume give volume back, but bring no stopped track back.
        SoundManager.Instance!.PauseAllAudio();
        // Resuming restores volume only; if it also restarted channels, music the player had
        // switched off would come back after an advert.
        SoundManager.Instance.ResumeAllAudio();
        Assert.False(Music.IsPlaying);
        // The next level does not start it either.
        Gameplay.Instance!.Restart(0);
        _rig.WaitForLevel(first);
        Assert.False(Music.IsPlaying);

        settings.ToggleMusic();
        Assert.True(Music.IsPlaying);
        Assert.Equal(0.3f, Music.Volume);
        // Switching back on fell within the report window opened by the first switch, so the track
        // returned but no second event was sent.
        Assert.Equal(["settings_music_off"], _rig.Analytics.Events.Where(n => n.StartsWith("settings_music_")).ToArray());
        // Once the window has passed the next switch reports again; it turns the music off, hence
        // the same name twice.
        _rig.Host.RunSeconds(UISettings.ReportWindow + 0.1f);
        settings.ToggleMusic();
        Assert.Equal(["settings_music_off", "settings_music_off"], _rig.Analytics.Events.Where(n => n.StartsWith("settings_music_")).ToArray());
    }

    [Fact]
    public void Sound_off_hushes_the_playing_track_and_changes_the_speaker_icon()
    {
        _rig.Start();
        _rig.WaitForLevel();
        SceneManager.Instance!.OpenPopup(MenuScenes.Settings);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance.VisiblePopups.OfType<UISettings>().Any() && SceneManager.Instance.CurrentAction is null, 600));
        var settings = SceneManager.Instance.VisiblePopups.OfType<UISettings>().Single();
        // Keeps the starting texture, so the test can see the icon change and later return to the
        // same object.
        var speaker = settings.sfxIcon!.Texture;
        Assert.Equal(0.3f, Music.Volume);

        settings.ToggleSfx();
        // Sound off works on the volume, not on playback, so the track needs no restart when the
        // sound returns at 0.3.
        Assert.Equal(0f, Music.Volume);
        Assert.True(Music.IsPlaying); // the music option is untouched: the track runs on, unheard
        Assert.NotSame(speaker, settings.sfxIcon.Texture);
        settings.ToggleSfx();
        Assert.Equal(0.3f, Music.Volume);
        Assert.Same(speaker, settings.sfxIcon.Texture);
    }

    [Fact]
    public void A_popup_opens_and_closes_with_its_cues_after_the_click_that_asked_for_it()
    {
        _rig.Start();
        var gameplay = _rig.WaitForLevel();
        // Start-up cues are dropped, so the four expected below belong to this one opening and
        // closing.
        _audio.Requests.Clear();
        var gear = gameplay.GetComponentInParent<GameplayScene>()!.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "SettingsButton");
        _rig.Click(gear);
        // The opening has to finish, with CurrentAction cleared, before Close is clicked.
        Assert.True(_rig.RunUntil(() => SceneManager.Instance!.VisiblePopups.OfType<UISettings>().Any() && SceneManager.Instance.CurrentAction is null, 600));
        var settings = SceneManager.Instance!.VisiblePopups.OfType<UISettings>().Single();
        _rig.Click(settings.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Close"));
        Assert.True(_rig.RunUntil(() => SceneManager.Instance.VisiblePopups.Count == 0 && SceneManager.Instance.CurrentAction is null, 600));

        // In both directions the button's click comes before the popup's own cue.
        Assert.Equal(["click", "popup_open", "click", "popup_close"], Cues());
    }
}
