using System.Numerics;
using Bloomline.Desktop;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Bloomline.Rules;
using Vesk;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// Renders a level holding every palette colour in a real window, then reads the lit ends and pipes back:
/// ends of any two routes stay 10 CIEDE2000 apart in typical vision and under simulated protanopia and
/// deuteranopia (on the pixels), and every pipe stands out from its tile by 3 : 1.
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class PaletteRenderTests
{
    const int Size = 7;
    const double LeastEndDistance = 10;
    const float LeastPipeContrast = 3f;

    // Two three-tile routes a row (the last column spare); one more route than the palette, left undrawn so the
    // level is never won and the reward card never covers the board.
    static LevelData PaletteLevel(bool white)
    {
        // The rules library counts grid positions from 0 at the board's corner.
        var routes = new List<RouteData>();
        for (int i = 0; i <= Palette.Colors.Count; i++)
        {
            int y = i / 2, x = 3 * (i % 2);
            var colour = white ? RouteColor.FromRgb(0xFFFFFF) : i < Palette.Colors.Count ? Palette.Colors[i] : RouteColor.FromRgb(0x808080);
            routes.Add(new RouteData(new GridPos(x, y), new GridPos(x + 2, y), colour, [new(x, y), new(x + 1, y), new(x + 2, y)]));
        }
        return new LevelData(Size, Framing.FocalLength(Size), 60, 60, routes);
    }

    [Fact]
    public void Every_palette_colour_stays_apart_at_the_ends_and_stands_out_as_a_pipe()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (!Isolated.InChild) { Isolated.Run(typeof(PaletteRenderTests), nameof(Every_palette_colour_stays_apart_at_the_ends_and_stands_out_as_a_pipe)); return; }
        lock (WindowTests.WindowGate)
        {
            var data = Path.Combine(Path.GetTempPath(), "bloomline-palette-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            var levelFile = Path.Combine(data, "palette.json");
            var whiteFile = Path.Combine(data, "palette-white.json");
            LevelFile.Write(levelFile, PaletteLevel(white: false));
            LevelFile.Write(whiteFile, PaletteLevel(white: true));
            var host = TestWindow.Open(data, 720, 1280, resizable: false);
            try
            {
                host.FixedStep = 1f / 60f;
                var cl = new CommandLine(["--level-file", levelFile, "--offline"]);
                Bloomline.Desktop.Services.DesktopServices.Install(host.World, cl);
                GameEntry.Start(host.World, cl);
                // The same board twice, in the palette and all in white: what differs is what the route colour tints.
                var (level, camera) = PlayBoard(host, null);
                using var shot = WindowShot.Take(host, Path.Combine(data, "palette.png"));
                AssetManager.LevelFile = whiteFile;
                Gameplay.Instance!.Restart(0);
                PlayBoard(host, Gameplay.Instance);
                using var blank = WindowShot.Take(host, Path.Combine(data, "white.png"));

                var ends = new List<(RouteColor Src, RouteColor Des)>();
                var wholes = new List<(RouteColor Src, RouteColor Des)>();
                var faults = new List<string>();
                for (int i = 0; i < Palette.Colors.Count; i++)
                {
                    var route = level.routes[i];
                    ends.Add((Read(shot, blank, camera, level, route.src, Part.Rim), Read(shot, blank, camera, level, route.des, Part.Rim)));
                    wholes.Add((Read(shot, blank, camera, level, route.src, Part.End), Read(shot, blank, camera, level, route.des, Part.End)));
                    var middle = new Vector2Int(route.src.X + 1, route.src.Y);
                    var pipe = Read(shot, blank, camera, level, middle, Part.Pipe);
                    var tile = Read(shot, blank, camera, level, middle, Part.Tile);
                    float contrast = MenuStyle.Contrast(ToEngine(pipe), ToEngine(tile));
                    if (contrast < LeastPipeContrast) faults.Add($"pipe of colour {i} ({Hex(Palette.Colors[i])}) renders {Hex(pipe)} on {Hex(tile)}: {contrast:F2} : 1");
                }
                // Rims alone, and whole ends as they read (a fountain's paler water included); every end of one route
                // against every end of the other, since a fountain is matched to the flower of its colour.
                foreach (var (what, list) in new[] { ("rims", ends), ("whole ends", wholes) })
                {
                    var closest = (D: double.MaxValue, Pair: "");
                    for (int i = 0; i < list.Count; i++)
                    {
                        for (int j = 0; j < i; j++)
                        {
                            foreach (var kind in ColorVision.Common)
                            {
                                foreach (var a in new[] { list[i].Src, list[i].Des })
                                {
                                    foreach (var b in new[] { list[j].Src, list[j].Des })
                                    {
                                        double d = ColorVision.DeltaE(ColorVision.Simulate(a, kind), ColorVision.Simulate(b, kind));
                                        string pair = $"colours {j} and {i} ({Hex(Palette.Colors[j])}, {Hex(Palette.Colors[i])}) under {kind}, {what} rendered {Hex(b)} and {Hex(a)}";
                                        if (d < closest.D) closest = (d, pair);
                                        if (d < LeastEndDistance) faults.Add($"{d:F1} apart: {pair}");
                                    }
                                }
                            }
                        }
                    }
                    TestContext.Current.TestOutputHelper?.WriteLine($"closest {what}: {closest.D:F1}, {closest.Pair}");
                }
                Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(40)));
            }
            finally
            {
                host.Dispose();
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
    }

    // The pipe joins its two ends through the pointer path the board itself reads.
    static void DrawRoute(Level level, Camera camera, Level.Route route)
    {
        Vector3 At(Vector2Int p) { var s = camera.WorldToScreenPoint(level.GetTile(p.X, p.Y).transform!.Position); return new Vector3(s.X, s.Y, 0); }
        var way = route.correctWayPoints;
        level.TouchDown(At(way[0]));
        for (int k = 1; k < way.Count; k++) level.TouchDrag(At(way[k]));
        if (route.Start is not null && !route.Filled) level.TouchUp();
    }

    // Starts the level (a new one when the last is given), draws every palette route and lets the water fill.
    static (Level Level, Camera Camera) PlayBoard(WindowHost host, Gameplay? last)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!(Gameplay.Instance is { state: Gameplay.State.Play, Level: not null } g && g != last && SceneManager.Instance is { CurrentAction: null }) && DateTime.UtcNow < deadline)
            host.Frame();
        var gameplay = Gameplay.Instance;
        Assert.True(gameplay is { Level: not null, state: Gameplay.State.Play } && gameplay != last,
            $"the level did not start: {gameplay?.state}; " + string.Join(" | ", Log.Recent().Select(e => e.Message)));
        var level = gameplay!.Level!;
        var camera = gameplay.Camera!;
        for (int i = 0; i < Palette.Colors.Count; i++) DrawRoute(level, camera, level.routes[i]);
        for (int i = 0; i < 90; i++) host.Frame();
        Assert.Equal(Gameplay.State.Play, gameplay.state);
        return (level, camera);
    }

    enum Part { Rim, End, Pipe, Tile }

    // Where on a tile each part is read: the top of an end's pot rim all round (the water in a fountain's bowl is a
    // paler tint, the flower's soil is not tinted at all), the whole end seen from above, a strip along the pipe,
    // and the tile's face around it.
    static IEnumerable<Vector3> Points(Part part)
    {
        switch (part)
        {
            case Part.Rim:
                for (int k = 0; k < 48; k++)
                {
                    foreach (float r in new[] { 0.35f, 0.37f })
                    {
                        float a = k * MathF.Tau / 48;
                        yield return new Vector3(MathF.Cos(a) * r, 0.33f, MathF.Sin(a) * r);
                    }
                }
                break;
            case Part.End:
                for (float u = -0.4f; u <= 0.4f; u += 0.03f)
                {
                    for (float v = -0.4f; v <= 0.4f; v += 0.03f)
                    {
                        if (u * u + v * v <= 0.16f) yield return new Vector3(u, 0.33f, v);
                    }
                }
                break;
            case Part.Pipe:
                for (float u = -0.42f; u <= 0.42f; u += 0.02f)
                {
                    for (float v = -0.08f; v <= 0.08f; v += 0.04f) yield return new Vector3(u, 0.26f, v);
                }
                break;
            default:
                for (float u = -0.42f; u <= 0.42f; u += 0.03f)
                {
                    for (float v = -0.42f; v <= 0.42f; v += 0.03f) yield return new Vector3(u, 0.02f, v);
                }
                break;
        }
    }

    // The median colour of a part as rendered: pixels that differ from the all-white render are what the route's
    // colour tints; the tile's own face is what does not differ.
    static RouteColor Read(WindowShot shot, WindowShot blank, Camera camera, Level level, Vector2Int at, Part part)
    {
        var tile = level.GetTile(at.X, at.Y).transform!;
        var list = new List<RouteColor>();
        foreach (var point in Points(part))
        {
            var s = camera.WorldToScreenPoint(tile.TransformPoint(point));
            var p = new Vector2(s.X, s.Y);
            var a = shot.Pixel(p);
            var b = blank.Pixel(p);
            bool differs = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.12f;
            if (differs == (part != Part.Tile)) list.Add(new RouteColor(a.R, a.G, a.B, 1f));
        }
        Assert.True(list.Count >= 8, $"too few pixels of the {part} on tile {at}");
        return Median(list);
    }

    // The middle colour by lightness: highlights and shaded edges fall to the two ends of the order.
    static RouteColor Median(List<RouteColor> colours) => colours.OrderBy(c => ColorVision.ToLab(c).L).ElementAt(colours.Count / 2);

    static Color ToEngine(RouteColor c) => new(c.R, c.G, c.B, 1f);

    static string Hex(RouteColor c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
