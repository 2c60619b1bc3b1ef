using System.Text;

/// <summary>
/// A small reader of comma-separated text: quoted cells keep commas and line feeds, a doubled quote mark
/// inside quotes stands for one, carriage returns are dropped. One callback per line.
/// </summary>
public static class CSVReader
{
    /// <summary>Receives one line: its zero-based number and its cells. The list is reused for the next line.</summary>
    public delegate void ReadLineDelegate(int line_index, List<string> line);

    /// <summary>Parses the text and calls <paramref name="line_reader"/> once per line, in order.</summary>
    public static void LoadFromString(string file_contents, ReadLineDelegate line_reader)
    {
        ArgumentNullException.ThrowIfNull(file_contents);
        ArgumentNullException.ThrowIfNull(line_reader);
        int length = file_contents.Length;
        var cell = new StringBuilder();
        var line = new List<string>();
        int lineIndex = 0;
        bool quoted = false;

        void EndCell()
        {
            line.Add(cell.ToString());
            cell.Clear();
        }

        void Deliver()
        {
            line_reader(lineIndex, line);
            line.Clear();
            lineIndex++;
            quoted = false;
        }

        for (int i = 0; i < length; i++)
        {
            char c = file_contents[i];
            bool last = i == length - 1;
            switch (c)
            {
                case '\r':
                    break;
                case '"':
                    if (!quoted)
                    {
                        quoted = true;
                    }
                    else if (last)
                    {
                        EndCell();
                        Deliver();
                    }
                    else if (file_contents[i + 1] == '"')
                    {
                        cell.Append('"');
                        i++;
                    }
                    else
                    {
                        quoted = false;
                    }
                    break;
                case ',':
                    if (quoted)
                    {
                        cell.Append(c);
                        break;
                    }
                    EndCell();
                    if (last) Deliver();
                    break;
                case '\n':
                    if (quoted)
                    {
                        cell.Append(c);
                        break;
                    }
                    EndCell();
                    Deliver();
                    break;
                default:
                    cell.Append(c);
                    if (last)
                    {
                        EndCell();
                        Deliver();
                    }
                    break;
            }
        }
    }
}
