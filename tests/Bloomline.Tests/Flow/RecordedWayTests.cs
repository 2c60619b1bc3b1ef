/*
 * Plays level 2 by hand-fed pointer positions while the game records them, then replays the
 * recording in a fresh game and compares the two board dumps as text. Run starts a headless game
 * with the given flags and hands the fixture to the caller, who disposes it. Screen turns tiles
 * into the pixels that the host's pointer calls take. The first game must have quit before its
 * recording and dump are read, and the second game is fed from that recording alone.
 */
using System.Numerics;
using Bloomline.Desktop;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

public sealed class RecordedWayTests : IDisposable
{
    readonly List<string> _files = new();

    string TempFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "bloomline-way-" + Guid.NewGuid().ToString("N") + ".txt");
        _files.Add(path);
        return path;
    }

    /// <summary>
    /// File.Delete accepts a name that was never written, and the catch keeps one file still in use
    /// from leaving the rest behind.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in _files)
            try { File.Delete(f); } catch (IOException) { }
    }

    static (HeadlessHost Host, EngineFixture Fx) Run(params string[] args)
    {
        var fx = new EngineFixture();
        var cl = new CommandLine(args);
        Bloomline.Desktop.Services.DesktopServices.Install(fx.World, cl);
        GameEntry.Start(fx.World, cl);
        return (fx.Host, fx);
    }

    /// <summary>
    /// The board lies flat at height 0, so a tile's y goes to the world's Z. It needs a running
    /// Gameplay with its camera.
    /// </summary>
    static Vector2 Screen(int x, int y)
    {
        var s = Gameplay.Instance!.Camera!.WorldToScreenPoint(new Vector3(x, 0, y));
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void A_recording_keeps_the_positions_gathered_within_frames_and_replays_to_the_same_board()
    {
        var record = TempFile();
        var dumpA = TempFile();
        var dumpB = TempFile();
        var (host, fx) = Run("--level", "2", "--record", record, "--dump-board", dumpA);
        using (fx)
        {
            Assert.True(FlowRig.RunUntil(host, () => Gameplay.Instance is { state: Gameplay.State.Play, Level: not null }, 30_000));
            host.RunSeconds(1);
            // Level 2's longest route along its stored solution, three tiles a frame round its corners, pressed on
            // its fountain in the first.
            var level = Gameplay.Instance!.Level!;
            // Picks the index, not the route, because the same route is checked again after the
            // drawing and after the tap.
            int longest = Enumerable.Range(0, level.routes.Length).MaxBy(r => level.routes[r].correctWayPoints.Count);
            var frames = level.routes[longest].correctWayPoints.Chunk(3).ToList();
            Assert.True(frames.Count >= 3, "level 2 has no route long enough to need several frames");
            foreach (var frame in frames)
            {
                // Three positions go in before one frame runs; a seven-tile route, for example,
                // takes frames of 3, 3 and 1.
                foreach (var p in frame) host.PointerPath(Screen(p.X, p.Y), true);
                host.Frame();
            }
            host.PointerUp();
            host.Frame();
            Assert.True(level.routes[longest].Filled);
            host.Frames(30);
            // A tap on its second tile pressed and released before one frame cuts the route there, in the replay too.
            var second = level.routes[longest].correctWayPoints[1];
            host.PointerPath(Screen(second.X, second.Y), true);
            host.PointerPath(Screen(second.X, second.Y), false);
            host.Frames(3);
            Assert.False(level.routes[longest].Filled);
            host.Frames(30);
            host.Quit();
        }
        var recording = File.ReadAllText(record);
        var events = PointerScript.Parse(recording);
        // Some frame must hold two or more moves, which a recording of one position per frame
        // could not show.
        Assert.Contains(events.GroupBy(e => e.Frame), g => g.Count(e => e.Action == PointerAction.Move) >= 2);
        var tap = events.FindLastIndex(e => e.Action == PointerAction.Down);
        // The last press is the tap. Its release came before the same frame live, yet is recorded
        // one frame later: a press at frame 90 has its release at 91.
        Assert.Equal(events[tap].Frame + 1, events[tap + 1].Frame);

        (host, fx) = Run("--level", "2", "--replay", record, "--dump-board", dumpB);
        using (fx)
        {
            // Thirty frames past the last event give the replay time to act on the tap before the
            // dump.
            Assert.True(FlowRig.RunUntil(host, () => GameEntry.Driver!.Frame > events[^1].Frame + 30, 30_000));
            host.Quit();
        }
        Assert.Equal(File.ReadAllText(dumpA), File.ReadAllText(dumpB));
    }
}
