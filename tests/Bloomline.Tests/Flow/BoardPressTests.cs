/*
 * Sends presses, moves and releases at screen positions and checks which of them reach the board,
 * with popups, scenes, a loading screen or adverts lying over it. Tests under the game's own
 * screens use a FlowRig, while those with adverts install the desktop services and start the game
 * themselves. A tile keeps a committed state in backup and a working one in current; a stroke
 * changes the working state, and the two must agree again once it has ended. The last class holds
 * the pointer down through a slow stroke to watch the tutorial hand.
 */
using System.Numerics;
using Bloomline.Desktop;
using Bloomline.Desktop.Services;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

/// <summary>The board takes only the presses aimed at it, through the real pointer path of the game's scenes.</summary>
public sealed class BoardPressTests : IDisposable
{
    readonly FlowRig _rig = new();
    public void Dispose() => _rig.Dispose();

    HeadlessHost Host => _rig.Host;
    SceneManager Manager => SceneManager.Instance!;

    /// <summary>The topmost active UI element of that name.</summary>
    internal static RectTransform Named(string name)
    {
        // Each match overwrites the one before, so the last in scene, root and child order wins,
        // which is the one taken as topmost.
        RectTransform? found = null;
        void Walk(Transform t)
        {
            // An inactive object ends the walk for its whole subtree.
            if (!t.GameObject.ActiveInHierarchy) return;
            if (t.GameObject.Name == name && t is RectTransform rt) found = rt;
            foreach (var child in t.Children) Walk(child);
        }
        foreach (var scene in World.Current.Scenes.Loaded)
            foreach (var root in scene.RootList) Walk(root.Transform);
        return found ?? throw new InvalidOperationException($"no {name} on screen");
    }

