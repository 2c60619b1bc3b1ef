using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.IO.Hashing;
using System.Text;
using Bloomline.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Rasterised fonts kept between runs, one file per font file and pixel size in a folder of the data folder:
/// rasterising the interface's fonts is most of the first frame's cost. A file is used only when its key
/// matches: the font file's path, length and time of change, the size, the glyph set, the drawing library's
/// version and this format's; a damaged or foreign file is ignored (and rebuilt); files are written whole
/// beside the target and renamed over it, on a worker thread. Which system font to use is remembered too,
/// and looked up again in the background so that a change of the system's fonts shows from the next start.
/// </summary>
internal sealed class FontCache
{
    const int FormatVersion = 1;
    static readonly byte[] Magic = "BLFONT\r\n"u8.ToArray();
    const string FoundFile = "found.txt";
    const int HashBytes = 16;

    // Files read ahead on a worker, at most this many of the newest.
    const int MaxPreloaded = 8;

    readonly string _folder;
    readonly List<Task> _writes = new();
    Task<Dictionary<string, Kept>>? _preload;
    Dictionary<string, Kept>? _preloaded;

    public FontCache(string folder) { _folder = folder; }

    /// <summary>The cache folder under a data folder.</summary>
    public static string FolderIn(string dataPath) => Path.Combine(dataPath, "cache", "fonts");

    /// <summary>Waits for the files being written (tests; a run may also end without them).</summary>
    public void WaitForWrites()
    {
        Task[] pending;
        lock (_writes) pending = _writes.ToArray();
        Task.WaitAll(pending);
    }

    /// <summary>
    /// Reads and checks the kept files on a worker thread (the window opens meanwhile), so that loading a font
    /// later only uploads its atlas; a file is still used only when its key matches what is asked for.
    /// </summary>
    public void Preload(int[]? codepoints = null) => _preload ??= Task.Run(() => ReadKept(codepoints));

