/*
 * Looks for a regular or bold font file and returns its path without examining what is in it;
 * FontSet passes the result to FontFile for that. Find asks the Lookup override first, then the
 * fc-match process, then searches the platform's folders recursively, and the first path found
 * ends the search. Failures along the way count as "not found" and lead on to the next source.
 */
using System.Diagnostics;

namespace Bloomline.Desktop.Backend;

/// <summary>Finds the system's sans-serif TTF font: through fontconfig first, else in the platform's usual font folders.</summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference within one folder tree only. An earlier folder outranks a better name,
    /// so Arial.ttf in the first folder wins over DejaVuSans.ttf in the second.
    /// </summary>
    static readonly string[] RegularNames = ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf", "Helvetica.ttc"];
    static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf", "segoeuib.ttf"];

    // Tests replace the lookup to act out a machine without fonts (a null answer) or with a broken font file.
    internal static Func<bool, string?>? Lookup;

    /// <summary>A font file path, or null when none is found.</summary>
    public static string? Find(bool bold)
    {
        // The override's answer is final: null is returned as it is, without falling through to
        // the real search.
        if (Lookup is not null) return Lookup(bold);
        var viaFc = FcMatch(bold ? "sans-serif:bold" : "sans-serif");
        if (viaFc is not null) return viaFc;
        var names = bold ? BoldNames : RegularNames;
        foreach (var dir in FontFolders())
        {
            if (!Directory.Exists(dir)) continue;
            // The enumeration throws at a subfolder it may not read. That ends the search of this
            // folder for the remaining names too, and the next folder is tried.
            try
            {
                foreach (var name in names)
                {
                    var hit = Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit is not null) return hit;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    static string? FcMatch(string pattern)
    {
        // Starting a program that is not installed throws Win32Exception, which becomes null here
        // so that Find goes on to the folders.
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            // The three seconds start only after the output has closed. Kill can find the process
            // already gone, which is why its exception is swallowed.
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || output.Length == 0 || !File.Exists(output)) return null;
            // fontconfig answers with its closest match, whatever the format; other extensions are
            // dropped and the folder search gets its turn.
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
            yield break;
        }
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        // An unset or empty variable means the two default folders. Empty parts are skipped, so
        // "/a::/b" gives /a/fonts and /b/fonts.
        foreach (var d in (string.IsNullOrEmpty(dataDirs) ? "/usr/local/share:/usr/share" : dataDirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
            yield return Path.Combine(d, "fonts");
        yield return Path.Combine(home, ".local", "share", "fonts");
        yield return Path.Combine(home, ".fonts");
    }
}
