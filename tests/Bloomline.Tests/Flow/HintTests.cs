/*
 * Checks the two kinds of hint on a board of three straight rows. Setting HintClick starts a paid
 * hint, which fills open routes itself and blocks input; on level 1 a tutorial hand traces a route
 * and leaves the drawing to the player. Times are read in game time after a frame has run, so the
 * accepted ranges allow for whole frames. Trace records the hand's movement, and Path reads a
 * route's tiles in order.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

public sealed class HintTests : IDisposable
{
    readonly FlowRig _rig = new(start: false);

    // Three rows, each route straight along its row: y = -2, 0 and 2.
    Gameplay StartRows(int profileLevel)
    {
        // The third route runs from right to left. The list names the board twice so that profile
        // levels 1 and 2 both have it.
        FlowRig.AddLevel(_rig.World, "Levels/Rows", 5, FlowRig.Row(-2, -2, 2), FlowRig.Row(0, -2, 2), FlowRig.Row(2, 2, -2));
        _rig.UseLevelList("Levels/Rows", "Levels/Rows");
        _rig.Start();
        _rig.SetProfileLevel(profileLevel);
        return _rig.WaitForLevel();
    }

    [Fact]
    public void A_paid_hint_fills_two_open_routes_in_turn_and_releases_the_board_at_3_2_s()
    {
        var gameplay = StartRows(2);
        var level = gameplay.Level!;
        // Route 2 is joined by hand, which leaves the hint routes 0 and 1.
        _rig.Draw(level.routes[2].correctWayPoints);
        Assert.True(level.routes[2].Filled);

        gameplay.HintClick = true;
        _rig.Host.Frame();
        Assert.True(level.InHint);
        float t0 = Time.Now;
        float? firstDone = null, secondStarted = null, secondDone = null, released = null;
        Assert.True(gameplay.Hint!.GameObject.ActiveSelf);
        Assert.Same(level.GetTile(-2, -2), level.routes[0].Start);
        Assert.Null(level.routes[1].Start);
        // Each time is noted on the first frame that shows the change; a change that does not come
        // stays null and fails below.
        while (Time.Now - t0 < 4.5f)
        {
            _rig.Host.Frame();
            float t = Time.Now - t0;
            if (firstDone is null && level.routes[0].Filled) firstDone = t;
            if (secondStarted is null && level.routes[1].Start is not null) secondStarted = t;
            if (secondDone is null && level.routes[1].Filled) secondDone = t;
            if (released is null && !level.InHint) released = t;
            // Only one route's tiles are ever waiting to be filled.
            Assert.True(level.hintTiles.Count <= 5);
        }
        // Route 1 has 5 way points: complete at 1.5 − 1.5 / 5 s; route 2 starts at 1.6 s.
        Assert.InRange(firstDone!.Value, 1.15f, 1.32f);
        Assert.InRange(secondStarted!.Value, 1.58f, 1.7f);
        // The second fill completes at 1.6 + 1.5 − 0.3 = 2.8 s, and the board is released after
        // two turns of 1.6 s, at 3.2 s.
        Assert.InRange(secondDone!.Value, 2.75f, 2.98f);
        Assert.InRange(released!.Value, 3.18f, 3.32f);
        Assert.Equal(Gameplay.State.Win, gameplay.state);
        Assert.Equal([-2, -1, 0, 1, 2], Path(level.routes[0]).Select(p => p.X));
        Assert.Contains(_rig.Host.Audio.PlayedClips, c => c.EndsWith("connect", StringComparison.Ordinal));
    }

    [Fact]
    public void Input_is_ignored_while_a_paid_hint_fills()
    {
        var gameplay = StartRows(2);
        var level = gameplay.Level!;
        gameplay.HintClick = true;
        _rig.Host.Frame();
        // The drag starts on route 1, which the hint itself reaches at about 1.6 s. These few
        // frames end well before that, so a start found there would come from the pointer.
        _rig.Host.PointerDown(_rig.Screen(-2, 0));
        _rig.Host.Frame();
        _rig.Host.PointerMove(_rig.Screen(0, 0));
        _rig.Host.Frames(3);
        _rig.Host.PointerUp();
        _rig.Host.Frame();
        Assert.Null(level.routes[1].Start);
        Assert.Null(level.routes[1].End);
    }

    [Fact]
    public void A_paid_hint_removes_a_half_path_drawn_from_the_target_end()
    {
        var gameplay = StartRows(2);
        var level = gameplay.Level!;
        // Drawing from the target makes (2, -2) the start; the hint has to turn this round.
        _rig.Draw([new Vector2Int(2, -2), new Vector2Int(1, -2), new Vector2Int(0, -2)]);
        Assert.Same(level.GetTile(2, -2), level.routes[0].Start);
        gameplay.HintClick = true;
        // 1.55 s lies after the first fill, at about 1.2 s, and before the second route starts at
        // 1.6 s.
        _rig.Host.RunSeconds(1.55f);
        Assert.True(level.routes[0].Filled);
        Assert.Same(level.GetTile(-2, -2), level.routes[0].Start);
        Assert.Equal([-2, -1, 0, 1, 2], Path(level.routes[0]).Select(p => p.X));
    }

    [Fact]
    public void The_tutorial_hand_traces_the_first_open_route_and_moves_on_once_it_is_joined()
    {
        var gameplay = StartRows(1);
        var level = gameplay.Level!;
        var hint = gameplay.Hint!;
        var hand = hint.hand!;
        Assert.False(hint.GameObject.ActiveSelf);

        var first = Trace(hand, 8f);
        Assert.Single(_rig.Host.Audio.PlayedClips, c => c.EndsWith(SoundManager.HintSound, StringComparison.Ordinal));
        Assert.False(level.InHint);
        Assert.All(level.routes, r => Assert.Null(r.Start));
        // The hand may already have moved in the frame that shows it, hence the tolerance. Grid y
        // is world z.
        Assert.True(Vector3.Distance(new Vector3(-2, 0, -2), first[0]) < 0.3f, $"the hand starts at {first[0]}");
        Assert.All(first, p => Assert.Equal(-2f, p.Z, 3));
        Assert.True(first.Max(p => p.X) > 1.9f);

        // The player may draw while the hand moves; the press hides the hint.
        _rig.Draw(level.routes[0].correctWayPoints);
        Assert.True(level.routes[0].Filled);
        Assert.False(hint.GameObject.ActiveSelf);

        var second = Trace(hand, 8f);
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), second[0]) < 0.3f, $"the hand starts at {second[0]}");
        Assert.All(second, p => Assert.Equal(0f, p.Z, 3));
    }

    [Fact]
    public void On_the_tutorial_the_hint_repeats_every_2_s_after_the_idle_time()
    {
        var gameplay = StartRows(1);
        var hint = gameplay.Hint!;
        var starts = new List<float>();
        bool shown = false;
        // Idle time counts from the level's start, which can lie before the moment WaitForLevel
        // returned.
        float t0 = _rig.LevelStartedAt;
        while (Time.Now - t0 < 10.1f)
        {
            _rig.Host.Frame();
            bool now = hint.hand!.ActiveSelf;
            if (now && !shown) starts.Add(Time.Now - t0);
            shown = now;
        }
        Assert.True(starts.Count >= 3);
        // Appearances fall near 5, 7 and 9 s, so 10.1 s is long enough for three.
        Assert.InRange(starts[0], 4.9f, 5.1f);
        Assert.InRange(starts[1] - starts[0], 1.95f, 2.1f);
    }

    // The hand's positions from its next appearance until it hides again.
    List<Vector3> Trace(GameObject hand, float within)
    {
        Assert.True(_rig.RunUntil(() => hand.ActiveSelf, (int)(within * 60)), "the hint hand did not appear");
        var points = new List<Vector3> { Round(hand.Transform.LocalPosition) };
        // The last point is taken on the frame that hides the hand.
        while (hand.ActiveSelf)
        {
            _rig.Host.Frame();
            points.Add(Round(hand.Transform.LocalPosition));
        }
        return points;
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    static List<Vector2Int> Path(Level.Route route)
    {
        var list = new List<Vector2Int>();
        // The cap of 100 ends the walk if the tiles ever form a loop.
        for (var t = route.Start; t is not null && list.Count < 100; t = t.current.next) list.Add(t.position);
        return list;
    }

    public void Dispose() => _rig.Dispose();
}
