/*
 * Tests the undo history by comparing pictures of the whole board taken around strokes, undos and
 * redos. Most tests call StartRows for a small board of straight rows, draw on it by grid points
 * through the rig, and then undo by button, by keys or by calling BoardHistory directly. The
 * history's counters are read beside the pictures: Strokes only grows while a level lasts, whereas
 * UndoCount and RedoCount follow what can be stepped through. A paid hint enters the same history
 * as one stroke.
 */
using System.Numerics;
using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Features;

public sealed class UndoTests : IDisposable
{
    /// <summary>
    /// Left unstarted, because a test has to register its level and level list before the game
    /// loads one.
    /// </summary>
    readonly FlowRig _rig = new(start: false);

    public void Dispose() => _rig.Dispose();

    // Route 0 along y = -2, route 1 along y = 0, route 2 along y = 2; level 2 is past the tutorial.
    Gameplay StartRows()
    {
        // Row takes y, then the x of the start and of the end. The third row runs from 2 to -2, so
        // route 2 is drawn from the right.
        FlowRig.AddLevel(_rig.World, "Levels/Rows", 5, FlowRig.Row(-2, -2, 2), FlowRig.Row(0, -2, 2), FlowRig.Row(2, 2, -2));
        // With the same name in every entry, whichever number the profile holds leads to this
        // board.
        _rig.UseLevelList("Levels/Rows", "Levels/Rows", "Levels/Rows");
        _rig.Start();
        _rig.SetProfileLevel(2);
        return _rig.WaitForLevel();
    }

    static Vector2Int P(int x, int y) => new(x, y);

    /// <summary>
    /// Looked up afresh on each use, so that after a replay it is the new board's history and not
    /// that of the level left behind.
    /// </summary>
    BoardHistory History => _rig.Gameplay.GameObject.GetComponent<BoardHistory>()!;

    void PressKeys(params KeyCode[] keys)
    {
        // All keys go down before one frame, so a modifier and its letter are seen together. The
        // frame after the release lets the same key count as a new press next time.
        foreach (var k in keys) _rig.World.Input.PressKey(k);
        _rig.Host.Frame();
        foreach (var k in keys) _rig.World.Input.ReleaseKey(k);
        _rig.Host.Frame();
    }

