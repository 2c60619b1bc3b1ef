/*
 * Tests the command line without starting the app. The CommandLine constructor does the parsing
 * and refuses a bad line with a CommandLineException; Get, Has, GetInt and Demo then only read
 * what it accepted. The last test compares the flags named in the app's sources with the table the
 * constructor checks against.
 */
using Bloomline.Desktop;

namespace Bloomline.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// The cases include values of the right form but out of range: 99999999999 is beyond an int's
    /// 2147483647. In "--replay --headless" the second flag is not taken as the file name.
    /// </summary>
    [Theory]
    [InlineData("--level abc", "--level takes a whole number")]
    [InlineData("--level 99999999999", "--level takes a whole number")]
    [InlineData("--autoplay abc", "--autoplay takes a whole number from 0")]
    [InlineData("--autoplay -1", "--autoplay takes a whole number from 0")]
    [InlineData("--android-api abc", "--android-api takes a whole number from 1")]
    [InlineData("--width 0", "--width takes a whole number from 1")]
    [InlineData("--frames 1.5", "--frames takes a whole number from 1")]
    [InlineData("--menu shop", "--menu takes one of settings, rate, exit, levels, puzzles, designer")]
    [InlineData("--analytics-check maybe", "--analytics-check takes one of ok, fail")]
    [InlineData("--level", "--level takes a whole number")]
    [InlineData("--replay --headless", "--replay takes a file name")]
    [InlineData("--levle 5", "unknown flag '--levle' (did you mean --level?)")]
    [InlineData("--teleport", "unknown flag '--teleport'; see --help")]
    [InlineData("--headless --headless", "--headless is given twice")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--demo", "--demo takes a demo name: board, framework, shadows")]
    public void A_bad_flag_or_value_is_refused_naming_the_flag_and_what_it_takes(string line, string expected)
    {
        // The line is split at each space, so a case cannot hold an argument that contains one.
        var e = Assert.Throws<CommandLineException>(() => new CommandLine(line.Split(' ')));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Values_are_read_as_given_and_the_demo_keeps_what_follows_its_name()
    {
        var cl = new CommandLine(["--level", "-3", "--headless", "--menu", "rate", "--demo", "board", "x.json", "--hold"]);
        // -3 is read as the value although it starts with a dash. The next line asks for a flag
        // that was not given and gets the fallback.
        Assert.Equal(-3, cl.GetInt("--level", 1));
        Assert.Equal(7, cl.GetInt("--frames", 7));
        Assert.True(cl.Has("--headless"));
        Assert.Equal("rate", cl.Get("--menu"));
        Assert.Equal("board", cl.Demo);
        // --hold is no error here: what follows the demo's name is handed on to the demo
        // unchecked.
        Assert.Equal(["x.json", "--hold"], cl.DemoArgs);
    }

    [Fact]
    public void Help_is_given_whatever_else_the_line_holds()
    {
        // --levle alone would throw, so --help must take effect before unknown flags are refused.
        Assert.True(new CommandLine(["--levle", "x", "--help"]).Has("--help"));
    }

    [Fact]
    public void Every_flag_the_app_reads_is_a_known_flag()
    {
        // Flags read anywhere in the app's sources (Get, Has, GetInt, or compared with ==) must be in the table, or the line refuses them.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Bloomline.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        // Finds only flags written as string literals in a Get, Has, GetInt or Contains call or
        // after ==; a flag name held in a variable or constant escapes this search.
        var read = Directory.EnumerateFiles(Path.Combine(root.FullName, "src"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), @"(?:(?:Get|Has|GetInt|Contains)\(|==\s*)""(--[a-z-]+)""").Select(m => m.Groups[1].Value))
            .Where(n => n != "--demo")
            .Distinct()
            .ToArray();
        // Both ways of reading are found: through the command line and by comparing raw arguments.
        Assert.Contains("--frames", read);
        // These two guard the pattern itself: if it stopped matching, the list would be empty and
        // the final check would pass without testing anything.
        Assert.Contains("--menu", read);
        var known = CommandLine.Flags.Select(f => f.Name).ToHashSet();
        Assert.All(read, n => Assert.Contains(n, known));
    }
}
