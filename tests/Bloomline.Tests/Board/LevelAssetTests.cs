/*
 * Checks how level JSON becomes a Level template, and what a bad file leaves behind. Parse takes
 * the text directly, Load reads a path, and Find or Resources.Load look a name up under the data
 * folder. In these tests a refusal gives null plus one error line in the engine's log, so the
 * tests that count lines clear that log just before the call they measure. A parsed template holds
 * routes but no tiles; the last test loads an instance through Gameplay to show that the board is
 * built there and the template stays untouched.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Board;

/// <summary>Level files: what loads, what is refused with one error line, and one board per instance.</summary>
public sealed class LevelAssetTests
{
    /// <summary>
    /// A size 3 board has coordinates from -1 to 1, so this route runs along the whole bottom row.
    /// Its way points start at src, end at des and move one tile at a time, which are the rules
    /// that the rows in Faults break one by one.
    /// </summary>
    const string Good = """
        {"size": 3, "focalLength": 200, "timeShowHint": 4, "timeShowNextHint": 2,
         "routes": [{"src": {"x": -1, "y": -1}, "des": {"x": 1, "y": -1}, "color": {"r": 1, "g": 0.5, "b": 0.25, "a": 1},
                     "correctWayPoints": [{"x": -1, "y": -1}, {"x": 0, "y": -1}, {"x": 1, "y": -1}]}]}
        """;

    [Fact]
    public void AGoodFileBecomesATemplateNamedAfterTheFile()
    {
        using var fx = new EngineFixture(BoardHarness.FixturesFolder);
        // Registration has to come before the lookup, because the generic Resources.Load below is
        // expected to find levels through it.
        LevelAsset.Register(fx.World);
        var go = Resources.Load<GameObject>("Levels/Garden6");
        Assert.NotNull(go);
        Assert.True(go!.IsTemplate);
        Assert.Equal("Garden6", go.Name);
        var level = go.GetComponent<Level>()!;
        Assert.Equal(6, level.Size);
        Assert.Equal(100f, level.FocalLength);
        Assert.Equal(5, level.routes.Length);
        // Coordinates are centred, not counted from zero: a size 6 board starts at -2, just as the
        // size 4 board in Faults runs from -1 to 2.
        Assert.Equal(new Vector2Int(-2, -2), level.routes[0].src);
        Assert.Equal(6, level.routes[0].correctWayPoints.Count);
        Assert.Empty(level.Tiles); // no board until Init
        // Only names under Levels/ are level files.
        Assert.Null(Resources.Load<GameObject>("LevelsList"));
    }

    [Fact]
    public void ParsedFieldsKeepTheirValues()
    {
        var level = LevelAsset.Parse(Good, "Levels/Tiny")!.GetComponent<Level>()!;
        Assert.Equal(4f, level.timeShowHint);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), level.routes[0].color);
    }

    /// <summary>
    /// Each row holds a name, the JSON and a fragment of the expected message. The name only goes
    /// into the resource path, which the error line must repeat. Fragments are matched with
    /// Contains, so wording outside them may change freely. Positions in messages count from 1: in
    /// "WayOff" the second way point (0, 2) lies outside -1 to 1 and is reported as way point 2.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        { "Zero", """{"size": 0, "focalLength": 10, "routes": []}""", "size 0 is below 1" },
        { "Huge", """{"size": 100000, "focalLength": 10, "routes": []}""", "above the largest board" },
        { "Off", """{"size": 4, "focalLength": 10, "routes": [{"src": {"x": 0, "y": 3}, "des": {"x": 0, "y": 0}, "color": {"r": 1, "g": 1, "b": 1, "a": 1}}]}""", "route 1 src (0, 3) is off the 4 × 4 board (-1 … 2)" },
        { "Same", """{"size": 3, "focalLength": 10, "routes": [{"src": {"x": 0, "y": 0}, "des": {"x": 0, "y": 0}, "color": {"r": 1, "g": 1, "b": 1, "a": 1}}]}""", "same tile" },
        { "Shared", """{"size": 3, "focalLength": 10, "routes": [{"src": {"x": 0, "y": 0}, "des": {"x": 1, "y": 0}, "color": {"r": 1, "g": 1, "b": 1, "a": 1}}, {"src": {"x": -1, "y": 0}, "des": {"x": 1, "y": 0}, "color": {"r": 1, "g": 1, "b": 1, "a": 1}}]}""", "route 2 and route 1 share the end (1, 0)" },
        { "WayOff", """{"size": 3, "focalLength": 10, "routes": [{"src": {"x": 0, "y": 0}, "des": {"x": 1, "y": 0}, "color": {"r": 1, "g": 1, "b": 1, "a": 1}, "correctWayPoints": [{"x": 0, "y": 0}, {"x": 0, "y": 2}]}]}""", "way point 2 (0, 2) is off" },
        { "Jump", """{"size": 3, "focalLength": 10, "routes": [{"src": {"x": -1, "y": 0}, "des": {"x": 1, "y": 0}, "color": {"r": 1, "g": 1, "b": 1, "a": 1}, "correctWayPoints": [{"x": -1, "y": 0}, {"x": 1, "y": 0}]}]}""", "are not neighbours" },
        { "Stray", """{"size": 3, "focalLength": 10, "routes": [{"src": {"x": -1, "y": 0}, "des": {"x": 1, "y": 0}, "color": {"r": 1, "g": 1, "b": 1, "a": 1}, "correctWayPoints": [{"x": -1, "y": 0}, {"x": 0, "y": 0}]}]}""", "do not run from one end to the other" },
        { "NoDes", """{"size": 3, "focalLength": 10, "routes": [{"src": {"x": -1, "y": 0}, "color": {"r": 1, "g": 1, "b": 1, "a": 1}}]}""", "route 1 has no des" },
        { "Broken", """{"size": 3, "routes": [""", "not a level file" },
        { "HalfPoint", """{"size": 3, "focalLength": 10, "routes": [{"src": {"x": 0}, "des": {"x": 1, "y": 0}, "color": {"r": 1, "g": 1, "b": 1}}]}""", "not a level file" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABrokenFileIsRefusedWithOneLineNamingFileAndFault(string name, string json, string fault)
    {
        using var fx = new EngineFixture();
        // Empties the recent log so that Assert.Single counts only lines written by the Parse
        // call.
        Log.ClearRecent();
        Assert.Null(LevelAsset.Parse(json, "Levels/" + name));
        var errors = EngineFixture.Logged(LogLevel.Error);
        var line = Assert.Single(errors);
        Assert.Contains("Levels/" + name, line);
        Assert.Contains(fault, line);
    }

    [Theory]
    // Both are refused before reading, with the reason the reader gives ("too large", "a folder").
    [InlineData("too large")]
    [InlineData("a folder")]
    public void AFileThatCannotBeReadIsRefusedWithOneLineSayingWhy(string kind)
    {
        using var fx = new EngineFixture();
        var path = Path.Combine(fx.DataPath, "Big.json");
        // A space takes one byte in the UTF-8 that WriteAllText writes without a byte order mark,
        // so the file is exactly one byte over the limit. The folder case uses the same .json
        // path, so only the kind of entry differs.
        if (kind == "a folder") Directory.CreateDirectory(path);
        else File.WriteAllText(path, new string(' ', (int)Bloomline.Rules.LevelFile.MaxFileBytes + 1));
        Log.ClearRecent();
        Assert.Null(LevelAsset.Load(path, "Levels/Big"));
        var line = Assert.Single(EngineFixture.Logged(LogLevel.Error));
        Assert.StartsWith("Level 'Levels/Big' refused: the file is ", line);
        // Only "large" is looked for, while the folder case needs its full phrase.
        Assert.Contains(kind == "a folder" ? "a folder" : "large", line);
    }

    [Fact]
    public void ARefusedFileLoadsAsNullThroughTheResources()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bloomline-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Levels"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "Levels", "Bad.json"), """{"size": -3, "focalLength": 10, "routes": []}""");
            // The fixture is declared inside the try block, so it is disposed before the finally
            // block deletes the folder it was opened on.
            using var fx = new EngineFixture(folder);
            Log.ClearRecent();
            // The same bad name is looked up twice, yet one error line is expected in total, so a
            // repeated lookup must return null without reporting the fault again.
            Assert.Null(LevelAsset.Find("Levels/Bad"));
            Assert.Null(LevelAsset.Find("Levels/Bad"));
            Assert.Single(EngineFixture.Logged(LogLevel.Error));
            Assert.Null(LevelAsset.Find("Levels/Missing"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void EveryInstanceBuildsItsOwnBoardAndRoutesOnce()
    {
        using var h = new BoardHarness("Cross5");
        var template = BoardHarness.Fixture("Cross5");
        // The harness already holds one instance of Cross5, so this load makes a second one to
        // compare with it. Gameplay must then point at the newer instance.
        var second = h.Gameplay!.LoadLevel(template);
        Assert.NotSame(h.Level, second);
        Assert.NotSame(h.Level.routes[0], second.routes[0]);
        // Building an instance fills in its own routes' Start tiles; a Start set here would mean
        // that the instance shares Route objects with the template.
        Assert.Null(template.routes[0].Start);
        Assert.Empty(template.Tiles);
        // One child per tile of a 5 × 5 board; the exact count also fails if the board is built
        // twice.
        Assert.Equal(25, second.Transform.ChildCount);
        Assert.Same(second, h.Gameplay.Level);
    }
}
