using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vesk;

/// <summary>
/// Pointer recordings as text, one event a line: "FRAME down X Y", "FRAME move X Y", "FRAME up", with X Y a
/// board grid position, or "FRAME down px PX PY", "FRAME move px PX PY" with screen pixels (origin bottom-left).
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
public static class PointerScript
{
    /// <summary>Largest recording read: hours of dragging.</summary>
    public const long MaxFileBytes = BoundedFile.Large;

    /// <summary>Reads a recording file; throws <see cref="IOException"/> when it is not a regular file or too large.</summary>
    public static List<PointerEvent> ReadFile(string path) => Parse(BoundedFile.ReadAllText(path, MaxFileBytes));

    /// <summary>Reads a recording; a malformed line fails with a message naming its line number.</summary>
    public static List<PointerEvent> Parse(string text)
    {
        var events = new List<PointerEvent>();
        var lines = text.Split('\n');
        int lastFrame = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var e = ParseLine(line, i + 1);
            if (e.Frame < lastFrame) throw new FormatException($"line {i + 1}: frame {e.Frame} comes after frame {lastFrame}");
            lastFrame = e.Frame;
            events.Add(e);
        }
        return events;
    }

    static PointerEvent ParseLine(string line, int number)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        FormatException Fail(string why) => new($"line {number}: {why} in '{LogText.Excerpt(line)}'");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw Fail("the frame is not a whole number from 0");
        if (parts.Length < 2) throw Fail("no event after the frame");
        var action = parts[1] switch
        {
            "down" => PointerAction.Down,
            "move" => PointerAction.Move,
            "up" => PointerAction.Up,
            _ => (PointerAction)(-1),
        };
        if ((int)action < 0) throw Fail($"unknown event '{LogText.Excerpt(parts[1], 20)}' (down, move or up)");
        if (action == PointerAction.Up)
        {
            if (parts.Length != 2) throw Fail("'up' takes no position");
            return new PointerEvent(frame, action, false, Vector2.Zero);
        }
        bool pixels = parts.Length > 2 && parts[2] == "px";
        int at = pixels ? 3 : 2;
        if (parts.Length != at + 2) throw Fail(pixels ? "'px' needs two numbers" : "a position needs two numbers");
        Vector2 p;
        if (pixels)
        {
            if (!float.TryParse(parts[at], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                || !float.TryParse(parts[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                throw Fail("the pixels are not numbers");
            p = new Vector2(x, y);
        }
        else
        {
            if (!int.TryParse(parts[at], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gx)
                || !int.TryParse(parts[at + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gy))
                throw Fail("the grid position is not two whole numbers");
            p = new Vector2(gx, gy);
        }
        return new PointerEvent(frame, action, pixels, p);
    }

    /// <summary>One line of a recording.</summary>
    public static string Format(PointerEvent e)
    {
        var sb = new StringBuilder();
        sb.Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(e.Action switch { PointerAction.Down => "down", PointerAction.Move => "move", _ => "up" });
        if (e.Action == PointerAction.Up) return sb.ToString();
        if (e.Pixels)
            sb.Append(" px ").Append(e.Position.X.ToString("0.##", CultureInfo.InvariantCulture)).Append(' ').Append(e.Position.Y.ToString("0.##", CultureInfo.InvariantCulture));
        else
            sb.Append(' ').Append(((int)e.Position.X).ToString(CultureInfo.InvariantCulture)).Append(' ').Append(((int)e.Position.Y).ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
