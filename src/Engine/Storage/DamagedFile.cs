using System.Globalization;

namespace Bloomline.Engine;

/// <summary>
/// Keeps a file that could not be read beside it as "NAME.bad-&lt;UTC time&gt;" before it is replaced, so that a
/// damaged save can still be looked at or mended by hand. Only the newest few are kept.
/// </summary>
public static class DamagedFile
{
    /// <summary>How many kept copies of one file stay.</summary>
    public const int Kept = 3;

    /// <summary>Text between the file name and the time.</summary>
    public const string Marker = ".bad-";

    /// <summary>
    /// Moves (or, with <paramref name="copy"/>, copies) <paramref name="path"/> aside and drops all but the newest
    /// <see cref="Kept"/> kept copies. Returns the new name, or null with <paramref name="failure"/> set when it could not.
    /// </summary>
    public static string? KeepAside(string path, bool copy, out string? failure, DateTime? utcNow = null)
    {
        failure = null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var stamp = (utcNow ?? DateTime.UtcNow).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + Marker + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = path + Marker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (copy) File.Copy(path, target);
            else if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = WriteFailure.Describe(e);
            return null;
        }
        Prune(dir, Path.GetFileName(path));
        return target;
    }

    /// <summary>The kept copies of a file, oldest first.</summary>
    public static IReadOnlyList<string> KeptCopies(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Copies(dir, Path.GetFileName(path));
    }

    static List<string> Copies(string dir, string name)
    {
        try
        {
            // The stamp sorts by time; a same-second copy carries "-2", "-3" and sorts after the first.
            return Directory.EnumerateFileSystemEntries(dir, name + Marker + "*")
                .Select(p => (Path: p, Key: Key(Path.GetFileName(p)[(name.Length + Marker.Length)..])))
                .OrderBy(x => x.Key.Stamp, StringComparer.Ordinal).ThenBy(x => x.Key.N)
                .Select(x => x.Path).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<string>();
        }
    }

    static (string Stamp, int N) Key(string suffix)
    {
        int dash = suffix.IndexOf('-');
        if (dash > 0 && int.TryParse(suffix[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return (suffix[..dash], n);
        return (suffix, 1);
    }

    static void Prune(string dir, string name)
    {
        var all = Copies(dir, name);
        for (int i = 0; i < all.Count - Kept; i++)
        {
            try
            {
                if (Directory.Exists(all[i])) Directory.Delete(all[i], recursive: true);
                else File.Delete(all[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One more old copy than wanted is no harm.
            }
        }
    }
}

/// <summary>Short reasons for failed file writes, fit for a log line and a toast.</summary>
public static class WriteFailure
{
    /// <summary>Why a read or write failed, in a few words.</summary>
    public static string Describe(Exception e)
    {
        if (e is UnauthorizedAccessException) return "no permission to write in the data folder";
        if (e is FileRefusedException) return e.Message;
        if (e is IOException)
        {
            switch (e.HResult & 0xFFFF)
            {
                case 28: return "the disk is full";
                case 30: return "the disk is read-only";
                case 13 or 1: return "no permission to write in the data folder";
                case 20 or 17: return "the data folder is not a folder";
                case 21: return "a folder stands where the file should be";
                case 122: return "the disk quota is used up";
            }
        }
        return LogText.Excerpt(e.Message, 120);
    }
}