    [Fact]
    public void A_stroke_undone_and_redone_leaves_links_and_pieces_as_before()
    {
        StartRows();
        var level = _rig.Level;
        // Route 1 bends up through (0, 1) and back; then route 0 is drawn up across it, cutting it.
        _rig.Draw([P(-2, 0), P(-1, 0), P(-1, 1), P(0, 1), P(1, 1), P(1, 0), P(2, 0)]);
        _rig.Draw([P(-2, -2), P(-1, -2), P(0, -2)]);
        var before = BoardPicture.Of(level);
        // Starting on route 0's head continues that route. (0, 0) is free because route 1 went
        // round it, and (0, 1) is the tile where the two meet.
        _rig.Draw([P(0, -2), P(0, -1), P(0, 0), P(0, 1), P(0, 2)]);
        var after = BoardPicture.Of(level);
        // If the stroke had changed nothing, the undo and redo checks below would pass without
        // proving anything.
        Assert.NotEqual(before, after);

        _rig.Click(_rig.Gameplay.GetComponentInParent<GameplayScene>()!.GetComponentInChildren<FeatureHud>()!.undo!);
        Assert.Equal(before, BoardPicture.Of(level));
        PressKeys(KeyCode.LeftControl, KeyCode.Y);
        Assert.Equal(after, BoardPicture.Of(level));
        PressKeys(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal(before, BoardPicture.Of(level));
        PressKeys(KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.Z);
        Assert.Equal(after, BoardPicture.Of(level));
        // Two undos and two redos later the count is still 3: it tells strokes made, not strokes
        // now on the board.
        Assert.Equal(3, History.Strokes);
    }

    [Fact]
    public void Undo_goes_back_stroke_by_stroke_to_the_empty_board_and_never_takes_a_stroke_back()
    {
        StartRows();
        var level = _rig.Level;
        var empty = BoardPicture.Of(level);
        var pictures = new List<string[]>();
        _rig.Draw([P(-2, -2), P(-1, -2)]);
        pictures.Add(BoardPicture.Of(level));
        _rig.Draw([P(-1, -2), P(0, -2), P(1, -2)]);
        pictures.Add(BoardPicture.Of(level));
        _rig.Draw([P(2, 2), P(1, 2)]);
        Assert.Equal(3, History.Strokes);

        Assert.True(History.Undo());
        // pictures[1] shows the board after the second stroke, so this undo has removed the third,
        // whose own picture is not needed.
        Assert.Equal(pictures[1], BoardPicture.Of(level));
        Assert.True(History.Undo());
        Assert.Equal(pictures[0], BoardPicture.Of(level));
        Assert.True(History.Undo());
        Assert.Equal(empty, BoardPicture.Of(level));
        // With the board empty there is nothing left to undo, and the call reports that by
        // returning false.
        Assert.False(History.Undo());
        Assert.Equal(3, History.Strokes);
        Assert.All(level.routes, r => Assert.Null(r.Start));

        // A new stroke after undoing drops what could have been redone.
        _rig.Draw([P(-2, 0), P(-1, 0)]);
        Assert.Equal(0, History.RedoCount);
        Assert.False(History.Redo());
        // The three undone strokes still count, which makes the new one the fourth.
        Assert.Equal(4, History.Strokes);
    }

    [Theory]
    [InlineData("free tile", 0, 1)]
    [InlineData("head of the path, released in place", 0, -2)]
    public void A_press_that_changes_nothing_is_no_stroke(string what, int x, int y)
    {
        StartRows();
        _rig.Draw([P(-2, -2), P(-1, -2), P(0, -2)]);
        var picture = BoardPicture.Of(_rig.Level);
        // A single point is a press and a release on the same tile. The one stroke counted below
        // is the path drawn before it.
        _rig.Draw([P(x, y)]);
        Assert.True(1 == History.Strokes, what);
        Assert.Equal(picture, BoardPicture.Of(_rig.Level));
    }

    [Fact]
    public void Undo_brings_the_water_back_as_it_was_when_the_pointer_went_down()
    {
        StartRows();
        var level = _rig.Level;
        _rig.Draw([P(-2, -2), P(-1, -2), P(0, -2), P(1, -2)]);
        _rig.Host.RunSeconds(2);
        // The path has four tiles, from x = -2 to 1, and two seconds are enough for the water to
        // reach its full value of 4.
        Assert.Equal(4f, level.routes[0].flow);
        // This stroke starts again from the route's first tile, replacing the filled path, so the
        // undo has both the path and its water to restore.
        _rig.Draw([P(-2, -2), P(-2, -1)]);
        Assert.True(History.Undo());
        Assert.Equal(4f, level.routes[0].flow);
        // One more frame shows that the restored water also holds once the game runs on.
        _rig.Host.Frame();
        Assert.Equal(4f, level.routes[0].flow);
    }

    [Fact]
    public void A_paid_hint_is_one_stroke_however_many_routes_it_fills_and_costs_the_star()
    {
        var gameplay = StartRows();
        var level = _rig.Level;
        // With route 2 already joined, the hint has two routes left to fill and wins the level.
        // That makes two strokes: the drawn one and the hint.
        _rig.Draw(level.routes[2].correctWayPoints);
        var before = BoardPicture.Of(level);
        gameplay.HintClick = true;
        Assert.True(_rig.RunUntil(() => gameplay.state == Gameplay.State.Win, 600));
        Assert.Equal(2, History.Strokes);
        Assert.True(History.HintUsed);
        Assert.False(History.Perfect);
        Assert.False(RewardStar.LastWinPerfect);
        Assert.Equal(2, History.UndoCount);
        Assert.NotEqual(before, BoardPicture.Of(level));
    }

    // A paid hint gives away at most three routes, and a second one right after it is a stroke of its own.
    [Fact]
    public void A_paid_hint_fills_at_most_three_routes_and_two_hints_in_a_row_are_two_strokes()
    {
        // Rows at y = -2 to 2 give five routes. The first hint fills three and leaves the level in
        // play; the second fills the last two and wins it.
        FlowRig.AddLevel(_rig.World, "Levels/FiveRows", 5, [.. Enumerable.Range(-2, 5).Select(y => FlowRig.Row(y, -2, 2))]);
        _rig.UseLevelList("Levels/FiveRows", "Levels/FiveRows");
        _rig.Start();
        _rig.SetProfileLevel(2);
        var gameplay = _rig.WaitForLevel();
        var level = _rig.Level;

        gameplay.HintClick = true;
        // The hint begins only when a frame runs. Without this frame the wait for InHint to end
        // would be over at once.
        _rig.Host.Frame();
        Assert.True(level.InHint);
        Assert.True(_rig.RunUntil(() => !level.InHint, 900));
        Assert.Equal(3, level.routes.Count(r => r.Filled));
        Assert.Equal(Gameplay.State.Play, gameplay.state);
        Assert.Equal(1, History.UndoCount);
        // Paid once, given once: neither the next frames nor the idle time start another one.
        _rig.Host.RunSeconds(level.timeShowHint + 1f);
        Assert.False(level.InHint);
        Assert.Equal(3, level.routes.Count(r => r.Filled));

        gameplay.HintClick = true;
        Assert.True(_rig.RunUntil(() => gameplay.state == Gameplay.State.Win, 900));
        Assert.Equal(2, History.UndoCount);
        Assert.Equal(2, History.Strokes);
    }

    [Fact]
    public void Undo_never_crosses_a_level_change()
    {
        var first = StartRows();
        _rig.Draw([P(-2, -2), P(-1, -2)]);
        Assert.Equal(1, History.UndoCount);
        _rig.Click(first.btnReplay!);
        _rig.WaitForLevel(first);
        Assert.Equal(0, History.UndoCount);
        Assert.Equal(0, History.Strokes);
        Assert.False(History.Undo());
        // The key path is tried as well as the direct call, since either could bring back the old
        // level's stroke.
        PressKeys(KeyCode.LeftControl, KeyCode.Z);
        Assert.All(_rig.Level.routes, r => Assert.Null(r.Start));
    }

    [Fact]
    public void Undo_waits_while_the_pointer_is_held()
    {
        StartRows();
        _rig.Draw([P(-2, -2), P(-1, -2)]);
        // The press lands on the path's head and the move extends it, so the undo is asked for in
        // the middle of a stroke. It is refused until the release has been handled.
        _rig.Host.PointerDown(_rig.Screen(-1, -2));
        _rig.Host.Frame();
        _rig.Host.PointerMove(_rig.Screen(0, -2));
        _rig.Host.Frame();
        Assert.False(History.Undo());
        _rig.Host.PointerUp();
        _rig.Host.Frame();
        Assert.True(History.Undo());
    }
}
