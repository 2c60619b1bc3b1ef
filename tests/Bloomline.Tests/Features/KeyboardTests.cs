/*
 * Plays the game through key presses alone and checks that the board, the reward screen and the
 * popups answer them. The helpers build on each other: Key presses and runs a frame, MoveTo and
 * Step turn tile positions into arrows, and SolveByKeys draws the routes of a level with them.
 * FlowRig runs the game; it is made without starting, so that a test can register its own levels
 * before calling Start.
 */
using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Features;

public sealed class KeyboardTests : IDisposable
{
    readonly FlowRig _rig = new(start: false);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The frame after each press lets the game handle one key before the next is sent.
    /// </summary>
    void Key(KeyCode key)
    {
        _rig.Host.PressKey(key);
        _rig.Host.Frame();
    }

    /// <summary>
    /// Looked up on each use and not cached, so it follows whichever Gameplay the rig holds after a
    /// change of level.
    /// </summary>
    PlayKeys Keys => _rig.Gameplay.GameObject.GetComponent<PlayKeys>()!;

    // Walks the cursor to a tile, x first, without holding anything.
    void MoveTo(Vector2Int target)
    {
        while (Keys.Cursor.X != target.X) Key(target.X > Keys.Cursor.X ? KeyCode.RightArrow : KeyCode.LeftArrow);
        while (Keys.Cursor.Y != target.Y) Key(target.Y > Keys.Cursor.Y ? KeyCode.UpArrow : KeyCode.DownArrow);
    }

    /// <summary>
    /// Expects neighbouring tiles, as one arrow moves one tile. X is compared first, and two equal
    /// positions would fall through to the down arrow.
    /// </summary>
    void Step(Vector2Int from, Vector2Int to) =>
        Key(to.X > from.X ? KeyCode.RightArrow : to.X < from.X ? KeyCode.LeftArrow : to.Y > from.Y ? KeyCode.UpArrow : KeyCode.DownArrow);

    /// <summary>
    /// Needs a loaded level whose cursor has not been shown yet, since the first arrow is spent on
    /// showing it.
    /// </summary>
    void SolveByKeys()
    {
        // The first arrow only shows the cursor.
        Key(KeyCode.RightArrow);
        Assert.True(Keys.cursor!.GameObject.ActiveSelf);
        foreach (var route in _rig.Level.routes)
        {
            if (route.Filled) continue;
            var way = route.correctWayPoints;
            MoveTo(way[0]);
            Key(KeyCode.Space);
            Assert.True(Keys.Holding);
            // Starts at 1 because the cursor already stands on way[0]. Arriving at the last tile
            // fills the route and lets go by itself, so no second Space is sent; it would be a new
            // press.
            for (int i = 1; i < way.Count; i++) Step(way[i - 1], way[i]);
            Assert.True(route.Filled);
            Assert.False(Keys.Holding);
        }
    }

    [Fact]
    public void A_keyboard_only_solve_of_level_1_wins_it_and_Tab_and_Enter_go_on_to_level_2()
    {
        _rig.Start();
        var first = _rig.WaitForLevel();
        Assert.Equal(1, Profile.Instance!.Level);
        SolveByKeys();
        Assert.Equal(Gameplay.State.Win, first.state);
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));

        var focus = KeyFocus.Ensure();
        Key(KeyCode.Tab);
        Assert.Same(FlowRig.ShownReward()!.nextButton, focus.Focused);
        Key(KeyCode.Return);
        _rig.WaitForLevel(first);
        Assert.Equal(2, Profile.Instance.Level);
    }

    [Fact]
    public void Space_on_a_route_and_a_step_back_draws_and_cuts_as_the_pointer_does()
    {
        // Three straight rows on a 5 x 5 board, with x and y from -2 to 2. The level is listed
        // twice so that level 2 exists to be chosen.
        FlowRig.AddLevel(_rig.World, "Levels/Rows", 5, FlowRig.Row(-2, -2, 2), FlowRig.Row(0, -2, 2), FlowRig.Row(2, 2, -2));
        _rig.UseLevelList("Levels/Rows", "Levels/Rows");
        _rig.Start();
        _rig.SetProfileLevel(2);
        _rig.WaitForLevel();
        var level = _rig.Level;
        // Route 0 from its fountain three steps right, then one back; put down: two tiles after the fountain remain.
        Key(KeyCode.RightArrow);
        // The arrow above has shown the cursor without moving it: it stands on route 0's first
        // tile.
        Assert.Equal(new Vector2Int(-2, -2), Keys.Cursor);
        Key(KeyCode.Space);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.Space);
        Assert.False(Keys.Holding);
        var keyed = BoardPicture.Of(level);
        // Everything between the two presses of Space counts as one stroke. The cursor went from
        // -2 to 1 and back to 0, so the pipe now ends at (0, -2).
        Assert.Equal(1, _rig.Gameplay.GameObject.GetComponent<BoardHistory>()!.Strokes);
        Assert.Same(level.GetTile(0, -2), level.GetTile(-1, -2).backup.next);
        Assert.Null(level.GetTile(0, -2).backup.next);

        // The same through the pointer from a fresh board gives the same board.
        Assert.True(_rig.Gameplay.GameObject.GetComponent<BoardHistory>()!.Undo());
        // Undo has emptied the board, so this drag starts from the same state as the keys did, and
        // it repeats their step back.
        _rig.Draw([new(-2, -2), new(-1, -2), new(0, -2), new(1, -2), new(0, -2)]);
        Assert.Equal(keyed, BoardPicture.Of(level));
    }

    [Fact]
    public void Keys_do_not_reach_the_board_under_a_popup_and_Enter_presses_the_focused_button_there()
    {
        _rig.Start();
        var gameplay = _rig.WaitForLevel();
        var focus = KeyFocus.Ensure();
        var levels = gameplay.GetComponentInParent<GameplayScene>()!.GetComponentInChildren<FeatureHud>()!.levels!;
        // Tab goes over the gameplay screen's buttons in reading order: the level button first (top left).
        Key(KeyCode.Tab);
        Assert.Same(levels, focus.Focused);
        Key(KeyCode.Return);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance!.CurrentAction is null && SceneManager.Instance.VisiblePopups.Count == 1, 300));
        // Opening the popup drops the focus, so Return can't press the level button again beneath
        // it.
        Assert.Null(focus.Focused);

        Key(KeyCode.Space);
        Assert.False(Keys.Holding);
        Assert.All(_rig.Level.routes, r => Assert.Null(r.Start));
        // Within the popup, Tab reaches only its buttons.
        var popup = SceneManager.Instance!.VisiblePopups[0];
        for (int i = 0; i < 4; i++)
        {
            Key(KeyCode.Tab);
            Assert.True(focus.Focused!.Transform.GetComponentInParent<LevelScreen>() == popup);
        }
        Key(KeyCode.Escape);
        Assert.True(_rig.RunUntil(() => gameplay.BoardTakesPress, 300));
        // The same key does take hold once the popup is gone, with no arrow pressed in between. So
        // it was the popup that stopped it before, and not the place of the cursor.
        Key(KeyCode.Space);
        Assert.True(Keys.Holding);
    }
}
