/*
 * Damages a sound system font in memory, one way per row, and checks that FontFile.LooksUsable
 * refuses it with a reason containing the expected words. Apply makes the damage and uses Record
 * to find the table entry to edit; the font on disk is only read. The edits follow the TrueType
 * layout: a 12-byte header, then 16-byte table records, with big-endian numbers.
 */
using System.Buffers.Binary;
using Bloomline.Desktop.Backend;

namespace Bloomline.Tests.Desktop;

/// <summary>Font files are checked before the native loader, which reads past a damaged file's end, sees them.</summary>
public sealed class FontFileTests
{
    public enum Damage { None, Empty, Text, Cut, HeaderOnly, TableCountTooHigh, TablePastTheEnd, GlyphPastTheGlyphs, NoCmap }

    [Theory]
    [InlineData(Damage.None, "")]
    [InlineData(Damage.Empty, "too short")]
    [InlineData(Damage.Text, "not a TrueType")]
    [InlineData(Damage.Cut, "past the end")]
    [InlineData(Damage.HeaderOnly, "table directory")]
    [InlineData(Damage.TableCountTooHigh, "table directory")]
    [InlineData(Damage.TablePastTheEnd, "past the end")]
    [InlineData(Damage.GlyphPastTheGlyphs, "outside the glyf table")]
    [InlineData(Damage.NoCmap, "missing")]
    public void Damaged_fonts_are_refused_with_the_reason_and_a_sound_one_passes(Damage damage, string says)
    {
        var path = FontLocator.Find(bold: false);
        // Other extensions may hold outlines without a loca table, and Record would throw for the
        // row that edits it.
        if (path is null || !path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            Assert.Skip("no TrueType system font to start from");
        var data = File.ReadAllBytes(path);
        data = Apply(damage, data);

        bool usable = FontFile.LooksUsable(data, out var why);
        Assert.Equal(damage == Damage.None, usable);
        // Every string contains the empty one, so the sound font needs an exact comparison.
        if (damage == Damage.None) Assert.Equal("", why);
        else Assert.Contains(says, why);
    }

    static byte[] Apply(Damage damage, byte[] font)
    {
        switch (damage)
        {
            case Damage.Empty: return [];
            case Damage.Text: return "not a font at all, just some words"u8.ToArray();
            case Damage.Cut: return font[..(font.Length / 2)];
            // The header keeps its table count, but none of the records it announces follow.
            case Damage.HeaderOnly: return font[..12];
            // Offset 4 holds the table count; 4000 records would need 12 + 16 × 4000 = 64,012
            // bytes.
            case Damage.TableCountTooHigh: BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 4000); return font;
            // A record holds its table's offset at byte 8. The head table is 54 bytes long, so
            // starting 10 bytes before the end makes it run out of the file.
            case Damage.TablePastTheEnd: BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Record(font, "head") + 8), (uint)font.Length - 10); return font;
            // Only the tag changes, to "xmap"; the table's data stays, but a search by name no
            // longer finds it.
            case Damage.NoCmap: font[Record(font, "cmap")] = (byte)'x'; return font;
            case Damage.GlyphPastTheGlyphs:
                {
                    int head = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, "head") + 8));
                    int loca = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, "loca") + 8));
                    // The field at byte 50 of head gives the width of loca entries: 1 for 32-bit
                    // offsets, 0 for 16-bit offsets stored halved. Entry 2, where the second glyph
                    // ends, is therefore at byte 8 or byte 4, and the short value 0xFFF0 means
                    // byte 131,040.
                    bool wide = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(head + 50)) == 1;
                    // The second glyph's end points far beyond the outline table.
                    if (wide) BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca + 8), 0x7FFFFFF0);
                    else BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(loca + 4), 0xFFF0);
                    return font;
                }
            default: return font;
        }
    }

    /// <summary>Where a table's record starts in the table directory.</summary>
    static int Record(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        // Throwing stops the test before an edit lands on unrelated bytes.
        throw new InvalidOperationException("no table " + tag);
    }
}
