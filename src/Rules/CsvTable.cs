/*
 * Walks the text once, one character at a time, building a cell, then a line, then the list of
 * lines. The quoted flag decides whether commas and line feeds separate cells or belong to them.
 * EndCell and EndLine are local functions working on the shared cell and line, and EndCell must
 * run first or the pending text would land in the next line.
 */
using System.Text;

namespace Bloomline.Rules;

/// <summary>Reads comma-separated text the way the game does, so the tool sees the level list as the game will.</summary>
public static class CsvTable
{
    /// <summary>Splits text into lines of cells: quotes open anywhere, doubled quotes inside quoting stand for one,
    /// carriage returns are dropped.</summary>
    public static List<List<string>> Parse(string text)
    {
        var lines = new List<List<string>>();
        var line = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // With no line feed after the final cell, the last character has to close the cell and
            // line itself.
            bool last = i == text.Length - 1;
            if (c == '\r') continue;
            if (quoted)
            {
                if (c == '"')
                {
                    if (last)
                    {
                        EndCell();
                        EndLine();
                    }
                    else if (text[i + 1] == '"')
                    {
                        // Keeps one quote of the pair and steps over the second, which would
                        // otherwise end the quoting.
                        cell.Append('"');
                        i++;
                    }
                    else quoted = false;
                    continue;
                }
                cell.Append(c);
                if (last)
                {
                    EndCell();
                    EndLine();
                }
                continue;
            }
            switch (c)
            {
                case '"':
                    // Text before the quote is kept, so a"b,c"d reads as the single cell ab,cd.
                    quoted = true;
                    break;
                case ',':
                    EndCell();
                    // A comma at the very end leaves an empty last cell: "a," gives two cells.
                    if (last) EndLine();
                    break;
                case '\n':
                    EndCell();
                    EndLine();
                    break;
                default:
                    cell.Append(c);
                    if (last)
                    {
                        EndCell();
                        EndLine();
                    }
                    break;
            }
        }
        return lines;

        void EndCell()
        {
            line.Add(cell.ToString());
            cell.Clear();
        }

        void EndLine()
        {
            lines.Add(line);
            // Needs a new list, not Clear, because lines now holds the old one.
            line = [];
            quoted = false;
        }
    }
}
