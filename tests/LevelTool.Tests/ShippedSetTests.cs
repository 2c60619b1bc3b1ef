namespace Bloomline.LevelTool.Tests;

public class ShippedSetTests
{
    private static List<(string Name, int Line)> Names() =>
        Validator.ReadLevelNames(File.ReadAllText(Path.Combine(RepoRoot.Resources, "LevelsList.csv")));

    private static LevelData Load(string name) => LevelFile.Read(Path.Combine(RepoRoot.Resources, name + ".json"));

    [Fact]
    public void ShippedSet_PassesValidate()
    {
        var faults = Validator.ValidateResources(RepoRoot.Resources);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    [Fact]
    public void ShippedSet_HasTwoHundredLevels_FromATutorialUpToNineByNine()
    {
        var levels = Names().Select(n => Load(n.Name)).ToList();
        Assert.True(levels.Count >= 200, $"{levels.Count} levels");
        var first = levels[0];
        Assert.True(first.Size <= 4, "the tutorial is a small board");
        Assert.InRange(first.Routes.Count, 2, 3);
        Assert.All(first.Routes, r => Assert.True(r.CorrectWayPoints.Count <= 7, "tutorial routes are short"));
        var sizes = levels.Skip(1).Select(l => l.Size).ToList();
        Assert.Equal([5, 6, 7, 8, 9], sizes.Distinct());
        Assert.Equal(sizes.Order(), sizes);
    }

    [Fact]
    public void ShippedSet_LevelInfo_HasOneFlagPerLevel()
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot.Resources, "LevelInfo", "LevelInfo.txt"));
        Assert.Equal(Names().Count, text.Length);
        Assert.All(text, c => Assert.True(c is '0' or '1'));
    }

    [Fact]
    public void ShippedSet_EveryLevelHasAUniqueClassicSolution_AndFramesItsBoard()
    {
        foreach (var (name, _) in Names())
        {
            var level = Load(name);
            var r = Solver.Count(Puzzle.FromLevel(level), SolveRule.Classic, 2);
            Assert.True(r.Count == 1 && !r.LimitReached, $"{name}: {r.CountText}");
            Assert.Equal(Framing.FocalLength(level.Size), level.FocalLength);
            Assert.Equal(5f, level.TimeShowHint);
            Assert.Equal(2f, level.TimeShowNextHint);
            Assert.All(level.Routes, rt => Assert.Contains(rt.Color, Palette.Colors));
        }
    }
}
