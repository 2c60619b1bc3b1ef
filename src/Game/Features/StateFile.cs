using System.Text.Json;
using System.Text.Json.Nodes;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// A small JSON state file of its own in the data folder: written atomically, read with a size limit, and a
/// damaged one kept aside as "NAME.bad-&lt;UTC time&gt;" so that the next write starts afresh without losing it.
/// </summary>
public static class StateFile
{
    /// <summary>Largest state file read; anything bigger is taken as damaged.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>Full path of a state file in the data folder.</summary>
    public static string PathOf(string name) => Path.Combine(Application.PersistentDataPath, name);

    /// <summary>The file's JSON object; null when there is none or it was damaged (then it is kept aside).</summary>
    public static JsonObject? Read(string name)
    {
        var path = PathOf(name);
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return null;
            // A FIFO or device in its place would block or never end: refused unread, like a damaged file.
            return JsonNode.Parse(BoundedFile.ReadAllBytes(path, MaxBytes)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or FileRefusedException)
        {
            KeepAside(path, e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{name}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the object atomically; a failed write is logged and the old file stays.</summary>
    public static bool Write(string name, JsonObject content)
    {
        var path = PathOf(name);
        try
        {
            AtomicFile.WriteAllText(path, content.ToJsonString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{name}' could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Removes the file; a missing one is fine.</summary>
    public static void Delete(string name)
    {
        try { File.Delete(PathOf(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"'{name}' could not be removed: {e.Message}"); }
    }

    /// <summary>Reports a file whose content made no sense and keeps it aside.</summary>
    public static void Damaged(string name, string why) => KeepAside(PathOf(name), why);

    static void KeepAside(string path, string why)
    {
        why = LogText.Excerpt(why, 160);
        // The same naming and the same newest-three rule as the save and the settings.
        var aside = DamagedFile.KeepAside(path, copy: false, out var failure);
        if (aside is not null) Log.Warning($"'{Path.GetFileName(path)}' is damaged ({why}); kept aside as '{Path.GetFileName(aside)}'");
        else Log.Warning($"'{Path.GetFileName(path)}' is damaged ({why}) and could not be kept aside: {failure}");
    }
}