    static Vector2 Centre(RectTransform t)
    {
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre.
        var c = new Vector2[4];
        t.GetScreenCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    /// <summary>
    /// An action still waiting in the queue counts as busy too; otherwise the wait could end before
    /// a requested popup had begun to open.
    /// </summary>
    void RunUntilIdle() =>
        Assert.True(_rig.RunUntil(() => Manager.CurrentAction is null && Manager.QueuedActions.Count == 0, 600), "the manager never became idle");

    // Every tile's committed and working state, to see that nothing changed.
    string Board() => string.Join(";", _rig.Level.tiles.Select(t =>
        $"{t.position}:{_rig.Level.routes.ToList().IndexOf(t.backup.route!)}/{t.backup.next?.position}/{_rig.Level.routes.ToList().IndexOf(t.current.route!)}/{t.current.next?.position}"));

    // Presses and drags over every route's solution, one frame per tile, and releases.
    void DragEveryRoute()
    {
        foreach (var route in _rig.Level.routes) _rig.Draw(route.correctWayPoints);
    }

    [Fact]
    public void Taps_in_the_settings_popup_leave_a_joined_route_joined()
    {
        _rig.WaitForLevel();
        var route = _rig.Level.routes[0];
        _rig.Draw(route.correctWayPoints);
        Assert.True(route.Filled);
        Host.Click(Named("SettingsButton"));
        RunUntilIdle();
        var settings = Assert.IsType<UISettings>(Manager.VisiblePopups.Single());
        bool sound = settings.sfxCheck;
        Host.Click((RectTransform)settings.sfxToggle!.Transform);
        // Shows that the tap really reached the popup, so the unchanged board below is not just
        // the result of taps that hit nothing.
        Assert.NotEqual(sound, settings.sfxCheck);
        // A press right over the route's own fountain, under the popup.
        var fountain = _rig.Screen(route.src.X, route.src.Y);
        // On an open board this tap would clear the route, so a press leaking through the popup
        // shows up as Filled being false.
        Host.Click(fountain);
        Host.Click(Named("Close"));
        RunUntilIdle();
        Assert.Empty(Manager.VisiblePopups);
        Assert.True(route.Filled);
        Assert.All(_rig.Level.tiles, t => Assert.Equal(t.backup, t.current));
    }

    // A tap on a joined route's tile: on its fountain it clears the route, on a pipe it cuts the route after it.
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void A_tap_on_the_board_does_the_same_whether_its_press_and_release_fall_in_one_frame_or_two(int tile, bool quick)
    {
        _rig.WaitForLevel();
        // At least three tiles are needed, so that tile 1 is a pipe between the two ends and
        // cutting there leaves something to remove.
        var route = _rig.Level.routes.First(r => r.correctWayPoints.Count >= 3);
        var way = route.correctWayPoints;
        _rig.Draw(way);
        Assert.True(route.Filled);
        var at = _rig.Screen(way[tile].X, way[tile].Y);
        if (quick)
        {
            // Both gathered before one frame, as a touchpad's tap or a scripted click comes.
            Host.PointerPath(at, true);
            Host.PointerPath(at, false);
            Host.Frame();
            Host.Frame();
        }
        else Host.Click(at);
        Host.Frame();
        Assert.False(route.Filled);
        var path = new List<Vector2Int>();
        // The bound on the count ends the walk even if the links were to form a loop.
        for (var t = route.Start; t is not null && path.Count <= _rig.Level.tiles.Length; t = t.current.next) path.Add(t.position);
        // The pressed tile stays as the new head: a tap on tile 0 leaves only way[0], and a tap on
        // tile 1 leaves way[0] and way[1].
        Assert.Equal(tile == 0 ? [way[0]] : way.Take(tile + 1), path);
        Assert.All(_rig.Level.tiles, t => Assert.Equal(t.backup, t.current));
    }

    public static TheoryData<string> Blockers => new() { "settings", "rate", "exit", "reward", "loading" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_screen_over_the_board_blocks_its_presses_and_its_hint_timer_runs_on(string blocker)
    {
        _rig.WaitForLevel();
        switch (blocker)
        {
            case "settings": Manager.OpenPopup(MenuScenes.Settings); break;
            case "rate": Manager.OpenPopup(MenuScenes.Rate); break;
            case "exit": Manager.OpenPopup(MenuScenes.Exit); break;
            case "reward": Manager.OpenScene(SceneID.Reward, null, SceneOpenType.Additive); break;
            case "loading": Manager.ShowLoading(); break;
        }
        // The strokes must come after the blocker is fully up, or the first of them could still
        // reach an open board.
        RunUntilIdle();
        var before = Board();
        float timer = _rig.Level.timeTemp;
        DragEveryRoute();
        Assert.Equal(before, Board());
        Assert.Equal(Gameplay.State.Play, _rig.Gameplay.state);
        // The timer may have run out and started a hint during the strokes. Its value need not
        // have grown then, so a running hint also proves that it went on.
        Assert.True(_rig.Level.timeTemp > timer || _rig.Level.InHint, "the hint timer stood still");

        // Once it is gone the same strokes play the level.
        if (blocker == "reward") Manager.CloseScene(SceneID.Reward);
        else if (blocker == "loading") Manager.HideLoading();
        else Manager.ClosePopups();
        RunUntilIdle();
        // Gives the shield its whole fade time before strokes are sent again.
        Host.RunSeconds(SceneShield.FadeDuration + 0.1f);
        // A hint started by the timer has to finish before the routes are drawn. With none running
        // this ends at once, and the win below is the actual check.
        _rig.RunUntil(() => !_rig.Level.InHint, 1200);
        DragEveryRoute();
        Assert.Equal(Gameplay.State.Win, _rig.Gameplay.state);
    }

    [Fact]
    public void A_drag_from_the_board_goes_on_over_the_gear_and_its_release_there_reaches_the_board()
    {
        _rig.WaitForLevel();
        var route = _rig.Level.routes[0];
        var way = route.correctWayPoints;
        var gear = Centre(Named("SettingsButton"));
        Host.PointerDown(_rig.Screen(way[0].X, way[0].Y));
        Host.Frame();
        Host.PointerMove(_rig.Screen(way[1].X, way[1].Y));
        Host.Frame();
        Host.PointerMove(gear);
        Host.Frame();
        // Stops one tile short of the end, so the route stays open and its length can be checked.
        // For a way of five tiles, 0 and 1 come before the first visit to the gear, 2 and 3 after
        // it, and the path counts 4.
        for (int i = 2; i < way.Count - 1; i++)
        {
            Host.PointerMove(_rig.Screen(way[i].X, way[i].Y));
            Host.Frame();
        }
        Host.PointerMove(gear);
        Host.Frame();
        Host.PointerUp();
        Host.Frame();
        RunUntilIdle();
        // The release over the gear must not act as a click on it, because the press began on the
        // board.
        Assert.Empty(Manager.VisiblePopups);
        Assert.Equal(way.Count - 1, CountPath(route));
        Assert.All(_rig.Level.tiles, t => Assert.Equal(t.backup, t.current));
    }

    /// <summary>
    /// Follows the working links from the route's start; a route without a start counts 0.
    /// </summary>
    static int CountPath(Level.Route route)
    {
        int n = 0;
        for (var t = route.Start; t is not null; t = t.current.next) n++;
        return n;
    }
}

/// <summary>The desktop ad network's full-screen adverts take every press, as an advert on a phone would.</summary>
public sealed class AdvertPressTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    HeadlessHost Host => _fx.Host;

    DesktopAdNetwork Start()
    {
        var cl = new CommandLine(["--level", "2"]);
        // Has to come before the game starts, so that AdNetwork.Current is the desktop network the
        // tests drive.
        DesktopServices.Install(_fx.World, cl);
        GameEntry.Start(_fx.World, cl);
        var network = Assert.IsType<DesktopAdNetwork>(AdNetwork.Current);
        // Waits for a level in play, an idle manager and both kinds of advert, since each test
        // shows one of the two straight away.
        Assert.True(FlowRig.RunUntil(Host, () => Gameplay.Instance is { state: Gameplay.State.Play, Level: not null }
            && SceneManager.Instance is { CurrentAction: null } && network.IsRewardedVideoAvailable && network.IsInterstitialReady, 30_000), "no level or no advert ready");
        Host.RunSeconds(1);
        return network;
    }

    static Level Level => Gameplay.Instance!.Level!;

    /// <summary>
    /// Names each tile's route by its source, so a tile that changes hands alters the text even
    /// where its links stay the same.
    /// </summary>
    static string Board() => string.Join(";", Level.tiles.Select(t => $"{t.position}:{t.backup.next?.position}/{t.current.next?.position}/{t.current.route?.src}"));

    Vector2 Screen(Vector2Int p)
    {
        // The board lies flat in the world: grid y becomes world z, and the height is 0.
        var s = Gameplay.Instance!.Camera!.WorldToScreenPoint(new Vector3(p.X, 0, p.Y));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// One frame runs for each tile, so the board sees every step of the way. Without the release
    /// the pointer stays down and the caller can carry the same drag on.
    /// </summary>
    void Drag(IReadOnlyList<Vector2Int> way, bool release = true)
    {
        Host.PointerDown(Screen(way[0]));
        Host.Frame();
        for (int i = 1; i < way.Count; i++)
        {
            Host.PointerMove(Screen(way[i]));
            Host.Frame();
        }
        if (!release) return;
        Host.PointerUp();
        Host.Frame();
    }

    [Fact]
    public void A_drag_on_a_showing_rewarded_video_leaves_the_board_unchanged()
    {
        var network = Start();
        Host.Click((RectTransform)Gameplay.Instance!.btnHint!.Transform);
        // Waiting for CanClose ensures that the strokes fall on a showing advert and that its
        // close button will work afterwards.
        Assert.True(Host.RunUntil(() => network.Panel is { CanClose: true }, 600), "the rewarded video did not show");
        // Keys ask the same question before they play the board.
        Assert.False(Gameplay.Instance.BoardTakesPress);
        var before = Board();
        foreach (var route in Level.routes) Drag(route.correctWayPoints);
        Assert.Equal(before, Board());
        Host.Click(network.Panel!.CloseButton);
        // The advert's panel and the loading shield go separately, and the board is compared again
        // only when both are gone.
        Assert.True(Host.RunUntil(() => network.Panel is null && SceneManager.Instance!.loadingShield!.GameObject.ActiveSelf == false, 600));
        Assert.Equal(before, Board());
        Assert.False(Gameplay.Instance!.HintClick);
    }

    [Fact]
    public void An_advert_that_opens_during_a_drag_ends_it_where_it_is_and_commits()
    {
        var network = Start();
        var way = Level.routes[1].correctWayPoints;
        // Four tiles are drawn and the pointer stays down, so the advert opens in the middle of a
        // stroke.
        Drag(way.Take(4).ToList(), release: false);
        network.ShowInterstitial();
        Host.Frame();
        Host.Frame();
        Assert.NotNull(network.Panel);
        Assert.All(Level.tiles, t => Assert.Equal(t.backup, t.current));
        // No current route means the board has let go of the stroke although the pointer is still
        // held.
        Assert.Null(Level.CurrentRoute);
        var after = Board();
        // The held pointer now goes over the rest of the way and is then released; neither may add
        // to the route that was cut short.
        foreach (var p in way.Skip(4))
        {
            Host.PointerMove(Screen(p));
            Host.Frame();
        }
        Host.PointerUp();
        Host.Frame();
        Assert.Equal(after, Board());
    }
}

public sealed class TutorialHandTests : IDisposable
{
    readonly FlowRig _rig = new();
    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_tutorial_hand_that_came_up_during_a_slow_last_stroke_is_hidden_when_the_level_is_won()
    {
        var gameplay = _rig.WaitForLevel();
        Assert.True(Gameplay.Tutorial);
        var routes = _rig.Level.routes;
        // All routes but the last are drawn quickly, so the level can only be won at the end of
        // the slow stroke.
        for (int i = 0; i < routes.Length - 1; i++) _rig.Draw(routes[i].correctWayPoints);
        // The last route drawn slowly, a tile a second: the hint timer keeps running while the pointer is held.
        var way = routes[^1].correctWayPoints;
        _rig.Host.PointerDown(_rig.Screen(way[0].X, way[0].Y));
        _rig.Host.Frame();
        bool shown = false;
        for (int k = 1; k < way.Count; k++)
        {
            _rig.Host.PointerMove(_rig.Screen(way[k].X, way[k].Y));
            // Spreads at least 480 frames over the stroke, whatever its length: five tiles get 480
            // / 4 + 1 = 121 frames a step, nine get 61. The + 1 makes up for the integer division
            // rounding down.
            for (int f = 0; f < 60 * 8 / (way.Count - 1) + 1; f++)
            {
                _rig.Host.Frame();
                // Latched, since the hand may be hidden again before the stroke ends.
                shown |= gameplay.hint!.GameObject.ActiveSelf;
            }
        }
        Assert.True(shown, "the tutorial hand did not come up during the stroke");
        // The win comes on reaching the last tile, before the pointer is released.
        Assert.Equal(Gameplay.State.Win, gameplay.state);
        _rig.Host.PointerUp();
        // Every one of the 180 frames is checked, so a hand that shows only briefly after the win
        // also fails.
        for (int f = 0; f < 180; f++)
        {
            _rig.Host.Frame();
            Assert.False(gameplay.hint!.GameObject.ActiveSelf, $"the hand is up {f} frames after the win");
        }
    }
}
