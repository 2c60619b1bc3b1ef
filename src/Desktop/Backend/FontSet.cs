using Bloomline.Engine;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// The UI's fonts, rasterised at a few pixel sizes so that text stays sharp at any window size: a size is
/// loaded the first time text needs it, and a window that grows or shrinks simply moves to another size.
/// </summary>
internal sealed class FontSet
{
    static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160];
    /// <summary>The glyphs every size is rasterised with.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    string? _regularPath, _boldPath;
    bool _searched, _warned;
    SystemSearch? _ahead;

    // The system's answer: the usable regular and bold files, and why one was not usable.
    internal readonly record struct Fonts(string? Regular, string? RegularWhy, string? Bold, string? BoldWhy);

    /// <summary>The system asked for its fonts on a worker thread, with the lookup in force when it was asked.</summary>
    internal sealed record SystemSearch(Task<Fonts> Answer, Func<bool, string?>? Lookup);

    /// <summary>The font to draw text of a pixel height with; its base size may differ (it is scaled).</summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelSize * 0.95f) { size = s; break; }
        if (_fonts.TryGetValue((bold, size), out var f)) return f;
        f = Load(bold, size);
        _fonts[(bold, size)] = f;
        return f;
    }

    /// <summary>Where rasterised fonts and the font files found are kept between runs; none: every start rasterises again.</summary>
    public FontCache? Cache { get; set; }

    // Tests that act out a machine's fonts bypass what an earlier run remembered.
    FontCache? ActiveCache => FontLocator.Lookup is null ? Cache : null;

    /// <summary>True when a usable TTF font was found (else Raylib's built-in one is used).</summary>
    public bool HasTrueType { get { Search(); return _regularPath is not null; } }

    /// <summary>
    /// Asks the system for its fonts on a worker thread (a process each, tens of milliseconds), so that the first
    /// text finds the answer ready: the window opens meanwhile. Handed to a font set with <see cref="Adopt"/>.
    /// </summary>
    public static SystemSearch SearchAhead() => new(Task.Run(AskSystem), FontLocator.Lookup);

    /// <summary>Takes the answer of <see cref="SearchAhead"/> for the first text.</summary>
    public void Adopt(SystemSearch? ahead)
    {
        if (!_searched) _ahead = ahead;
    }

    static Fonts AskSystem()
    {
        var regular = Usable(FontLocator.Find(bold: false), out var regularWhy);
        var bold = Usable(FontLocator.Find(bold: true), out var boldWhy);
        return new Fonts(regular, regularWhy, bold, boldWhy);
    }

    // The answer asked for ahead when it was asked the way it would be asked now; else none.
    Task<Fonts>? TakeAhead()
    {
        var ahead = _ahead;
        _ahead = null;
        return ahead is not null && ahead.Lookup == FontLocator.Lookup ? ahead.Answer : null;
    }

    void Search()
    {
        if (_searched) return;
        _searched = true;
        var cache = ActiveCache;
        if (cache?.Found(bold: false) is { } remembered)
        {
            // A file found before is used, and the answer (asked ahead, or now off the main thread) is kept for the next start.
            _regularPath = remembered;
            _boldPath = cache.Found(bold: true) ?? remembered;
            var rememberedBold = _boldPath;
            var answer = TakeAhead() ?? Task.Run(AskSystem);
            answer.ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully) return;
                var regular = t.Result.Regular;
                var bold = t.Result.Bold ?? regular;
                if (regular != remembered || bold != rememberedBold) cache.RememberFound(regular, bold);
            }, TaskScheduler.Default);
            return;
        }
        Fonts found;
        try { found = TakeAhead()?.GetAwaiter().GetResult() ?? AskSystem(); }
        catch (Exception e)
        {
            Log.Warning("The system's fonts could not be asked for ahead (" + LogText.Excerpt(e.Message, 160) + "); asking again");
            found = AskSystem();
        }
        _regularPath = found.Regular;
        if (found.RegularWhy is not null)
        {
            _warned = true;
            Log.Warning(found.RegularWhy + "; using Raylib's built-in font");
        }
        _boldPath = found.Bold ?? _regularPath;
        if (found.BoldWhy is not null && _regularPath is not null) Log.Warning($"{found.BoldWhy}; bold text uses '{_regularPath}'");
        if (_regularPath is not null) cache?.RememberFound(_regularPath, _boldPath);
    }

    // A file the native loader could crash on is never handed to it.
    static string? Usable(string? path, out string? why)
    {
        why = null;
        if (path is null || FontFile.LooksUsable(path, out var fault)) return path;
        why = $"Font '{path}' could not be loaded ({fault})";
        return null;
    }

    Font Load(bool bold, int size)
    {
        Search();
        var path = bold ? _boldPath : _regularPath;
        if (path is not null)
        {
            var cache = ActiveCache;
            if (cache is not null && cache.TryLoad(path, size, Codepoints, out var cached))
            {
                Raylib.SetTextureFilter(cached.Texture, TextureFilter.Bilinear);
                return cached;
            }
            var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                cache?.Store(path, size, Codepoints, font);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        if (!_warned)
        {
            _warned = true;
            Log.Warning(path is null
                ? "No TTF font found (fc-match and the usual font folders); using Raylib's built-in font"
                : $"Font '{path}' could not be loaded; using Raylib's built-in font");
        }
        return Raylib.GetFontDefault();
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return list.Distinct().ToArray();
    }
}
