using System.Text.Json;

namespace Bloomline.Engine;

/// <summary>
/// Small named values (ints, floats, texts) kept in "settings.json" of the data folder. Every change is
/// written at once, atomically. A file that cannot be read counts as empty (logged once).
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    readonly string _path;
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    bool _loaded;

    record struct Entry(string Kind, string Value);

    internal StoredSettings(string dataPath) { _path = Path.Combine(dataPath, FileName); }

    public string FilePath => _path;

    void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!File.Exists(_path)) return;
        try
        {
            var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(_path));
            if (doc is null) return;
            foreach (var (key, el) in doc)
            {
                if (el.ValueKind != JsonValueKind.Object) continue;
                var kind = el.TryGetProperty("type", out var t) ? t.GetString() : null;
                var value = el.TryGetProperty("value", out var v) ? v.ToString() : null;
                if (kind is "int" or "float" or "string" && value is not null) _values[key] = new Entry(kind, value);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Stored settings in '{_path}' could not be read and are treated as empty: {e.Message}");
            _values.Clear();
        }
    }

    public bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.Kind == "int" && int.TryParse(e.Value, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.Kind == "float" && float.TryParse(e.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.Kind == "string" ? e.Value : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry("int", value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    public void SetFloat(string key, float value) => Set(key, new Entry("float", value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    public void SetString(string key, string value) => Set(key, new Entry("string", value ?? ""));

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        _values.Clear();
        Save();
    }

    void Set(string key, Entry entry)
    {
        EnsureLoaded();
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        Save();
    }

    /// <summary>Writes the file now; failures are logged and the values stay in memory.</summary>
    public void Save()
    {
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (key, e) in _values)
                {
                    w.WriteStartObject(key);
                    w.WriteString("type", e.Kind);
                    w.WriteString("value", e.Value);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(_path, ms.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored settings could not be written to '{_path}': {e.Message}");
        }
    }
}

/// <summary>The current world's stored settings, for game code.</summary>
public static class PlayerPrefs
{
    static StoredSettings S => World.Current.Settings;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}
