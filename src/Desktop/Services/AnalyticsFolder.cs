using System.Globalization;
using System.Text;
using System.Text.Json;
using Bloomline.Engine;

namespace Bloomline.Desktop.Services;

/// <summary>
/// The data folder's "analytics/" folder, where the desktop services write what they received as one JSON
/// object a line. A folder or file that cannot be written drops the lines, with one warning for the folder.
/// </summary>
public sealed class AnalyticsFolder
{
    /// <summary>Name of the folder in the data folder.</summary>
    public const string FolderName = "analytics";

    readonly object _gate = new();
    bool _warned;

    public AnalyticsFolder(string dataFolder) => Path = System.IO.Path.Combine(dataFolder, FolderName);

    /// <summary>Full path of the folder.</summary>
    public string Path { get; }

    /// <summary>Lines dropped because they could not be written.</summary>
    public int Dropped { get; private set; }

    /// <summary>Appends one line to a file of the folder: {"time":"…", then what <paramref name="body"/> writes}. Any thread.</summary>
    public void Append(string fileName, Action<Utf8JsonWriter> body)
    {
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                body(w);
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
        }
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path);
                File.AppendAllText(System.IO.Path.Combine(Path, fileName), line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                Dropped++;
                if (_warned) return;
                _warned = true;
                Log.Warning($"Analytics folder '{Path}' cannot be written ({e.Message}); analytics events are dropped.");
            }
        }
    }

    /// <summary>Writes a text map as a JSON object property.</summary>
    public static void WriteMap(Utf8JsonWriter w, string property, IEnumerable<KeyValuePair<string, string>>? map)
    {
        if (map is null)
        {
            w.WriteNull(property);
            return;
        }
        w.WriteStartObject(property);
        foreach (var (k, v) in map) w.WriteString(k, v);
        w.WriteEndObject();
    }
}
