/*
 * Tests the font cache through real files in a temporary folder that each test instance makes and
 * deletes. The two tests that need a window run their body in a child process: the parent hands
 * over to Isolated.Run and returns, while the child rasterises a font, stores it, waits for the
 * writes and loads it back. ReadAhead opens a second cache on the same folder, so what it returns
 * must come from disk. The last two tests open no window; one of them replaces the static
 * FontLocator.Lookup and has to reset it.
 */
using Bloomline.Desktop.Backend;
using Raylib_cs;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// Fonts kept between runs: a kept font must draw as the freshly rasterised one, and a file that does not
/// belong to exactly this font, size and glyph set, or is damaged, must not be used.
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class FontCacheTests : IDisposable
{
    /// <summary>
    /// Code points 32 to 126, the printable ASCII range, plus the ellipsis: 96 in all. The measured
    /// text "Level 12 …" needs that last one.
    /// </summary>
    static readonly int[] Glyphs = [.. Enumerable.Range(32, 95), 0x2026];

    /// <summary>
    /// xUnit makes a new instance for each test case, and the child process makes its own, so the
    /// GUID keeps parent, child and theory rows out of each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomline-fontcache-" + Guid.NewGuid().ToString("N"));

    public FontCacheTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open raises IOException; the folder is then left behind instead of
        // failing a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // A copy of the system's font, so that its time of change can be moved.
    string FontCopy()
    {
        var system = FontLocator.Find(bold: false);
        // Assert.Skip throws, so the copy below is made only from a path that exists and that
        // FontFile accepts.
        if (system is null || !FontFile.LooksUsable(system, out _)) Assert.Skip("no usable TrueType font on this machine");
        var copy = Path.Combine(_dir, "Sans" + Path.GetExtension(system));
        File.Copy(system, copy);
        return copy;
    }

    [Fact]
    public unsafe void A_kept_font_has_the_glyphs_metrics_and_atlas_of_the_rasterised_one()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        // The child runs this same method again with InChild true and goes past this line; the
        // parent only passes on its outcome.
        if (!Isolated.InChild) { Isolated.Run(typeof(FontCacheTests), nameof(A_kept_font_has_the_glyphs_metrics_and_atlas_of_the_rasterised_one)); return; }
        lock (WindowTests.WindowGate)
        {
            var font = FontCopy();
            using var host = TestWindow.Open(_dir, 200, 200);
            var cache = new FontCache(Path.Combine(_dir, "cache"));
            var fresh = Raylib.LoadFontEx(font, 40, Glyphs, Glyphs.Length);
            // The miss before Store shows the folder starts without this font, so the later hit
            // can only come from what Store wrote.
            Assert.False(cache.TryLoad(font, 40, Glyphs, out _));
            cache.Store(font, 40, Glyphs, fresh);
            cache.WaitForWrites();
            // As the next start reads it: ahead, on a worker, while the window opens.
            Assert.True(ReadAhead(Path.Combine(_dir, "cache")).TryLoad(font, 40, Glyphs, out var kept));

            Assert.Equal((fresh.BaseSize, fresh.GlyphCount, fresh.GlyphPadding), (kept.BaseSize, kept.GlyphCount, kept.GlyphPadding));
            Assert.Equal((fresh.Texture.Width, fresh.Texture.Height, fresh.Texture.Format), (kept.Texture.Width, kept.Texture.Height, kept.Texture.Format));
            for (int i = 0; i < fresh.GlyphCount; i++)
            {
                var (a, b) = (fresh.Glyphs[i], kept.Glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal(fresh.Recs[i], kept.Recs[i]);
            }
            var pa = Raylib.LoadImageFromTexture(fresh.Texture);
            var pb = Raylib.LoadImageFromTexture(kept.Texture);
            // One size serves both images because width, height and format were asserted equal
            // above; otherwise the span over pb could run past its pixels.
            int bytes = Raylib.GetPixelDataSize(pa.Width, pa.Height, pa.Format);
            Assert.True(new ReadOnlySpan<byte>(pa.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(pb.Data, bytes)), "the kept atlas differs");
            // Two blank atlases would compare equal too. A value strictly between 0 and 255 shows
            // that smoothed glyph edges are really there.
            Assert.Contains(new ReadOnlySpan<byte>(pb.Data, bytes).ToArray(), v => v != 0 && v != 255);
            Raylib.UnloadImage(pa);
            Raylib.UnloadImage(pb);
            Assert.Equal(Raylib.MeasureTextEx(fresh, "Level 12 …", 40, 1), Raylib.MeasureTextEx(kept, "Level 12 …", 40, 1));
            // Both fonts own a texture, so they are unloaded here, before the host declared above
            // is disposed and the window goes.
            Raylib.UnloadFont(kept);
            Raylib.UnloadFont(fresh);
        }
    }

    /// <summary>
    /// The first two change what is asked for, the third changes the font file, and the last three
    /// change the cache's own file.
    /// </summary>
    public enum Change { OtherSize, OtherGlyphs, FontFileChanged, ByteFlipped, CutShort, ForeignFile }

    [Theory]
    [InlineData(Change.OtherSize)]
    [InlineData(Change.OtherGlyphs)]
    [InlineData(Change.FontFileChanged)]
    [InlineData(Change.ByteFlipped)]
    [InlineData(Change.CutShort)]
    [InlineData(Change.ForeignFile)]
    public void A_kept_font_that_does_not_fit_or_is_damaged_is_not_used_and_is_made_again(Change change)
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (!Isolated.InChild) { Isolated.Run(typeof(FontCacheTests), nameof(A_kept_font_that_does_not_fit_or_is_damaged_is_not_used_and_is_made_again), change.ToString()); return; }
        // The child is started by method name, so it runs all six rows. Started for CutShort, it
        // does the work in that row and returns here in the other five.
        if (!Isolated.IsCase(change.ToString())) return;
        lock (WindowTests.WindowGate)
        {
            var font = FontCopy();
            using var host = TestWindow.Open(_dir, 200, 200);
            var folder = Path.Combine(_dir, "cache");
            var cache = new FontCache(folder);
            var fresh = Raylib.LoadFontEx(font, 24, Glyphs, Glyphs.Length);
            cache.Store(font, 24, Glyphs, fresh);
            cache.WaitForWrites();
            // A hit before the change proves the entry was good, so the misses below are down to
            // the change alone.
            Assert.True(cache.TryLoad(font, 24, Glyphs, out var hit));
            Raylib.UnloadFont(hit);

            int size = change == Change.OtherSize ? 25 : 24;
            int[] glyphs = change == Change.OtherGlyphs ? [.. Glyphs, 0x20AC] : Glyphs;
            // Single throws unless storing one font left exactly one .font file.
            var file = Directory.GetFiles(folder, "*.font").Single();
            var bytes = File.ReadAllBytes(file);
            switch (change)
            {
                // The font's bytes stay the same and its time moves backwards, so a check that
                // only looks for a newer font file would miss this.
                case Change.FontFileChanged: File.SetLastWriteTimeUtc(font, File.GetLastWriteTimeUtc(font).AddMinutes(-5)); break;
                // Flips one bit in the middle and keeps the length, so a size check alone cannot
                // notice it.
                case Change.ByteFlipped: bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(file, bytes); break;
                // Keeps the first two thirds: of 3000 bytes, 2000 remain, with the start of the
                // file intact.
                case Change.CutShort: File.WriteAllBytes(file, bytes[..(bytes.Length * 2 / 3)]); break;
                case Change.ForeignFile: File.WriteAllBytes(file, "not a kept font at all"u8.ToArray()); break;
            }
            // The instance that stored the font and had a hit must refuse as well, not only one
            // that starts from the folder.
            Assert.False(cache.TryLoad(font, size, glyphs, out _));
            Assert.False(ReadAhead(folder).TryLoad(font, size, glyphs, out _));

            // Rasterised again and kept, the next start finds it.
            var again = Raylib.LoadFontEx(font, size, glyphs, glyphs.Length);
            cache.Store(font, size, glyphs, again);
            cache.WaitForWrites();
            Assert.True(cache.TryLoad(font, size, glyphs, out var rebuilt));
            Assert.Equal(again.GlyphCount, rebuilt.GlyphCount);
            Raylib.UnloadFont(rebuilt);
            Raylib.UnloadFont(again);
            Raylib.UnloadFont(fresh);
        }
    }

    static FontCache ReadAhead(string folder)
    {
        // Nothing waits between Preload and the caller's TryLoad, so TryLoad must answer correctly
        // even while the reading is still going on.
        var cache = new FontCache(folder);
        cache.Preload();
        return cache;
    }

    [Fact]
    public async Task The_fonts_asked_for_ahead_serve_the_first_text_unless_the_lookup_changed_since()
    {
        var font = FontCopy();
        int asked = 0;
        try
        {
            // The lookup runs on a worker thread, hence the interlocked count.
            FontLocator.Lookup = _ => { Interlocked.Increment(ref asked); return font; };
            var set = new FontSet();
            set.Adopt(FontSet.SearchAhead());
            Assert.True(set.HasTrueType);
            // Regular and bold, asked once each, on the worker.
            Assert.Equal(2, asked);

            FontLocator.Lookup = _ => null;
            var stale = FontSet.SearchAhead();
            // Awaiting the answer makes sure the search ran with the lookup that finds nothing;
            // replacing the lookup earlier would let the search see the new one. Adopting this
            // outdated answer must then still end with a font.
            Assert.Null((await stale.Answer).Regular);
            FontLocator.Lookup = _ => font;
            var other = new FontSet();
            other.Adopt(stale);
            Assert.True(other.HasTrueType);
        }
        finally
        {
            // The lookup is static: left in place, it would hand later tests a path inside a
            // folder that Dispose has deleted.
            FontLocator.Lookup = null;
        }
    }

    [Fact]
    public void The_font_files_found_are_remembered_only_while_they_are_there()
    {
        var regular = Path.Combine(_dir, "Regular.ttf");
        var bold = Path.Combine(_dir, "Bold.ttf");
        // One letter is no font, so Found is expected to check that the file is there, not what it
        // holds.
        File.WriteAllText(regular, "r");
        File.WriteAllText(bold, "b");
        var folder = Path.Combine(_dir, "cache");
        var cache = new FontCache(folder);
        Assert.Null(cache.Found(bold: false));

        cache.RememberFound(regular, bold);
        // A new instance for each question has no memory of RememberFound, so the paths must come
        // from the folder.
        Assert.Equal(regular, new FontCache(folder).Found(bold: false));
        Assert.Equal(bold, new FontCache(folder).Found(bold: true));

        File.Delete(bold);
        Assert.Null(cache.Found(bold: true));
        Assert.Equal(regular, cache.Found(bold: false));

        // The same instance gave the regular path just before, so a null now means it did not
        // answer from memory.
        File.WriteAllText(Path.Combine(folder, "found.txt"), "\0\0garbage\nregular");
        Assert.Null(cache.Found(bold: false));
    }
}
