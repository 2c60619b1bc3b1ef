/*
 * Greedy word wrap and measuring for one label, with the result kept so a later draw can reuse it.
 * The caller asks Matches first and calls Build when it returns false; Build records its inputs
 * for the next comparison and fills Lines and LineWidths in step, one entry per line. An instance
 * holds one layout at a time, and each Build replaces the previous one.
 */
using System.Text;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>A label broken into lines for one font size and width; rebuilt only when those change.</summary>
internal sealed class TextLayout
{
    public string Value = "";
    public float FontPx;
    public float WidthPx;
    public bool Wrap;
    public uint FontId;
    public byte[][] Lines = [];
    public float[] LineWidths = [];

    /// <summary>
    /// The tolerances are measured from the last build, so slow drift adds up until it forces a
    /// rebuild. Width counts only when wrapping, because unwrapped lines don't depend on it.
    /// </summary>
    public bool Matches(string value, float fontPx, float widthPx, bool wrap, uint fontId) =>
        ReferenceEquals(value, Value) | value == Value
        && MathF.Abs(fontPx - FontPx) < 0.25f
        && (!wrap || MathF.Abs(widthPx - WidthPx) < 0.5f)
        && wrap == Wrap && fontId == FontId;

    public void Build(string value, float fontPx, float widthPx, bool wrap, Font font, float spacing)
    {
        Value = value; FontPx = fontPx; WidthPx = widthPx; Wrap = wrap; FontId = font.Texture.Id;
        var lines = new List<string>();
        foreach (var paragraph in value.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap) { lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var current = new StringBuilder();
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // The length test lets a word wider than the limit stand alone and overflow
                // instead of producing an empty line before it.
                if (current.Length > 0 && Measure(font, candidate, fontPx, spacing) > widthPx + 0.5f)
                {
                    lines.Add(current.ToString());
                    current.Clear().Append(word);
                }
                else current.Clear().Append(candidate);
            }
            lines.Add(current.ToString());
        }
        Lines = new byte[lines.Count][];
        LineWidths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(lines[i]);
            // The extra byte stays zero and ends the string for Raylib's native text call, so an
            // empty line has length 1.
            Lines[i] = new byte[bytes.Length + 1];
            bytes.CopyTo(Lines[i], 0);
            LineWidths[i] = Measure(font, lines[i], fontPx, spacing);
        }
    }

    static float Measure(Font font, string s, float px, float spacing) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, px, spacing).X;
}
