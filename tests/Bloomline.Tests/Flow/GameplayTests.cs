/*
 * Plays the gameplay scene in a headless world, from board layout and buttons through win, reward
 * screen and next level, to level lists and assets that cannot be used. A test that needs its own
 * levels registers them first; StartAt then loads the scene, sets the profile level and waits for
 * play. Solve wins by drawing, ShownReward finds the screen that follows, and WaitForLevel with
 * the old controller waits for a new one. xUnit builds a new instance per test, so no rig is
 * shared.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

public sealed class GameplayTests : IDisposable
{
    /// <summary>
    /// The game is not started here, so a test can register levels and a level list before the
    /// first scene loads.
    /// </summary>
    readonly FlowRig _rig = new(start: false);

    /// <summary>
    /// Start loads the scene without running a frame, so the profile exists and its level can still
    /// be changed before WaitForLevel runs the frames that open the board.
    /// </summary>
    Gameplay StartAt(int level)
    {
        _rig.Start();
        _rig.SetProfileLevel(level);
        return _rig.WaitForLevel();
    }

    [Fact]
    public void The_hint_button_is_hidden_on_level_1_and_shown_from_level_2()
    {
        var first = StartAt(1);
        Assert.False(first.btnHint!.GameObject.ActiveSelf);
        Assert.True(first.btnReplay!.GameObject.ActiveSelf);
        Assert.Equal("Level 1", first.txtLevel!.Value);

        _rig.Solve();
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        _rig.Click(FlowRig.ShownReward()!.nextButton!);
        var second = _rig.WaitForLevel(first);
        Assert.True(second.btnHint!.GameObject.ActiveSelf);
        Assert.Equal("Level 2", second.txtLevel!.Value);
    }

    /// <summary>
    /// The expected scale is size / 5, so 4 gives 0.8 and 7 gives 1.4; an even size also shifts
    /// backdrop and camera by half a cell.
    /// </summary>
    [Theory]
    [InlineData(4, 0.8f, true)]
    [InlineData(5, 1f, false)]
    [InlineData(7, 1.4f, false)]
    public void The_backdrop_and_camera_follow_the_board_size(int size, float scale, bool shifted)
    {
        FlowRig.AddLevel(_rig.World, "Levels/T", size, FlowRig.Row(Level.MinOf(size), Level.MinOf(size), Level.MinOf(size) + 1));
        _rig.UseLevelList("Levels/T");
        var gameplay = StartAt(1);
        var background = gameplay.background!;
        Assert.Equal(new Vector3(scale), background.LocalScale, new Vector3Comparer(1e-5f));
        var camera = gameplay.gameCamera!;
        Assert.True(camera.UsePhysicalProperties);
        Assert.Equal(600f / size, camera.FocalLength, 4);
        if (shifted)
        {
            Assert.Equal(new Vector3(0.5f, 0, 0.5f), background.LocalPosition);
            Assert.Equal(0.5f, camera.Transform.LocalPosition.X, 5);
        }
        else
        {
            Assert.Equal(Vector3.Zero, background.LocalPosition);
            Assert.Equal(0f, camera.Transform.LocalPosition.X, 5);
        }
        // The whole board, backdrop included, lies on the screen with a margin, between the label and the buttons.
        float half = size * 0.5f;
        // An even board has no middle cell: size 4 spans -1.5 to 2.5, centred on 0.5.
        var centre = size % 2 == 0 ? new Vector3(0.5f, 0, 0.5f) : Vector3.Zero;
        foreach (var corner in new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half) })
        {
            var s = camera.WorldToScreenPoint(centre + corner);
            // The rig's screen is 540 by 960, so this keeps 10 pixels free at either side, and 200
            // and 140 at the two ends of y.
            Assert.InRange(s.X, 10f, 530f);
            Assert.InRange(s.Y, 200f, 820f);
        }
    }

    [Fact]
    public void The_board_stands_at_the_world_origin_under_the_screen()
    {
        var gameplay = StartAt(1);
        Assert.Equal(Vector3.Zero, gameplay.Level!.Transform.Position);
        // This GetTile call takes a screen point, so a hit shows that the camera's projection and
        // the tile lookup agree.
        Assert.NotNull(gameplay.Level.GetTile(new Vector3(_rig.Screen(0, 0), 0)));
    }

    [Fact]
    public void Replay_keeps_the_level_and_reloads_the_board()
    {
        var first = StartAt(3);
        _rig.Click(first.btnReplay!);
        var again = _rig.WaitForLevel(first);
        Assert.NotSame(first, again);
        Assert.False(first.IsAlive());
        Assert.Equal(3, Profile.Instance!.Level);
        Assert.Contains("level_3_replay", _rig.Analytics.Events);
    }

    [Fact]
    public void A_win_logs_completion_then_next_adds_exactly_one_level()
    {
        var first = StartAt(2);
        _rig.Solve();
        // The win takes effect within the frames of the last drawing; the reward screen comes
        // later, so it must still be absent below.
        Assert.Equal(Gameplay.State.Win, first.state);
        Assert.False(first.btnReplay!.GameObject.ActiveSelf);
        Assert.False(first.btnHint!.GameObject.ActiveSelf);
        Assert.True(first.winFx!.ActiveSelf);
        Assert.Null(FlowRig.ShownReward());

        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        var reward = FlowRig.ShownReward()!;
        Assert.Contains(reward.winText!.Value, Reward.winTexts);
        _rig.Click(reward.nextButton!);
        var next = _rig.WaitForLevel(first);
        Assert.Equal(3, Profile.Instance!.Level);
        Assert.Equal("Level 3", next.txtLevel!.Value);
        Assert.DoesNotContain(SceneManager.Instance!.VisibleScenes, s => s is Reward);

        var levelEvents = _rig.Analytics.Events.Where(e => e.StartsWith("level_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["level_2_start", "level_2_complete", "level_3_start"], levelEvents);
    }

    [Fact]
    public void The_reward_screen_opens_half_a_second_after_the_win_whatever_the_time_scale()
    {
        var gameplay = StartAt(2);
        // With game time standing still, the delay can run out on unscaled time alone. The scale
        // is static and would carry over to other tests, hence the finally.
        Time.TimeScale = 0f;
        try
        {
            _rig.Solve();
            int frames = 0;
            // The counter goes up once per look without a reward screen; half a second at 60
            // frames a second is about 30. Past 200 the condition gives up and the range check
            // fails. VisibleScenes is read directly because ShownReward also waits for the current
            // scene action to finish.
            Assert.True(_rig.RunUntil(() => SceneManager.Instance!.VisibleScenes.OfType<Reward>().Any() || ++frames > 200));
            Assert.InRange(frames, 28, 33);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void A_second_win_is_ignored_and_next_cannot_be_pressed_twice()
    {
        var gameplay = StartAt(2);
        _rig.Solve();
        gameplay.Win();
        Assert.Single(_rig.Analytics.Events, e => e == "level_2_complete");
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        var reward = FlowRig.ShownReward()!;
        // No frame runs between the two calls, so the second meets the screen before it has
        // closed. Level 3 and not 4 shows that it had no effect.
        reward.OnClickNext();
        reward.OnClickNext();
        _rig.WaitForLevel(gameplay);
        Assert.Equal(3, Profile.Instance!.Level);
    }

    [Fact]
    public void A_hint_without_a_watched_video_leaves_the_board_as_it_is()
    {
        var gameplay = StartAt(2);
        _rig.Click(gameplay.btnHint!);
        _rig.Host.Frames(5);
        Assert.False(gameplay.HintClick);
        Assert.False(gameplay.Level!.InHint);
        Assert.Contains("level_2_hint_click", _rig.Analytics.Events);
        Assert.DoesNotContain("level_2_hint_complete", _rig.Analytics.Events);
    }

    [Fact]
    public void The_finger_marker_follows_the_pointer_and_shows_its_pressed_look()
    {
        var gameplay = StartAt(2);
        var marker = gameplay.hand!;
        Assert.False(marker.GameObject.ActiveSelf);
        var at = _rig.Screen(1, 1);
        _rig.Host.PointerDown(at);
        _rig.Host.Frames(2);
        Assert.True(marker.GameObject.ActiveSelf);
        var corners = new Vector2[4];
        marker.GameObject.RectTransform!.GetScreenCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their mean is the marker's centre.
        Assert.Equal(at.X, (corners[0].X + corners[2].X) * 0.5f, 1);
        Assert.Equal(at.Y, (corners[0].Y + corners[2].Y) * 0.5f, 1);
        // The marker borrows a button's looks: not interactable stands for pressed, interactable
        // for released.
        var look = marker.GameObject.GetComponentInChildren<Button>(includeInactive: true)!;
        Assert.False(look.Interactable);
        Assert.True(look.DisabledLook!.ActiveSelf);
        _rig.Host.PointerUp();
        _rig.Host.Frames(2);
        Assert.True(look.Interactable);
        Assert.True(look.NormalLook!.ActiveSelf);
        Assert.False(look.DisabledLook.ActiveSelf);
    }

    [Fact]
    public void A_profile_level_below_1_plays_level_1()
    {
        // Level 0 is raised to 1 in the profile itself, not just in the label.
        var gameplay = StartAt(0);
        Assert.Equal(1, Profile.Instance!.Level);
        Assert.Equal("Level 1", gameplay.txtLevel!.Value);
        Assert.Equal("level_1_start", _rig.Analytics.Events.First(e => e.StartsWith("level_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_level_asset_moves_on_to_the_next_level_with_one_error_line()
    {
        // Levels/Gone is listed but not registered. Level 1 points to it, so the game steps on to
        // 2, Levels/Here.
        FlowRig.AddLevel(_rig.World, "Levels/Here", 5, FlowRig.Row(0, -2, 2));
        _rig.UseLevelList("Levels/Gone", "Levels/Here");
        Log.ClearRecent();
        var gameplay = StartAt(1);
        Assert.Equal(2, Profile.Instance!.Level);
        Assert.Equal("Level 2", gameplay.txtLevel!.Value);
        var error = Assert.Single(EngineFixture.Logged(LogLevel.Error));
        Assert.Contains("Levels/Gone", error);
    }

    /// <summary>
    /// The first list has a header but no names; the second has no Level column.
    /// </summary>
    [Theory]
    [InlineData("Level\n")]
    [InlineData("Name\nLevels/A\n")]
    public void An_unusable_level_list_shows_why_instead_of_a_board(string list)
    {
        _rig.World.Resources.Register("LevelsList", new TextAsset("LevelsList", list));
        Log.ClearRecent();
        // StartAt cannot be used, since its wait asks for a level and none will come.
        _rig.Start();
        Assert.True(_rig.RunUntil(() => Gameplay.Instance?.txtMessage?.GameObject.ActiveSelf == true, 600));
        var gameplay = Gameplay.Instance!;
        Assert.Null(gameplay.Level);
        Assert.StartsWith("No level to play", gameplay.txtMessage!.Value);
        Assert.False(gameplay.btnReplay!.GameObject.ActiveSelf);
        Assert.Contains(EngineFixture.Logged(LogLevel.Error), e => e.StartsWith("No level to play", StringComparison.Ordinal));
        // Running on without a board must not throw.
        _rig.Host.Frames(30);
    }

    [Fact]
    public void The_reward_words_are_the_nine_drawn_evenly()
    {
        _rig.Start();
        var go = GameObject.CreateUI("Reward");
        var reward = go.AddComponent<Reward>();
        reward.winText = GameObject.CreateUI("Word", go.Transform).AddComponent<Text>();
        var counts = new Dictionary<string, int>();
        // Nine words share 4500 draws, about 500 each. The standard deviation is near 21, so the
        // bounds of 400 and 600 leave chance almost no way to fail the test.
        const int draws = 4500;
        for (int i = 0; i < draws; i++)
        {
            reward.SetWinText();
            counts[reward.winText.Value] = counts.GetValueOrDefault(reward.winText.Value) + 1;
        }
        Assert.Equal(["Fantastic", "Cool", "Excellent", "Good job", "Nice", "Great", "Good", "Perfect", "Well done"], Reward.winTexts);
        Assert.Equal(Reward.winTexts.Order(), counts.Keys.Order());
        Assert.All(counts.Values, c => Assert.InRange(c, 400, 600));
    }

    [Fact]
    public void Every_win_loads_a_fresh_reward_screen()
    {
        var first = StartAt(2);
        _rig.Solve();
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        var reward = FlowRig.ShownReward()!;
        _rig.Click(reward.nextButton!);
        var second = _rig.WaitForLevel(first);
        Assert.False(reward.IsAlive());
        _rig.Solve();
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        Assert.NotSame(reward, FlowRig.ShownReward());
    }

    public void Dispose() => _rig.Dispose();

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that compare equal must hash alike, and closeness within a tolerance allows no
        /// finer hash, so a constant leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
