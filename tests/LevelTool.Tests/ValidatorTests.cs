/*
 * Checks the level validator and the readers under it against a folder of deliberately broken
 * resources and against small inputs made on the spot. The broken folder is validated once, on
 * first use, and the tests that look up a fault by name share that one list. Tests that need a
 * table or level of their own write it to a fresh temporary folder and delete it in a finally
 * block, while the parser tests work on strings alone.
 */
namespace Bloomline.LevelTool.Tests;

public class ValidatorTests
{
    /// <summary>
    /// Lazy runs the validation once and hands the same list to each test, so tests must only read
    /// it. An exception in there is kept too and fails each test that asks for the value.
    /// </summary>
    private static readonly Lazy<List<Fault>> BrokenFaults =
        new(() => Validator.ValidateResources(Path.Combine(RepoRoot.Fixtures, "Broken")));

    [Theory]
    [InlineData("Levels/Missing", "missing: no file Levels/Missing.json")]
    [InlineData("Levels/BadJson", "not a level file (")]
    [InlineData("Levels/MissingRoutes", "routes are missing")]
    [InlineData("Levels/SizeZero", "size 0 is below 1")]
    [InlineData("Levels/NoRoutes", "has no routes")]
    [InlineData("Levels/EndOffBoard", "route 2 des (2, 1) is off the 3 × 3 board (-1 … 1)")]
    [InlineData("Levels/SameEnds", "route 2 has the same tile (0, 0) for src and des")]
    [InlineData("Levels/SharedEnd", "route 2 and route 1 share the end (1, -1)")]
    [InlineData("Levels/StartsElsewhere", "route 2 way points do not run from one end to the other")]
    [InlineData("Levels/FinishesElsewhere", "route 2 way points do not run from one end to the other")]
    [InlineData("Levels/NotNeighbours", "route 2 way points 2 (-1, 1) and 3 (1, 1) are not neighbours")]
    [InlineData("Levels/OffBoard", "route 1 way point 3 (0, -2) is off the 3 × 3 board (-1 … 1)")]
    [InlineData("Levels/SharedTile", "route 1 and route 2 share tile (0, 0)")]
    [InlineData("Levels/Revisits", "stored solution does not win: route 2 comes back to its own tile (0, 0)")]
    [InlineData("Levels/PassesOwnEnd", "stored solution does not win: route 2 reaches its end (1, 1) at way point 3 of 5 and goes on")]
    [InlineData("LevelsList", "line 18 has an empty level name")]
    [InlineData("../Outside", "is not a plain resource name")]
    [InlineData("LevelInfo/LevelInfo", "holds 4 flags for 18 levels")]
    public void BrokenFixture_ReportsItsFault(string where, string message)
    {
        // One name can carry several faults, as LevelInfo/LevelInfo does with its flag count and
        // its stray character, so one matching message is enough.
        var mine = BrokenFaults.Value.Where(f => f.Where == where).ToList();
        Assert.True(mine.Any(f => f.Message.StartsWith(message, StringComparison.Ordinal)),
            $"no \"{message}\" among: {string.Join(" | ", mine)}");
    }

    [Fact]
    public void BrokenFixture_GoodLevelHasNoFault_AndEveryOtherLevelHasOne()
    {
        var faults = BrokenFaults.Value;
        Assert.DoesNotContain(faults, f => f.Where == "Levels/Good");
        // The names come from the fixture's own list, so a newly listed broken level is covered
        // without a change here. The empty name is dropped because its fault is filed under
        // LevelsList.
        var names = Validator.ReadLevelNames(File.ReadAllText(Path.Combine(RepoRoot.Fixtures, "Broken", "LevelsList.csv")))
            .Select(n => n.Name).Where(n => n.Length > 0 && n != "Levels/Good");
        foreach (var name in names) Assert.Contains(faults, f => f.Where == name);
    }

    [Fact]
    public void LevelInfo_WithALineBreak_IsAFault()
    {
        var faults = BrokenFaults.Value.Where(f => f.Where == "LevelInfo/LevelInfo").Select(f => f.Message).ToList();
        // Compares the whole message, where the theory above compares only its start.
        Assert.Contains("holds 1 characters other than 0 and 1", faults);
    }

    [Theory]
    [InlineData("Name,Note\nLevels/A,x\n", "the header has no \"Level\" column")]
    [InlineData("Level,Level\nLevels/A,Levels/B\n", "the header names the column \"Level\" twice")]
    [InlineData("", "missing")]
    public void LevelsList_Table_Faults(string csv, string message)
    {
        var dir = Directory.CreateTempSubdirectory("leveltool-");
        try
        {
            // An empty string stands for no file at all, so the third case tests an absent table,
            // not an empty one.
            if (csv.Length > 0) File.WriteAllText(Path.Combine(dir.FullName, "LevelsList.csv"), csv);
            var faults = Validator.ValidateResources(dir.FullName);
            // A table that cannot be used must give this one fault and no further ones that merely
            // follow from it.
            var fault = Assert.Single(faults);
            Assert.Equal("LevelsList", fault.Where);
            Assert.StartsWith(message, fault.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void LevelsList_ShortLine_IsReportedWithItsLineNumber()
    {
        var names = new List<Fault>();
        var list = Validator.ReadLevelNames("Name,Level\na,Levels/A\nb\n c , Levels/C \n", names);
        Assert.Equal([("Levels/A", 2), ("Levels/C", 4)], list);
        Assert.Equal("LevelsList: line 3 has no \"Level\" cell", Assert.Single(names).ToString());
    }

    [Fact]
    public void CsvTable_ReadsQuotedCellsLikeTheGame()
    {
        var lines = CsvTable.Parse("Level,Note\r\n\"Levels/A\",\"a, \"\"quoted\"\" note\"\r\nLevels/B");
        Assert.Equal(3, lines.Count);
        Assert.Equal(["Levels/A", "a, \"quoted\" note"], lines[1]);
        Assert.Equal(["Levels/B"], lines[2]);
    }

    [Fact]
    public void AFieldLeftToItsDefault_IsAFault_ThoughTheGameWouldPlayIt()
    {
        var dir = Directory.CreateTempSubdirectory("leveltool-");
        try
        {
            var good = File.ReadAllText(Path.Combine(RepoRoot.Fixtures, "Broken", "Levels", "Good.json"));
            // The field goes together with its comma, so the text stays valid JSON. The parse
            // check below shows that the fault comes from the absent field and not from an
            // unreadable file.
            var text = System.Text.RegularExpressions.Regex.Replace(good, "\"timeShowHint\"\\s*:\\s*[0-9.]+\\s*,", "");
            Assert.NotNull(LevelFile.TryParse(text, out _));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Levels"));
            File.WriteAllText(Path.Combine(dir.FullName, "Levels", "L.json"), text);
            var fault = Assert.Single(Validator.ValidateNamed(dir.FullName, "Levels/L", 2));
            Assert.Equal("Levels/L: missing field \"timeShowHint\"", fault.ToString());
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
