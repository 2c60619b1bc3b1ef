/*
 * Checks the level generator mainly by handing its output to independent judges: the validator,
 * the solver and direct counts over the stored paths. A Generator is built from a size, a route
 * count or range, and a seed, and successive Next calls then yield its levels, so tests loop over
 * Next to cover later levels too. The remaining tests cover refused requests, the focal length and
 * the reading and writing of level files, where a generated level serves as sample data.
 */
namespace Bloomline.LevelTool.Tests;

public class GeneratorTests
{
    [Theory]
    [InlineData(5, 4)]
    [InlineData(6, 5)]
    [InlineData(7, 7)]
    public void Generated_Levels_AreUniqueFullCoversWithStoredSolutions(int size, int routes)
    {
        var gen = new Generator(size, routes, 5);
        var keys = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            var level = gen.Next();
            Assert.NotNull(level);
            Assert.Equal(size, level.Size);
            Assert.Equal(routes, level.Routes.Count);
            Assert.Equal(Framing.FocalLength(size), level.FocalLength);
            Assert.Equal(5f, level.TimeShowHint);
            Assert.Equal(2f, level.TimeShowNextHint);
            Assert.Empty(Validator.ValidateLevel("gen", level));
            var tiles = level.Routes.SelectMany(r => r.CorrectWayPoints).ToList();
            // The two counts work together: 25 distinct tiles on a 5 x 5 board show that none is
            // missed, and 25 in total show that none is held twice.
            Assert.Equal(size * size, tiles.Distinct().Count());
            Assert.Equal(size * size, tiles.Count);
            for (int r = 0; r < routes; r++)
            {
                Assert.Equal(level.Routes[r].Src, level.Routes[r].CorrectWayPoints[0]);
                Assert.Equal(level.Routes[r].Des, level.Routes[r].CorrectWayPoints[^1]);
                Assert.Equal(Palette.Colors[r], level.Routes[r].Color);
            }
            var result = Solver.Count(Puzzle.FromLevel(level), SolveRule.Classic);
            Assert.Equal(1, result.Count);
            // A count of 1 proves uniqueness only if the search ran to its end instead of stopping
            // at a limit.
            Assert.False(result.LimitReached);
            // Add returns false for a text already in the set, so a repeat among the four levels
            // fails here.
            Assert.True(keys.Add(LevelFile.ToJson(level)), "the same level twice");
        }
    }

    [Theory]
    [InlineData(6, 4, 8)]
    [InlineData(8, 6, 12)]
    [InlineData(12, 14, 22)]
    public void ARangeOfRoutes_SplitsRoutesUntilTheLevelIsUniqueUnderBothRules(int size, int minRoutes, int maxRoutes)
    {
        var gen = new Generator(size, minRoutes, maxRoutes, 8);
        for (int i = 0; i < 4; i++)
        {
            var level = gen.Next();
            Assert.NotNull(level);
            Assert.InRange(level.Routes.Count, minRoutes, maxRoutes);
            // Past the twelve well-separated colours, routes take the extra ones, each its own.
            Assert.Equal(Palette.All.Take(level.Routes.Count), level.Routes.Select(r => r.Color));
            // The validator proves the level unique under the covering and the game rule, and its stored solution
            // covering the board.
            Assert.Empty(Validator.ValidateLevel("gen", level));
        }
    }

    /// <summary>
    /// Compares the same seeds with and without MergeTries. For each seed merging may leave the
    /// route count unchanged but must not raise it, and the merged level still has to pass the
    /// validator.
    /// </summary>
    [Fact]
    public void Merging_back_leaves_fewer_routes_still_unique_and_never_touching_themselves()
    {
        int fewer = 0;
        for (int seed = 1; seed <= 4; seed++)
        {
            // The same seed makes the same first level up to the merging, so the merged one can only have fewer routes.
            var plain = new Generator(10, 6, 16, seed).Next();
            var merged = new Generator(10, 6, 16, seed) { MergeTries = 40 }.Next();
            Assert.NotNull(plain);
            Assert.NotNull(merged);
            Assert.True(merged.Routes.Count <= plain.Routes.Count, $"seed {seed}: {merged.Routes.Count} routes after merging, {plain.Routes.Count} before");
            if (merged.Routes.Count < plain.Routes.Count) fewer++;
            Assert.Empty(Validator.ValidateLevel("merged", merged));
            foreach (var route in merged.Routes)
            {
                var way = route.CorrectWayPoints;
                // Consecutive waypoints are neighbours by nature, so j starts two steps on. A way
                // such as (0,0), (1,0), (1,1), (0,1) fails at i = 0 and j = 3, whose tiles lie one
                // step apart.
                for (int i = 0; i < way.Count; i++)
                    for (int j = i + 2; j < way.Count; j++)
                        Assert.False(Math.Abs(way[i].X - way[j].X) + Math.Abs(way[i].Y - way[j].Y) == 1, $"seed {seed}: a route touches itself at {way[i]} and {way[j]}");
            }
        }
        // Without this check the test would also pass if merging did nothing at all.
        Assert.True(fewer > 0, "merging never joined two routes");
    }

    [Fact]
    public void SameSeed_SameLevels()
    {
        var a = new Generator(6, 5, 42);
        var b = new Generator(6, 5, 42);
        // Comparing three levels in turn shows that the generators stay in step after the first
        // one too.
        for (int i = 0; i < 3; i++) Assert.Equal(LevelFile.ToJson(a.Next()!), LevelFile.ToJson(b.Next()!));
    }

    /// <summary>
    /// The constructor itself must throw, before any Next call. Five routes need ten end tiles but
    /// a 3 x 3 board has nine, a single tile cannot hold two ends, and zero routes make no level.
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(1, 1)]
    [InlineData(5, 0)]
    public void ImpossibleRequests_AreRefused(int size, int routes)
    {
        Assert.Throws<ArgumentException>(() => new Generator(size, routes, 1));
    }

    /// <summary>
    /// In these cases size times focal length is always 600: 5 x 120, 6 x 100 and 10 x 60.
    /// </summary>
    [Theory]
    [InlineData(5, 120f)]
    [InlineData(6, 100f)]
    [InlineData(10, 60f)]
    public void FocalLength_FallsWithBoardSize(int size, float expected)
    {
        Assert.Equal(expected, Framing.FocalLength(size), 3);
    }

    /// <summary>
    /// Only the start of the message is compared, so the parser's own detail after the opening
    /// bracket is left free. The case with neither size nor routes also fixes which of the two is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("{\"size\":\"abc\"}", "not a level file (")]
    [InlineData("{\"size\":3,\"focalLength\":1,\"timeShowHint\":5,\"routes\":[{\"src\":{\"x\":0}}]}", "not a level file (")]
    [InlineData("{\"focalLength\":1}", "routes are missing")]
    [InlineData("[]", "not a level file (")]
    [InlineData("null", "the file is empty")]
    [InlineData("{\"size\":40,\"routes\":[]}", "size 40 is above the largest board, 32")]
    public void LevelFile_NamesTheProblem(string json, string message)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void LevelFile_RoundTrips()
    {
        var level = new Generator(5, 4, 3).Next()!;
        var again = LevelFile.Parse(LevelFile.ToJson(level));
        Assert.Equal(LevelFile.ToJson(level), LevelFile.ToJson(again));
        // Equal texts alone would not reveal waypoints that the writer left out both times, so the
        // paths are compared as objects as well.
        Assert.Equal(level.Routes.Select(r => r.CorrectWayPoints), again.Routes.Select(r => r.CorrectWayPoints));
    }
}
