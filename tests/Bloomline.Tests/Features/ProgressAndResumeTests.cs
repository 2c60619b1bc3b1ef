/*
 * Checks what is kept in the data folder between runs: the mark earned for a level and the
 * half-drawn board. StartAt registers the test levels, starts the game and goes to a level;
 * Restart then opens a new world on the same folder. The saved board is followed from a drawn
 * stroke through a restart to a replay or a win, both of which remove its file. Damaged boards are
 * written to the folder before the game starts.
 */
using System.Numerics;
using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Features;

public sealed class ProgressAndResumeTests : IDisposable
{
    readonly FlowRig _rig = new(start: false);

    public void Dispose() => _rig.Dispose();

    static Vector2Int P(int x, int y) => new(x, y);

    /// <summary>
    /// Takes the world as a parameter because Restart needs the same levels in its new world. All
    /// three entries name the same level, so a test can tell whether progress goes by number as
    /// well as by name.
    /// </summary>
    void AddRows(World world)
    {
        FlowRig.AddLevel(world, "Levels/Rows", 5, FlowRig.Row(-2, -2, 2), FlowRig.Row(0, -2, 2), FlowRig.Row(2, 2, -2));
        world.Resources.Register("LevelsList", new TextAsset("LevelsList", "Level\nLevels/Rows\nLevels/Rows\nLevels/Rows\n"));
    }

    Gameplay StartAt(int level)
    {
        AddRows(_rig.World);
        _rig.Start();
        _rig.SetProfileLevel(level);
        return _rig.WaitForLevel();
    }

    string BoardFile => Path.Combine(_rig.DataPath, BoardResume.FileName);

    [Theory]
    [InlineData(false, LevelProgress.Mark.Perfect)]
    [InlineData(true, LevelProgress.Mark.Solved)]
    public void A_win_in_as_many_strokes_as_routes_earns_the_star_on_the_reward_screen_and_in_the_progress(bool extraStroke, LevelProgress.Mark expected)
    {
        var gameplay = StartAt(2);
        var routes = _rig.Level.routes;
        // Leads route 0 off its row and stops. It is drawn again below, which makes four strokes
        // for three routes and costs the star.
        if (extraStroke) _rig.Draw([P(-2, -2), P(-2, -1)]);
        foreach (var r in routes) _rig.Draw(r.correctWayPoints);
        Assert.Equal(Gameplay.State.Win, gameplay.state);
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        var star = FlowRig.ShownReward()!.GetComponent<RewardStar>()!.star!;
        Assert.Equal(!extraStroke, star.ActiveSelf);
        Assert.Equal(expected, LevelProgress.Of(2, "Levels/Rows"));
        // Level 1 has the same name but was not won, so it must stay open.
        Assert.Equal(LevelProgress.Mark.Open, LevelProgress.Of(1, "Levels/Rows"));
        Assert.False(File.Exists(BoardFile));
        // The marks are in their own file.
        Assert.Contains("\"2\"", File.ReadAllText(Path.Combine(_rig.DataPath, LevelProgress.FileName)));
    }

    [Fact]
    public void A_half_drawn_board_comes_back_after_a_restart_with_its_strokes_and_is_forgotten_on_replay()
    {
        StartAt(2);
        _rig.Draw([P(-2, -2), P(-1, -2), P(0, -2)]);
        _rig.Draw(_rig.Level.routes[1].correctWayPoints);
        // A drag still held when the window closes is not part of the saved board.
        _rig.Host.PointerDown(_rig.Screen(2, 2));
        _rig.Host.Frame();
        _rig.Host.PointerMove(_rig.Screen(1, 2));
        _rig.Host.Frame();
        // Keeps the text before " working", that is the position and committed links. The held
        // drag may show in the rest, which would differ after the restart.
        var committed = BoardPicture.Of(_rig.Level).Select(s => s[..s.IndexOf(" working", StringComparison.Ordinal)]).ToArray();
        Assert.True(File.Exists(BoardFile));

        _rig.Restart(AddRows);
        _rig.WaitForLevel();
        var level = _rig.Level;
        var again = BoardPicture.Of(level).Select(s => s[..s.IndexOf(" working", StringComparison.Ordinal)]).ToArray();
        Assert.Equal(committed, again);
        Assert.True(level.routes[1].Filled);
        // Two finished strokes; the drag that was still held adds none.
        Assert.Equal(2, _rig.Gameplay.GameObject.GetComponent<BoardHistory>()!.Strokes);

        var played = _rig.Gameplay;
        _rig.Click(played.btnReplay!);
        _rig.WaitForLevel(played);
        // Replay deletes the saved board, so a later start can't bring the old strokes back.
        Assert.False(File.Exists(BoardFile));
        Assert.All(_rig.Level.routes, r => Assert.Null(r.Start));
    }

    /// <summary>
    /// The cases in order: text that can't be parsed; a path that jumps from (-2, -2) to (0, -2);
    /// one that runs onto (-2, 0), an end of another route; and one with a tile at x = 9, outside
    /// the board's -2 to 2.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"level\":2,\"name\":\"Levels/Rows\",\"size\":5,\"strokes\":1,\"hint\":false,\"routes\":[[[-2,-2],[0,-2]],null,null]}")]
    [InlineData("{\"version\":1,\"level\":2,\"name\":\"Levels/Rows\",\"size\":5,\"strokes\":1,\"hint\":false,\"routes\":[[[-2,-2],[-2,-1],[-2,0]],null,null]}")]
    [InlineData("{\"version\":1,\"level\":2,\"name\":\"Levels/Rows\",\"size\":5,\"strokes\":1,\"hint\":false,\"routes\":[[[-2,-2],[-1,-2],[9,-2]],null,null]}")]
    public void A_saved_board_that_does_not_fit_is_kept_aside_and_the_level_starts_empty(string content)
    {
        // Must be written before the game starts, so that the file is there when the level loads.
        File.WriteAllText(BoardFile, content);
        StartAt(2);
        Assert.All(_rig.Level.routes, r => Assert.Null(r.Start));
        Assert.False(File.Exists(BoardFile));
        // The rejected file is renamed, not deleted, and exactly one such copy is left.
        Assert.Single(Directory.GetFiles(_rig.DataPath, BoardResume.FileName + ".bad-*"));
    }
}
