/*
 * Gives the board tests a loaded level to draw on with a simulated pointer and then inspect. The
 * constructor makes the engine world, loads a small scene with camera and gameplay controller,
 * aims the camera and loads the level, in that order, because later steps use what earlier ones
 * made. Press, Move and Release turn board positions into screen points, hand them to the host and
 * run one frame, so a test can read the outcome straight after the call. The harness owns the
 * engine fixture and passes disposal on to it.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>
/// A headless world with the game camera, a gameplay controller and one level from the board fixtures,
/// driven through real screen points of the camera.
/// </summary>
internal sealed class BoardHarness : IDisposable
{
    public static string FixturesFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "Board", "Fixtures");

    readonly EngineFixture _fixture;

    public BoardHarness(string levelName, int width = 540, int height = 960)
        : this(width, height, () => Fixture(levelName)) { }

    /// <summary>A fixture level's template, read as the game reads a level file.</summary>
    public static Level Fixture(string levelName) =>
        LevelAsset.Load(System.IO.Path.Combine(FixturesFolder, "Levels", levelName + ".json"), "Levels/" + levelName)?.GetComponent<Level>()
        ?? throw new InvalidOperationException($"fixture {levelName} did not load");

    /// <summary>
    /// Takes the level as a function because it is called only after the engine world and the scene
    /// exist; a test can build its own level there instead of reading a fixture.
    /// </summary>
    public BoardHarness(int width, int height, Func<Level> template)
    {
        _fixture = new EngineFixture(null, width, height);
        World.Scenes.Register("Board", _ =>
        {
            var camera = new GameObject("Game Camera").AddComponent<Camera>();
            Camera = camera;
            Gameplay = new GameObject("Gameplay").AddComponent<Gameplay>();
            Gameplay.gameCamera = camera;
        });
        // Loading runs the callback registered above, which sets Camera and Gameplay; the lines
        // below rely on both being non-null.
        World.Scenes.LoadImmediate("Board");
        var asset = template();
        BoardView.Place(Camera!, asset.Size, asset.FocalLength);
        Level = Gameplay!.LoadLevel(asset);
        // Runs one frame before the test's first input.
        Host.Frame();
    }

    public HeadlessHost Host => _fixture.Host;
    public World World => _fixture.World;
    public Camera? Camera { get; private set; }
    public Gameplay? Gameplay { get; private set; }
    public Level Level { get; }

    public Level.Route Route(int i) => Level.routes[i];

    public Level.Tile Tile(int x, int y) => Level.GetTile(x, y);

    /// <summary>The screen point of a tile's centre.</summary>
    public Vector2 Screen(int x, int y) => Screen(new Vector3(x, 0, y));

    /// <summary>
    /// Projects through the game camera and drops the depth, since the pointer calls take two
    /// coordinates. Board y is world z, so tile (1, 2) is looked up at (1, 0, 2).
    /// </summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = Camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Press(int x, int y) { Host.PointerDown(Screen(x, y)); Host.Frame(); }

    public void Move(int x, int y) { Host.PointerMove(Screen(x, y)); Host.Frame(); }

    public void Release() { Host.PointerUp(); Host.Frame(); }

    /// <summary>Press on the first point, one frame per further point, then release.</summary>
    public void Draw(params (int X, int Y)[] points)
    {
        // Needs at least one point; a single point gives a press and a release with no move
        // between.
        Press(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) Move(points[i].X, points[i].Y);
        Release();
    }

    /// <summary>The working path of a route from its Start.</summary>
    public List<(int X, int Y)> Path(Level.Route route)
    {
        var list = new List<(int, int)>();
        // The count check ends the walk if the links form a loop: on a 5 × 5 board it stops at 26
        // entries, one more than a sound path could hold.
        for (var t = route.Start; t is not null && list.Count <= Level.tiles.Length; t = t.current.next) list.Add((t.position.X, t.position.Y));
        return list;
    }

    public List<(int X, int Y)> Path(int route) => Path(Route(route));

    public int Played(string clip) => Host.Audio.PlayedClips.Count(c => c.EndsWith(clip, StringComparison.Ordinal));

    /// <summary>Checks the board model's invariants; returns the first one broken, or null.</summary>
    public string? BrokenInvariant(bool pointerUp)
    {
        // Checks run from ends to single tiles to whole chains, so the message names the first
        // break in that order.
        var level = Level;
        foreach (var route in level.routes)
            foreach (var end in new[] { route.src, route.des })
            {
                var t = level.GetTile(end);
                if (!t.End) return $"{end} lost its end piece";
                if (t.current.route != route || t.backup.route != route) return $"end {end} lost its route";
            }
        foreach (var t in level.tiles)
        {
            // End tiles are exempt here because they keep their route even when nothing is drawn
            // from them.
            if (!t.End && t.current.route is null && (t.current.next is not null || t.current.prev is not null)) return $"free tile {t.position} has links";
            if (t.current.next is { } n && n.current.prev != t) return $"{t.position} → {n.position} is not linked back";
            if (t.current.prev is { } p && p.current.next != t) return $"{t.position} ← {p.position} is not linked forward";
            if (t.current.next is { } m && m.current.route != t.current.route) return $"{t.position} → {m.position} changes route";
            // The two distances must sum to exactly 1, so a diagonal link (1 + 1 = 2) and a link
            // to the tile itself (0) are both reported.
            if (t.current.next is { } k && Math.Abs(k.position.X - t.position.X) + Math.Abs(k.position.Y - t.position.Y) != 1) return $"{t.position} → {k.position} is not a neighbour";
            int pieces = (t.straight is null ? 0 : 1) + (t.turn is null ? 0 : 1) + (t.tip is null ? 0 : 1);
            if (pieces > 1) return $"{t.position} holds {pieces} pipe pieces";
            // A pipe piece needs a previous tile to come from, so a tile without one must show
            // nothing; the next check asks for exactly one piece where there is one.
            if (!t.End && (t.current.route is null || t.current.prev is null) && pieces != 0) return $"{t.position} shows a pipe without a path";
            if (!t.End && t.current.route is not null && t.current.prev is not null && pieces != 1) return $"{t.position} on a path shows no pipe";
            // While the pointer is down, current may run ahead of backup; once the stroke is
            // committed the two must agree.
            if (pointerUp && t.current != t.backup) return $"{t.position} differs from its committed state with the pointer up";
        }
        foreach (var route in level.routes)
        {
            if (route.Start is null) continue;
            if (route.Start.current.prev is not null) return $"route start {route.Start.position} has a tile before it";
            int count = 0;
            for (var t = route.Start; t is not null; t = t.current.next)
            {
                // Link checks on neighbours cannot tell which route a chain started from, so the
                // chain is walked again from its start; more steps than tiles means it loops.
                if (t.current.route != route) return $"{t.position} on the chain of {route.src} belongs to another route";
                if (++count > level.tiles.Length) return "a route's chain loops";
            }
        }
        return null;
    }

    public void Dispose() => _fixture.Dispose();
}
