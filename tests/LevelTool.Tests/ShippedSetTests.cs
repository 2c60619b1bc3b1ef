/*
 * Reads the level list and each level file it names once, into a static list that the tests share
 * and only read. A level's index in that list is its place in the shipped order, with the tutorial
 * at 0, and Packs splits the rest into runs of equal board size. Some tests check each level or
 * the whole set, others compare levels within a pack or across the border between two packs. They
 * work on the real resource files, so a change to those files can fail them with no code changed.
 */
using System.Globalization;

namespace Bloomline.LevelTool.Tests;

/// <summary>The level set that ships: it passes validate, and it keeps the rules the set was built to.</summary>
public class ShippedSetTests
{
    /// <summary>
    /// Lazy runs the load on first use and keeps its outcome, an exception included, so one
    /// unreadable level file fails each test that asks for the set.
    /// </summary>
    private static readonly Lazy<List<(string Name, LevelData Level, double Grade)>> Set = new(() =>
    {
        var lines = CsvTable.Parse(File.ReadAllText(Path.Combine(RepoRoot.Resources, "LevelsList.csv")));
        // Columns are found by their header text, so their order in the list is free, but renaming
        // a header breaks the load.
        int name = lines[0].IndexOf("Level"), grade = lines[0].IndexOf("Grade");
        return [.. lines.Skip(1).Select(l => (l[name], LevelFile.Read(Path.Combine(RepoRoot.Resources, l[name] + ".json")),
            double.Parse(l[grade], CultureInfo.InvariantCulture)))];
    });

    // Each pack: its levels' positions in the set (from 1).
    private static List<List<int>> Packs()
    {
        var set = Set.Value;
        var packs = new List<List<int>>();
        for (int i = 1; i < set.Count; i++)
        {
            // The test for i == 1 opens the first pack whatever the tutorial's size, so packs[^1]
            // below exists. Sizes 4, 5, 5, 6 give the packs [1, 2] and [3].
            if (i == 1 || set[i].Level.Size != set[i - 1].Level.Size) packs.Add([]);
            packs[^1].Add(i);
        }
        return packs;
    }

    [Fact]
    public void ShippedSet_PassesValidate()
    {
        // Validate proves every level the only solution under both rules, its stored solution covering the board.
        var faults = Validator.ValidateResources(RepoRoot.Resources);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    [Fact]
    public void ShippedSet_HasThreeThousandLevels_ATutorialThenPacksByRisingSize_FlaggedInLevelInfo()
    {
        var set = Set.Value;
        Assert.Equal(3000, set.Count);
        var tutorial = set[0].Level;
        Assert.Equal(4, tutorial.Size);
        Assert.InRange(tutorial.Routes.Count, 2, 3);
        Assert.All(tutorial.Routes, r => Assert.True(r.CorrectWayPoints.Count <= 7, "tutorial routes are short"));
        var sizes = set.Skip(1).Select(l => l.Level.Size).ToList();
        Assert.Equal(sizes.Order(), sizes);
        Assert.Equal(5, sizes[0]);
        var flags = File.ReadAllText(Path.Combine(RepoRoot.Resources, "LevelInfo", "LevelInfo.txt"));
        // Index 0 is added by hand because Packs leaves the tutorial out. Sizes 4, 5, 5, 6 would
        // need the flags 1101, and the comparison is exact, so even a trailing line break in the
        // file fails.
        var firsts = new HashSet<int>(Packs().Select(p => p[0])) { 0 };
        Assert.Equal(string.Concat(Enumerable.Range(0, set.Count).Select(i => firsts.Contains(i) ? '1' : '0')), flags);
    }

    [Fact]
    public void ShippedSet_FramesItsBoards_AndColoursRoutesFromThePalette()
    {
        foreach (var (name, level, _) in Set.Value)
        {
            Assert.Equal(Framing.FocalLength(level.Size), level.FocalLength);
            Assert.Equal(5f, level.TimeShowHint);
            Assert.Equal(2f, level.TimeShowNextHint);
            Assert.True(level.Routes.Count <= Palette.All.Count, $"{name}: more routes than colours");
            Assert.Equal(Palette.All.Take(level.Routes.Count), level.Routes.Select(r => r.Color));
        }
    }

    [Fact]
    public void ShippedSet_HasNoTwoLevelsAlike_NorLookAlikes()
    {
        var set = Set.Value;
        Assert.Equal(set.Count, set.Select(l => LevelSetBuilder.SymmetryKey(l.Level)).Distinct().Count());
        foreach (var pack in Packs())
        {
            // Each pack is checked alone, with the same zero grade for every level.
            var levels = pack.Select(i => (i, set[i].Level, new Grade(0, 0, 0, 0, 0))).ToList();
            Assert.Equal(levels.Count, LevelSetBuilder.DropLookAlikes(levels).Count);
        }
    }

    [Fact]
    public void ShippedSet_NeedsARealChoiceAfterTheOpening_AndRisesWithinEachPack()
    {
        var set = Set.Value;
        // Skips the tutorial and the opening levels after it.
        for (int i = 1 + LevelSetBuilder.OpeningLevels; i < set.Count; i++)
            Assert.True(new Solver(Puzzle.FromLevel(set[i].Level)).Run(SolveRule.Classic, 1, long.MaxValue, null).Guesses > 0, $"{set[i].Name}: forced moves alone solve it");
        // The list's grades are the grader's own (checked on a sample), so the rise can be read from the list.
        for (int i = 1; i < set.Count; i += 97)
            Assert.Equal(set[i].Grade, Grader.Of(Puzzle.FromLevel(set[i].Level)).Figure, 2);
        foreach (var pack in Packs())
        {
            var grades = pack.Select(i => set[i].Grade).ToList();
            Assert.Equal(grades.Order(), grades);
        }
    }

    [Fact]
    public void ShippedSet_EachPackStartsBelowWhereThePreviousEnded_ButByNoMoreThanAFifth()
    {
        var set = Set.Value;
        var packs = Packs();
        var faults = new List<string>();
        for (int p = 1; p < packs.Count; p++)
        {
            double previous = packs[p - 1].TakeLast(10).Average(i => set[i].Grade);
            double first = packs[p].Take(10).Average(i => set[i].Grade);
            // With a previous average of 20, the first ten must average at least 16 and less than
            // 20.
            if (!(first < previous && first >= 0.8 * previous))
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{set[packs[p][0]].Level.Size} x {set[packs[p][0]].Level.Size}: first ten {first:F2} after {previous:F2}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
