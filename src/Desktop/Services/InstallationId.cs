using Bloomline.Engine;

namespace Bloomline.Desktop.Services;

/// <summary>A random id made once per installation and kept in the data folder; the desktop's advertising id.</summary>
public static class InstallationId
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "advertising-id.txt";

    static readonly object Gate = new();

    // Ids that could not be written, by file: the rest of the run uses the same one, and says so once.
    static readonly Dictionary<string, string> Unkept = new(StringComparer.Ordinal);

    /// <summary>The kept id, made and written on first use; a new one each run if it cannot be kept.</summary>
    public static string Get(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        lock (Gate)
        {
            try
            {
                if (File.Exists(path))
                {
                    var kept = BoundedFile.ReadAllText(path, 4096).Trim();
                    if (Guid.TryParse(kept, out var g)) return g.ToString("D");
                    Log.Warning($"'{FileName}' in the data folder is not an id; a new one is made.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"'{FileName}' cannot be read ({LogText.Excerpt(e.Message, 120)}); a new id is made.");
            }
            if (Unkept.TryGetValue(path, out var unkept)) return unkept;
            var id = Guid.NewGuid().ToString("D");
            try { AtomicFile.WriteAllText(path, id + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Unkept[path] = id;
                Log.Warning($"'{FileName}' cannot be written ({WriteFailure.Describe(e)}); the advertising id lasts this run only.");
            }
            return id;
        }
    }
}
