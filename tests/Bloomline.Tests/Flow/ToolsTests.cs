/*
 * Checks the command-line tools around a run: pointer recordings, level files, replays and board
 * dumps. The parser tests call PointerScript directly, while the run tests start a headless game
 * through Run and look at its exit code, its errors or the dump it wrote. The dump test draws on a
 * small level built for it and reads the JSON back. Files are handed out by TempFile and deleted
 * in Dispose.
 */
using System.Numerics;
using System.Text.Json;
using Bloomline.Desktop;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

public sealed class ToolsTests : IDisposable
{
    readonly List<string> _files = new();

    /// <summary>
    /// With no text only a name is made and no file exists yet, which suits the paths the game
    /// itself is to write.
    /// </summary>
    string TempFile(string text = "")
    {
        var path = Path.Combine(Path.GetTempPath(), "bloomline-flow-" + Guid.NewGuid().ToString("N") + ".txt");
        if (text.Length > 0) File.WriteAllText(path, text);
        _files.Add(path);
        return path;
    }

    /// <summary>
    /// The input mixes line ends, a comment and a blank line. Without "px" a position is a tile,
    /// with it a screen pixel that may have a fraction; a release has no position and reads as
    /// zero.
    /// </summary>
    [Fact]
    public void Recordings_read_grid_and_pixel_events_and_skip_comments()
    {
        var events = PointerScript.Parse("# a run\n\n0 down 1 -2\r\n3 move px 12.5 300\n4 move 2 -2\n9 up\n");
        Assert.Equal(
            [
                new PointerEvent(0, PointerAction.Down, false, new Vector2(1, -2)),
                new PointerEvent(3, PointerAction.Move, true, new Vector2(12.5f, 300)),
                new PointerEvent(4, PointerAction.Move, false, new Vector2(2, -2)),
                new PointerEvent(9, PointerAction.Up, false, Vector2.Zero),
            ], events);
        // Formatting gives back the line that was parsed, so a written recording can be read again
        // unchanged.
        Assert.Equal("3 move px 12.5 300", PointerScript.Format(events[1]));
        Assert.Equal("0 down 1 -2", PointerScript.Format(events[0]));
    }

