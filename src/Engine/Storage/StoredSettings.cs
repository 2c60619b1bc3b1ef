using System.Text.Json;

namespace Bloomline.Engine;

/// <summary>
/// Small named values (ints, floats, texts) kept in "settings.json" of the data folder. Every change is
/// written at once, atomically. A file that cannot be read is kept aside (one warning) and the defaults apply;
/// a failed write is said once and tried again with the next change.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    readonly string _path;
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    bool _loaded;

    record struct Entry(string Kind, string Value);

    internal StoredSettings(string dataPath, Func<double>? now = null)
    {
        _path = Path.Combine(dataPath, FileName);
        _now = now ?? (() => 0);
    }

    public string FilePath => _path;

    /// <summary>Largest settings file read: a few hundred small values.</summary>
    public const long MaxBytes = BoundedFile.Small;

    /// <summary>Seconds between two write attempts while writes fail.</summary>
    public const double RetrySeconds = 1;

    readonly Func<double> _now;
    bool _failing, _pending;
    double _lastFailure;

    /// <summary>The first failed write of a run of failures: the file's path and a short reason.</summary>
    public event Action<string, string>? WriteFailed;

    /// <summary>Whether the last write failed and the values wait in memory.</summary>
    public bool WriteFailing => _failing;

    void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        AtomicFile.RemoveStrayTemps(_path);
        if (!File.Exists(_path) && !Directory.Exists(_path)) return;
        var bad = new List<string>();
        string? unreadable = null;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(_path, MaxBytes), new JsonDocumentOptions { AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) unreadable = "not a JSON object";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var el = p.Value;
                    string? kind = null, value = null;
                    if (el.ValueKind == JsonValueKind.Object)
                    {
                        kind = el.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                        value = el.TryGetProperty("value", out var v) && v.ValueKind is JsonValueKind.String or JsonValueKind.Number ? v.ToString() : null;
                    }
                    if (kind is "int" or "float" or "string" && value is not null) _values[p.Name] = new Entry(kind, value);
                    else bad.Add(LogText.Excerpt(p.Name, 40));
                }
        }
        catch (JsonException e)
        {
            unreadable = e.LineNumber is { } line ? $"not JSON at line {line + 1}" : "not JSON";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = e is FileRefusedException ? e.Message : LogText.Excerpt(e.Message, 120);
        }
        if (unreadable is not null)
        {
            _values.Clear();
            var kept = DamagedFile.KeepAside(_path, copy: false, out var failure);
            Log.Warning($"Stored settings in '{_path}' could not be read ({unreadable}); " +
                        (kept is not null ? $"kept as '{Path.GetFileName(kept)}'" : $"not kept aside ({failure})") + "; the defaults apply.");
        }
        else if (bad.Count > 0)
        {
            // The readable values stay; a copy keeps what the others held.
            var kept = DamagedFile.KeepAside(_path, copy: true, out var failure);
            Log.Warning($"Stored settings in '{_path}': {string.Join(", ", bad.Take(10))}{(bad.Count > 10 ? $" and {bad.Count - 10} more" : "")} could not be read and take their defaults; " +
                        (kept is not null ? $"the file as it was is kept as '{Path.GetFileName(kept)}'." : $"the file could not be kept aside ({failure})."));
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
        // While writes fail, a change waits for the next attempt (at most one a second).
        if (_failing && _now() - _lastFailure < RetrySeconds) _pending = true;
        else Save();
    }

    /// <summary>Writes a change that waited for the next attempt, once its time has come (the world calls this each frame).</summary>
    public void RetryPending(double now)
    {
        if (_pending && now - _lastFailure >= RetrySeconds) Save();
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
            _pending = false;
            if (_failing) Log.Info($"Stored settings written to '{_path}' again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _pending = false;
            _lastFailure = _now();
            if (_failing) return;
            // Said once per run of failures; the values stay in memory and the next change tries again.
            _failing = true;
            var why = WriteFailure.Describe(e);
            Log.Warning($"Stored settings could not be written to '{_path}': {why}");
            WriteFailed?.Invoke(_path, why);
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
