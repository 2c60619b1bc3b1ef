using System.Text;

namespace Bloomline.Files;

/// <summary>Pieces of untrusted text made fit for one log line.</summary>
public static class LogText
{
    /// <summary>Longest excerpt of a bad line that a log line quotes, in characters.</summary>
    public const int ExcerptLength = 60;

    /// <summary>
    /// At most <paramref name="max"/> characters of <paramref name="text"/>, control characters escaped
    /// ("\n", "\t", "\u001b") so that a bad file cannot break or colour the log, with "…" when cut.
    /// </summary>
    public static string Excerpt(string? text, int max = ExcerptLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        int taken = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (taken >= max) { sb.Append('…'); break; }
            char c = text[i];
            if (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) && !(char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])))
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085')
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
            taken++;
        }
        return sb.ToString();
    }
}
