namespace Bloomline.Rules;

/// <summary>Writes files so that a crash never leaves a half-written one behind.</summary>
public static class AtomicFile
{
    /// <summary>Writes the text to a temp file beside the target, then renames it over the target.</summary>
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, full, overwrite: true);
    }
}