    Dictionary<string, Kept> ReadKept(int[]? codepoints)
    {
        // The key's fixed parts and the file naming, made here: their first use costs the first text milliseconds.
        if (codepoints is not null) _ = FileFor(Key("", 0, codepoints) ?? "");
        var kept = new Dictionary<string, Kept>(StringComparer.Ordinal);
        var folder = new DirectoryInfo(_folder);
        if (!folder.Exists) return kept;
        foreach (var file in folder.GetFiles("*.font").OrderByDescending(f => f.LastWriteTimeUtc).Take(MaxPreloaded))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file.FullName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (Parse(bytes) is { } k) kept[file.Name] = k;
        }
        return kept;
    }

    // What the worker read, once it is done; a failed read leaves every font to be read here, said once.
    Dictionary<string, Kept>? Preloaded()
    {
        if (_preload is not { } task) return null;
        _preload = null;
        try { _preloaded = task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("Kept fonts could not be read ahead (" + LogText.Excerpt(e.Message, 160) + "); reading them as they are needed");
        }
        return _preloaded;
    }

    // ---- which font ----------------------------------------------------------------------

    /// <summary>The font file remembered for regular or bold text, if it is still the same file; else null.</summary>
    public string? Found(bool bold)
    {
        try
        {
            var path = Path.Combine(_folder, FoundFile);
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadAllLines(path))
            {
                var cells = line.Split('\t');
                if (cells.Length != 2 || cells[0] != (bold ? "bold" : "regular")) continue;
                return cells[1].Length > 0 && Stamp(cells[1]) is not null ? cells[1] : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Remembers the font files in use (null: none usable).</summary>
    public void RememberFound(string? regular, string? bold) =>
        Write(Path.Combine(_folder, FoundFile), Encoding.UTF8.GetBytes($"regular\t{regular}\nbold\t{bold}\n"));

    // ---- rasterised fonts ----------------------------------------------------------------

    /// <summary>The font rasterised at <paramref name="size"/> from the cache, on the GPU; false when there is no usable file.</summary>
    public unsafe bool TryLoad(string fontPath, int size, int[] codepoints, out Font font)
    {
        font = default;
        var key = Key(fontPath, size, codepoints);
        if (key is null) return false;
        var file = FileFor(key);
        Kept? kept = null;
        if ((_preloaded ?? Preloaded()) is { } ahead && ahead.Remove(Path.GetFileName(file), out var read)) kept = read;
        else
        {
            try
            {
                if (!File.Exists(file)) return false;
                kept = Parse(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
        if (kept is not { } found || found.Key != key) return false;
        var entry = found.Entry;

        Raylib_cs.Texture2D texture;
        // Uploaded straight from the pixels read (the driver copies them), not from a copy in the library's memory.
        fixed (byte* data = entry.Pixels)
        {
            var image = new Image { Data = data, Width = entry.Width, Height = entry.Height, Mipmaps = 1, Format = entry.Format };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return false;
        // Allocated by the library, so that unloading the font frees them; glyph images stay empty (text is drawn from the atlas).
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * entry.Glyphs.Length));
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * entry.Glyphs.Length));
        for (int i = 0; i < entry.Glyphs.Length; i++)
        {
            var g = entry.Glyphs[i];
            recs[i] = g.Rec;
            glyphs[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
        }
        font = new Font { BaseSize = entry.BaseSize, GlyphCount = entry.Glyphs.Length, GlyphPadding = entry.Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        return true;
    }

    /// <summary>Keeps a freshly rasterised font for the next runs: its atlas is read back here, the file written on a worker thread.</summary>
    public unsafe void Store(string fontPath, int size, int[] codepoints, Font font)
    {
        var key = Key(fontPath, size, codepoints);
        if (key is null || font.GlyphCount <= 0 || font.Recs is null || font.Glyphs is null) return;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data is null) return;
        int pixelBytes = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
        var pixels = new Span<byte>(image.Data, pixelBytes).ToArray();
        var glyphs = new Glyph[font.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            glyphs[i] = new Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, font.Recs[i]);
        }
        var entry = new Entry(font.BaseSize, font.GlyphPadding, image.Width, image.Height, image.Format, glyphs, pixels);
        Raylib.UnloadImage(image);
        var file = FileFor(key);
        var task = Task.Run(() => Write(file, Serialize(entry, key)));
        lock (_writes)
        {
            _writes.RemoveAll(static t => t.IsCompleted);
            _writes.Add(task);
        }
    }

    readonly record struct Glyph(int Value, int OffsetX, int OffsetY, int AdvanceX, Rectangle Rec);

    readonly record struct Kept(string Key, Entry Entry);

    sealed record Entry(int BaseSize, int Padding, int Width, int Height, PixelFormat Format, Glyph[] Glyphs, byte[] Pixels);

    static string? Stamp(string fontPath)
    {
        try
        {
            var info = new FileInfo(fontPath);
            return info.Exists ? string.Create(CultureInfo.InvariantCulture, $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    static string? Key(string fontPath, int size, int[] codepoints)
    {
        var fixedPart = FixedKeyPart(codepoints);
        if (Stamp(fontPath) is not { } stamp) return null;
        return string.Create(CultureInfo.InvariantCulture, $"{fixedPart.Prefix}|{stamp}|{size}|{fixedPart.GlyphSet}");
    }

    // What a key holds beyond the font file and the size: this format's and the drawing library's versions and
    // the glyph set's hash, the same for every key of a run, made once per glyph set.
    sealed record FixedPart(int[] Codepoints, string Prefix, string GlyphSet);

    static volatile FixedPart? _fixedPart;

    static FixedPart FixedKeyPart(int[] codepoints)
    {
        if (_fixedPart is { } known && ReferenceEquals(known.Codepoints, codepoints)) return known;
        var made = new FixedPart(codepoints,
            string.Create(CultureInfo.InvariantCulture, $"{FormatVersion}|{typeof(Raylib).Assembly.GetName().Version}"),
            Convert.ToHexString(XxHash64.Hash(MemoryMarshal.AsBytes(codepoints.AsSpan()))));
        _fixedPart = made;
        return made;
    }

    string FileFor(string key) => Path.Combine(_folder, Convert.ToHexString(XxHash128.Hash(Encoding.UTF8.GetBytes(key))).ToLowerInvariant() + ".font");

    // Magic, then the body and its 128-bit hash (a check against damage, not tampering): the key, the metrics,
    // the glyphs and the deflated atlas.
    static byte[] Serialize(Entry e, string key)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(key);
            w.Write(e.BaseSize); w.Write(e.Padding); w.Write(e.Width); w.Write(e.Height); w.Write((int)e.Format);
            w.Write(e.Glyphs.Length);
            foreach (var g in e.Glyphs)
            {
                w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                w.Write(g.Rec.X); w.Write(g.Rec.Y); w.Write(g.Rec.Width); w.Write(g.Rec.Height);
            }
            w.Write(e.Pixels.Length);
            using var packed = new MemoryStream();
            using (var z = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(e.Pixels);
            w.Write((int)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        var bodyBytes = body.ToArray();
        var result = new byte[Magic.Length + bodyBytes.Length + HashBytes];
        Magic.CopyTo(result, 0);
        bodyBytes.CopyTo(result, Magic.Length);
        XxHash128.Hash(bodyBytes).CopyTo(result, Magic.Length + bodyBytes.Length);
        return result;
    }

    // The key a file was made for and what it holds; null for a damaged or foreign file.
    static Kept? Parse(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + HashBytes || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        var body = bytes.AsSpan(Magic.Length, bytes.Length - Magic.Length - HashBytes);
        if (!XxHash128.Hash(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashBytes))) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, body.Length), Encoding.UTF8);
            var key = r.ReadString();
            int baseSize = r.ReadInt32(), padding = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32();
            var format = (PixelFormat)r.ReadInt32();
            int count = r.ReadInt32();
            if (baseSize <= 0 || width <= 0 || height <= 0 || count <= 0 || count > 65536) return null;
            var glyphs = new Glyph[count];
            for (int i = 0; i < count; i++)
                glyphs[i] = new Glyph(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(),
                    new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            int pixelBytes = r.ReadInt32();
            if (pixelBytes != Raylib.GetPixelDataSize(width, height, format)) return null;
            int packedLength = r.ReadInt32();
            var pixels = new byte[pixelBytes];
            using (var z = new DeflateStream(new MemoryStream(r.ReadBytes(packedLength)), CompressionMode.Decompress))
                z.ReadExactly(pixels);
            return new Kept(key, new Entry(baseSize, padding, width, height, format, glyphs, pixels));
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or ArgumentException) { return null; }
    }

    static void Write(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs the next start its time.
            Log.Info($"Font cache not written ({e.Message})");
        }
    }
}
