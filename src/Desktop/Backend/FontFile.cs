/*
 * Reads a font file whole, walks its big-endian table directory and tests the tables against the
 * file length, each other and the glyph count. The path overload only loads the bytes and passes
 * them to the span overload, where the checks build on one another: a table's range and minimum
 * length are proven before a field inside it is read, so the order must stay. The first failed
 * check returns false with a phrase in why that callers put into a message; success leaves why
 * empty. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Checks a TrueType/OpenType file's table layout before the native font loader sees it. That loader trusts
/// the offsets inside the file, so a cut or foreign file makes it read past the end of its buffer and can
/// crash the game; here every table it reads must lie inside the file and agree with the glyph count.
/// </summary>
public static class FontFile
{
    const int MaxTables = 512;

    /// <summary>True when the file can be handed to the font loader; else why not.</summary>
    public static bool LooksUsable(string path, out string why)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = "cannot be read: " + e.Message;
            return false;
        }
        return LooksUsable(data, out why);
    }

    public static bool LooksUsable(ReadOnlySpan<byte> data, out string why)
    {
        if (data.Length < 12) { why = "too short for a font"; return false; }
        uint version = U32(data, 0);
        if (version != 0x00010000 && version != Tag("true") && version != Tag("OTTO"))
        {
            why = "not a TrueType or OpenType font";
            return false;
        }
        int tables = U16(data, 4);
        // The header takes 12 bytes and each directory record 16, so 10 tables need at least 172
        // bytes.
        if (tables == 0 || tables > MaxTables || 12 + 16 * tables > data.Length)
        {
            why = "its table directory does not fit the file";
            return false;
        }

        var found = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            string tag = TagText(U32(data, rec));
            // Held as long because two 32-bit values can wrap when added: 0xFFFFFFF0 + 0x20 would
            // come out as 0x10 and pass the test below. Once the sum is within data.Length, both
            // fit an int.
            long offset = U32(data, rec + 8), length = U32(data, rec + 12);
            if (offset + length > data.Length)
            {
                why = $"table '{tag}' runs past the end of the file";
                return false;
            }
            // When a tag is listed twice the later record wins; the earlier one still had to lie
            // inside the file.
            found[tag] = ((int)offset, (int)length);
        }
        if (!found.TryGetValue("cmap", out var cmap) || !found.TryGetValue("head", out var head)
            || !found.TryGetValue("hhea", out var hhea) || !found.TryGetValue("hmtx", out var hmtx))
        {
            why = "a table every font needs is missing (cmap, head, hhea or hmtx)";
            return false;
        }
        if (head.Length < 54 || hhea.Length < 36 || cmap.Length < 4)
        {
            why = "its head, hhea or cmap table is too short";
            return false;
        }
        int encodings = U16(data, cmap.Offset + 2);
        if (4 + 8 * encodings > cmap.Length)
        {
            why = "its cmap table lists more encodings than it holds";
            return false;
        }
        for (int i = 0; i < encodings; i++)
        {
            // The offset counts from the start of cmap, not of the file, and sits 4 bytes into its
            // 8-byte record.
            long sub = U32(data, cmap.Offset + 4 + 8 * i + 4);
            if (sub + 4 > cmap.Length) { why = "a cmap subtable lies outside its table"; return false; }
        }

        // Without a maxp table the count stays at 65535, so the metrics and loca checks below ask
        // for room for that many glyphs.
        int glyphs = 0xFFFF;
        if (found.TryGetValue("maxp", out var maxp))
        {
            if (maxp.Length < 6) { why = "its maxp table is too short"; return false; }
            glyphs = U16(data, maxp.Offset + 4);
        }
        int longMetrics = U16(data, hhea.Offset + 34);
        // The first longMetrics glyphs take 4 bytes each and the rest 2: 100 glyphs with 40 long
        // entries need 160 + 120 = 280 bytes. Testing longMetrics > glyphs first keeps the
        // difference from going negative.
        if (longMetrics == 0 || longMetrics > glyphs || 4L * longMetrics + 2L * (glyphs - longMetrics) > hmtx.Length)
        {
            why = "its hmtx table is too short for its glyphs";
            return false;
        }

        if (!found.TryGetValue("loca", out var loca) || !found.TryGetValue("glyf", out var glyf))
        {
            // CFF outlines are not indexed through loca, so the checks end here. The space in the
            // tag counts, as tags have four characters.
            if (found.ContainsKey("CFF ") || found.ContainsKey("CFF2")) { why = ""; return true; }
            why = "it holds no glyph outlines (glyf and loca, or CFF)";
            return false;
        }
        int locaFormat = (short)U16(data, head.Offset + 50);
        if (locaFormat is not (0 or 1)) { why = "its head table names an unknown glyph index format"; return false; }
        int entry = locaFormat == 0 ? 2 : 4;
        // Glyph g spans entries g to g + 1, hence one entry more than there are glyphs: 3 glyphs
        // in the 2-byte format need 8 bytes.
        if ((long)(glyphs + 1) * entry > loca.Length)
        {
            why = "its loca table is too short for its glyphs";
            return false;
        }
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, so a stored 50 means byte 100.
            long o = locaFormat == 0 ? U16(data, loca.Offset + 2 * g) * 2L : U32(data, loca.Offset + 4 * g);
            // Equal neighbours are allowed and mean a glyph without an outline; a falling offset
            // would give a negative length.
            if (o < previous || o > glyf.Length)
            {
                // Entry g is the end of glyph g - 1, so a bad entry 5 is reported as glyph 4, and
                // entry 0 as glyph 0.
                why = $"glyph {Math.Max(0, g - 1)} lies outside the glyf table";
                return false;
            }
            previous = o;
        }
        why = "";
        return true;
    }

    /// <summary>
    /// Both readers throw when the bytes are not there, so callers prove the range first.
    /// </summary>
    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    // Non-printable bytes become '?', so a tag can be named in a message.

    static string TagText(uint t)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            // The first character is the highest byte, so the shifts run 24, 16, 8, 0.
            char ch = (char)((t >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }
}
