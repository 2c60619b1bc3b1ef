/*
 * Drives the command line in-process through Run, which hands Cli.Run string writers and returns
 * the exit code with both texts. The first tests feed it bad arguments and an unreadable level
 * file, and expect a non-zero code with one line on the error writer. The last test chains
 * generate, solve, grade and validate over one temporary folder, so each step there depends on the
 * files left by the one before.
 */
namespace Bloomline.LevelTool.Tests;

public class CliTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Each case pairs an argument list with a fragment of the expected message, so wording around
    /// the fragment may change freely. In the 5 x 5 case, 30 routes would need 60 end tiles where
    /// the board has 25.
    /// </summary>
    [Theory]
    [InlineData(new[] { "frobnicate" }, "unknown command")]
    [InlineData(new[] { "solve" }, "solve needs exactly one FILE")]
    [InlineData(new[] { "solve", "no/such/file.json" }, "no file")]
    [InlineData(new[] { "generate", "--size", "abc", "--routes", "3", "--count", "1", "--out", "x" }, "--size needs a whole number")]
    [InlineData(new[] { "generate", "--size", "5", "--routes", "3", "--count", "1" }, "generate needs --out DIR")]
    [InlineData(new[] { "generate", "--size", "5", "--routes", "30", "--count", "1", "--out", "x" }, "do not fit")]
    [InlineData(new[] { "generate", "--size", "9", "--routes", "12-8", "--count", "1", "--out", "x" }, "the fewest first")]
    [InlineData(new[] { "generate", "--size", "9", "--routes", "8-x", "--count", "1", "--out", "x" }, "--routes needs a whole number or MIN-MAX")]
    [InlineData(new[] { "generate", "--size", "5", "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "grade" }, "grade needs at least one FILE")]
    [InlineData(new[] { "validate", "no/such/dir" }, "no folder")]
    [InlineData(new[] { "bench", "--levels", "0" }, "--levels must be between 1 and 1000")]
    [InlineData(new[] { "bench", "--sizes", "14,x" }, "--sizes needs board sizes separated by commas")]
    public void BadInput_GivesOneClearLine_AndNonZeroExit(string[] args, string expected)
    {
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        // Empty entries are dropped so that the line break ending the message does not count as a
        // second line.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
    }

    /// <summary>
    /// Both commands that read a level file have to turn a parse failure into exit code 1 and a
    /// plain message, without letting the exception's type name through.
    /// </summary>
    [Fact]
    public void BrokenLevelFile_GivesOneLine_NotAStackTrace()
    {
        var file = Path.Combine(RepoRoot.Fixtures, "Broken", "Levels", "BadJson.json");
        foreach (var cmd in new[] { "solve", "grade" })
        {
            var (code, _, err) = Run(cmd, file);
            Assert.Equal(1, code);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("not a level file", line);
            Assert.DoesNotContain("Exception", line);
        }
    }

    [Fact]
    public void Generate_ThenSolve_ThenValidate()
    {
        var dir = Directory.CreateTempSubdirectory("leveltool-");
        try
        {
            var levels = Path.Combine(dir.FullName, "Levels");
            var (code, _, _) = Run("generate", "--size", "5", "--routes", "4", "--count", "3", "--seed", "9", "--out", levels);
            Assert.Equal(0, code);
            // GetFiles promises no order, so the names are sorted to make files[0] and files[1]
            // the same levels on every run.
            var files = Directory.GetFiles(levels, "*.json").Order().ToList();
            Assert.Equal(3, files.Count);

            var solve = Run("solve", files[0]);
            Assert.Equal(0, solve.Code);
            Assert.Contains("classic rule (every tile covered): 1 solution", solve.Out);
            Assert.Contains("game rule (tiles may stay empty): ", solve.Out);

            var grade = Run("grade", files[0], files[1]);
            Assert.Equal(0, grade.Code);
            // grade prints one line per file, hence two lines for two files.
            Assert.Equal(2, grade.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

            // validate takes the folder above Levels, and the list names each level relative to it
            // without the .json ending. The three names must match those that generate gave its
            // files.
            File.WriteAllText(Path.Combine(dir.FullName, "LevelsList.csv"), "Level\nLevels/Level_001\nLevels/Level_002\nLevels/Level_003\n");
            var ok = Run("validate", dir.FullName);
            Assert.Equal(0, ok.Code);
            Assert.Contains("3 levels checked, 0 faults", ok.Out);

            // Level_009 was never generated, so the rewritten list has one entry without a file,
            // which must turn the exit code to 1.
            File.WriteAllText(Path.Combine(dir.FullName, "LevelsList.csv"), "Level\nLevels/Level_001\nLevels/Level_009\n");
            var bad = Run("validate", dir.FullName);
            Assert.Equal(1, bad.Code);
            Assert.Contains("Levels/Level_009: missing: no file Levels/Level_009.json", bad.Out);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
