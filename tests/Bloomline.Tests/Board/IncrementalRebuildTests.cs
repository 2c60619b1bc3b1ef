using System.Globalization;
using System.Numerics;
using System.Text;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>
/// The rebuild of the other routes after a drag step walks only the routes the step changed and keeps the pieces of
/// tiles whose state is unchanged; the same random sessions played with the full rebuild (every route, every tile
/// shown again) must leave the board, its pieces and its flowers the same after every frame.
/// </summary>
public sealed class IncrementalRebuildTests
{
    [Theory]
    [InlineData("Cross5", 11)]
    [InlineData("Garden6", 12)]
    [InlineData("Garden6", 13)]
    [InlineData("Rows9", 14)]
    [InlineData("Rows9", 15)]
    public void IncrementalRebuildMatchesTheFullOne(string levelName, int seed)
    {
        var incremental = Play(levelName, seed, full: false);
        var full = Play(levelName, seed, full: true);
        Assert.Equal(full.Count, incremental.Count);
        for (int i = 0; i < full.Count; i++)
            Assert.True(full[i] == incremental[i], $"frame {i} differs:\nfull:        {full[i]}\nincremental: {incremental[i]}");
    }

    // Rows of routes across a 9 × 9 board, all joined at the start, so random drags keep cutting long committed paths.
    static Level Rows9()
    {
        const int n = 9;
        int min = Level.MinOf(n), max = min + n - 1;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"size\": {n}, \"focalLength\": 66, \"timeShowHint\": 5, \"timeShowNextHint\": 2, \"routes\": [");
        for (int i = 0; i < 7; i++)
        {
            int y = min + i;
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"src\": {{\"x\": {min}, \"y\": {y}}}, \"des\": {{\"x\": {max}, \"y\": {y}}}, \"color\": {{\"r\": {0.12f * i}, \"g\": 0.5, \"b\": {1 - 0.12f * i}, \"a\": 1}}, \"correctWayPoints\": [");
            for (int x = min; x <= max; x++) sb.Append(CultureInfo.InvariantCulture, $"{(x > min ? "," : "")}{{\"x\": {x}, \"y\": {y}}}");
            sb.Append("]}");
        }
        sb.Append("]}");
        return LevelAsset.Parse(sb.ToString(), "Levels/Rows9")!.GetComponent<Level>()!;
    }

    static List<string> Play(string levelName, int seed, bool full)
    {
        using var h = levelName == "Rows9" ? new BoardHarness(540, 960, Rows9) : new BoardHarness(levelName);
        var level = h.Level;
        level.fullRebuild = full;
        if (levelName == "Rows9")
            foreach (var route in level.routes) h.Draw(route.correctWayPoints.Select(p => (p.X, p.Y)).ToArray());
        var rng = new Random(seed);
        int lo = level.Min - 1, hi = level.Max + 1;
        bool held = false;
        var frames = new List<string>();
        for (int step = 0; step < 1500; step++)
        {
            var world = new Vector3(rng.Next(lo, hi + 1) + (float)(rng.NextDouble() - 0.5) * 0.9f, 0, rng.Next(lo, hi + 1) + (float)(rng.NextDouble() - 0.5) * 0.9f);
            int action = rng.Next(12);
            if (!held && action < 4) { h.Host.PointerDown(h.Screen(world)); held = true; }
            else if (held && action < 1) { h.Host.PointerUp(); held = false; }
            else h.Host.PointerMove(h.Screen(world));
            h.Host.Frame();
            if (h.Gameplay!.state == Gameplay.State.Win) h.Gameplay.state = Gameplay.State.Play;
            frames.Add(Snapshot(level));
        }
        return frames;
    }

    // Everything a player can see of the board and everything the next step reads.
    static string Snapshot(Level level)
    {
        var sb = new StringBuilder();
        foreach (var r in level.routes)
            sb.Append(CultureInfo.InvariantCulture, $"[{Pos(r.Start)}>{Pos(r.End)} f{r.flow:0.###}]");
        foreach (var t in level.tiles)
        {
            sb.Append(CultureInfo.InvariantCulture, $"|{t.position.X},{t.position.Y} {State(level, t.current)} {State(level, t.backup)}");
            foreach (var (kind, piece) in new[] { ("s", t.straight), ("t", t.turn), ("p", t.tip), ("e", t.fountain), ("c", t.connected) })
            {
                if (piece is null || !piece.GameObject.ActiveSelf) continue;
                var tr = piece.Transform;
                var c = piece.SharedMaterial!.Color;
                sb.Append(CultureInfo.InvariantCulture, $" {kind}{tr.LocalEulerAngles.Z:0} {tr.LocalScale.X:0} {c.R:0.##},{c.G:0.##},{c.B:0.##} {piece.SharedMaterial.GetFloat("_Progress"):0.###}");
            }
            foreach (var pc in t.PipeColors)
                sb.Append(pc.adultFlower is { ActiveSelf: true } ? " F" : pc.babyFlower is { ActiveSelf: true } ? " b" : " -");
        }
        return sb.ToString();
    }

    static string Pos(Level.Tile? t) => t is null ? "-" : $"{t.position.X},{t.position.Y}";

    static string State(Level level, Level.TileState s) =>
        $"{(s.route is null ? -1 : Array.IndexOf(level.routes, s.route))}:{Pos(s.prev)}:{Pos(s.next)}";
}
