/*
 * Feeds short texts to CSVReader.LoadFromString and checks the lines its callback receives. Read
 * gathers the lines and checks their numbering, and Show flattens them into one string, so a data
 * row can hold a text and its expected result side by side. The last two tests compare line
 * endings and pin down that the callback's list is reused.
 */
namespace Bloomline.Tests.Flow;

public sealed class CsvReaderTests
{
    static List<string[]> Read(string text)
    {
        var lines = new List<string[]>();
        int expected = 0;
        CSVReader.LoadFromString(text, (index, line) =>
        {
            // Indices must run 0, 1, 2 without a gap, blank lines included.
            Assert.Equal(expected++, index);
            // The copy is needed because the reader clears its list after the callback; a kept
            // reference would end up empty.
            lines.Add(line.ToArray());
        });
        return lines;
    }

    /// <summary>
    /// Cells are wrapped in angle marks so that a blank line, "[&lt;&gt;]", differs from no lines
    /// at all, "".
    /// </summary>
    static string Show(List<string[]> lines) => string.Join(" | ", lines.Select(l => "[" + string.Join(",", l.Select(c => "<" + c + ">")) + "]"));

    [Theory]
    [InlineData("", "")]
    [InlineData("a,b\nc,d\n", "[<a>,<b>] | [<c>,<d>]")]
    [InlineData("a,b\r\nc,d\r\n", "[<a>,<b>] | [<c>,<d>]")]
    [InlineData("a,b\nc,d", "[<a>,<b>] | [<c>,<d>]")]
    [InlineData("a,b\r\nc,d", "[<a>,<b>] | [<c>,<d>]")]
    // A final line ending in a bare carriage return is not delivered.
    [InlineData("a\nb\r", "[<a>]")]
    [InlineData("a\n\nb\n", "[<a>] | [<>] | [<b>]")]
    [InlineData("a,\nb", "[<a>,<>] | [<b>]")]
    [InlineData("a,b,", "[<a>,<b>]")]
    [InlineData("\"x,y\",z\n", "[<x,y>,<z>]")]
    [InlineData("\"one\ntwo\",3\n", "[<one\ntwo>,<3>]")]
    [InlineData("\"say \"\"hi\"\"\",b\n", "[<say \"hi\">,<b>]")]
    [InlineData("ab\"c,d\"e\n", "[<abc,de>]")]
    [InlineData("a,\"b\"", "[<a>,<b>]")]
    // Text ending inside quotes on a comma or line feed, or right after a doubled quote, loses its last line.
    [InlineData("a\n\"b,", "[<a>]")]
    [InlineData("a\n\"b\n", "[<a>]")]
    [InlineData("a\n\"b\"\"", "[<a>]")]
    public void Lines_follow_the_character_table(string text, string expected) =>
        Assert.Equal(expected, Show(Read(text)));

    [Fact]
    public void Crlf_and_lf_give_the_same_lines()
    {
        const string lf = "Level,Note\nLevels/A,\"x, y\"\nLevels/B,z\n";
        Assert.Equal(Show(Read(lf)), Show(Read(lf.Replace("\n", "\r\n"))));
    }

    [Fact]
    public void The_line_list_is_reused_and_cleared_after_each_call()
    {
        var seen = new List<List<string>>();
        CSVReader.LoadFromString("a\nb\n", (_, line) => seen.Add(line));
        Assert.Same(seen[0], seen[1]);
        Assert.Empty(seen[1]);
    }
}