    [Theory]
    [InlineData("0 down 1 1\nx up\n", "line 2")]
    [InlineData("# c\n\n5 jump 1 1\n", "line 3")]
    [InlineData("1 down 1\n", "line 1")]
    [InlineData("1 up 2 2\n", "line 1")]
    [InlineData("1 down px a b\n", "line 1")]
    [InlineData("1 down 1.5 2\n", "line 1")]
    [InlineData("-1 up\n", "line 1")]
    [InlineData("5 up\n2 up\n", "line 2")]
    public void A_malformed_line_is_named_by_its_number(string text, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => PointerScript.Parse(text));
        Assert.StartsWith(fragment + ":", e.Message);
    }

    /// <summary>The game started headless with the desktop services and these flags.</summary>
    internal static (HeadlessHost Host, EngineFixture Fx) Run(params string[] args)
    {
        // The fixture is not disposed here: the caller must do it, and only after its last look at
        // the game.
        var fx = new EngineFixture();
        var cl = new CommandLine(args);
        Bloomline.Desktop.Services.DesktopServices.Install(fx.World, cl);
        GameEntry.Start(fx.World, cl);
        return (fx.Host, fx);
    }

    [Fact]
    public void A_bad_level_file_gives_one_error_line_and_exit_code_1()
    {
        var file = TempFile("{\"size\": 0, \"routes\": []}");
        // Clears what earlier tests logged, as the check below allows exactly one error.
        Log.ClearRecent();
        var (host, fx) = Run("--level-file", file);
        using (fx)
        {
            // No frame has been run, so the refusal must already have happened inside Start.
            Assert.Equal(1, GameEntry.ExitCode);
            Assert.True(host.World.QuitRequested);
            var error = Assert.Single(EngineFixture.Logged(LogLevel.Error));
            Assert.Contains("size 0", error);
        }
    }

    [Fact]
    public void A_malformed_replay_stops_the_run_naming_the_line()
    {
        // The first line is sound, so the error has to name the second.
        var file = TempFile("0 down 0 0\n1 sideways\n");
        Log.ClearRecent();
        var (host, fx) = Run("--replay", file);
        using (fx)
        {
            Assert.Equal(1, GameEntry.ExitCode);
            Assert.True(host.World.QuitRequested);
            var error = Assert.Single(EngineFixture.Logged(LogLevel.Error));
            Assert.Contains("line 2", error);
        }
    }

    /// <summary>
    /// The two flags work side by side: the file decides which board is played, and the level
    /// number still decides the title.
    /// </summary>
    [Fact]
    public void A_level_file_is_played_in_place_of_the_list()
    {
        var source = Path.Combine(EngineFixture.AssetsFolder, "Levels", "Level_050.json");
        var file = TempFile(File.ReadAllText(source));
        var (host, fx) = Run("--level-file", file, "--level", "7");
        using (fx)
        {
            Assert.Equal(0, GameEntry.ExitCode);
            Assert.True(FlowRig.RunUntil(host, () => Gameplay.Instance?.Level is not null, 30_000));
            // The board object is named after the file, so the random temporary name proves which
            // level was loaded. The "(Clone)" of an instantiated object is taken off first.
            Assert.Equal(Path.GetFileNameWithoutExtension(file), Gameplay.Instance!.Level!.GameObject.Name.Replace("(Clone)", "").Trim());
            Assert.Equal("Level 7", Gameplay.Instance.txtLevel!.Value);
        }
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_board()
    {
        var record = TempFile();
        var dumpA = TempFile();
        var dumpB = TempFile();
        string first;
        var (host, fx) = Run("--autoplay", "1", "--record", record, "--dump-board", dumpA);
        using (fx)
        {
            // Autoplay asks to quit by itself once its one level is done; the 20,000 frames only
            // bound a run that hangs.
            Assert.True(FlowRig.RunUntil(host, () => host.World.QuitRequested, 20_000));
            host.Quit();
            first = File.ReadAllText(dumpA);
        }
        var recording = File.ReadAllText(record);
        // Autoplay's presses are recorded as screen pixels, in the same form as a player's.
        Assert.Contains(" down px ", recording);
        Assert.Contains(" up", recording);

        // Level 2 is reached only by winning level 1 and pressing the reward's button, so both runs end on the same fresh board.
        var lines = recording.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        int lastFrame = PointerScript.Parse(recording)[^1].Frame;
        (host, fx) = Run("--replay", record, "--dump-board", dumpB);
        using (fx)
        {
            // The 120 frames after the last event leave time for the reward's button to bring up
            // level 2.
            FlowRig.RunUntil(host, () => GameEntry.Driver!.Frame > lastFrame + 120, 20_000);
            host.Quit();
        }
        var a = JsonDocument.Parse(first).RootElement;
        var b = JsonDocument.Parse(File.ReadAllText(dumpB)).RootElement;
        // Checked apart from the text below, since two runs both stuck on level 1 could also give
        // equal dumps.
        Assert.Equal(2, a.GetProperty("level").GetInt32());
        Assert.Equal(2, b.GetProperty("level").GetInt32());
        Assert.Equal(first, File.ReadAllText(dumpB));
        // Guards against a recording of a few lone presses, which would say little about replaying
        // a drawn way.
        Assert.True(lines.Length > 10);
    }

    /// <summary>
    /// The tiles are listed row by row from the lowest y, x running fastest: on this board of 5 the
    /// tile (x, y) is at index (y + 2) * 5 + (x + 2), so (-1, -1) is at 6.
    /// </summary>
    [Fact]
    public void The_board_dump_describes_routes_and_tiles_in_the_board_order()
    {
        using var rig = new FlowRig(start: false);
        FlowRig.AddLevel(rig.World, "Levels/Rows", 5, FlowRig.Row(-2, -2, 2), FlowRig.Row(0, 2, -2));
        // The same level is listed twice so that level 2 exists and the dump's level number
        // differs from the first.
        rig.UseLevelList("Levels/Rows", "Levels/Rows");
        rig.Start();
        rig.SetProfileLevel(2);
        var gameplay = rig.WaitForLevel();
        // Three of the row's five tiles are drawn, which leaves a tip at (0, -2) and the route
        // unfilled.
        rig.Draw([new Vector2Int(-2, -2), new Vector2Int(-1, -2), new Vector2Int(0, -2)]);
        var json = JsonDocument.Parse(BoardDump.ToJson(gameplay)).RootElement;
        Assert.Equal(2, json.GetProperty("level").GetInt32());
        Assert.Equal(5, json.GetProperty("size").GetInt32());
        Assert.Equal("Play", json.GetProperty("state").GetString());
        var routes = json.GetProperty("routes");
        Assert.Equal(2, routes.GetArrayLength());
        Assert.False(routes[0].GetProperty("filled").GetBoolean());
        Assert.Equal("[-2,-2]", routes[0].GetProperty("start").GetRawText());
        Assert.Equal("[2,-2]", routes[0].GetProperty("end").GetRawText());
        // A route has a start only once it is drawn from one of its ends; the second was not
        // touched.
        Assert.Equal(JsonValueKind.Null, routes[1].GetProperty("start").ValueKind);
        var tiles = json.GetProperty("tiles");
        Assert.Equal(25, tiles.GetArrayLength());
        var t0 = tiles[0];
        Assert.Equal(-2, t0.GetProperty("x").GetInt32());
        Assert.Equal(-2, t0.GetProperty("y").GetInt32());
        Assert.Equal("connected", t0.GetProperty("piece").GetString());
        Assert.Equal("[-1,-2]", t0.GetProperty("next").GetRawText());
        Assert.Equal(0, tiles[1].GetProperty("route").GetInt32());
        Assert.Equal("straight", tiles[1].GetProperty("piece").GetString());
        Assert.Equal("tip", tiles[2].GetProperty("piece").GetString());
        // Index 4 is (2, -2), the far end that the drawing has not reached.
        Assert.Equal("end", tiles[4].GetProperty("piece").GetString());
        Assert.Equal(-1, tiles[6].GetProperty("route").GetInt32());
        Assert.Equal("none", tiles[6].GetProperty("piece").GetString());
        // Index 10 is (-2, 0), an end of the second row, so it belongs to route 1 without being
        // drawn.
        Assert.Equal(1, tiles[5 * 2 + 0].GetProperty("route").GetInt32());
    }

    public void Dispose()
    {
        foreach (var f in _files)
            try { File.Delete(f); } catch (IOException) { }
    }
}
