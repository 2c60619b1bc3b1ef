using System.Text.Json;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>
/// The remote configuration on a desktop: key/value pairs fetched from a JSON file or an http(s) address.
/// Activated values are kept in the data folder and are in force again after a restart. A source that is
/// missing, unreadable or ill-typed fails the fetch: the values in force stay, and one warning is logged.
/// </summary>
public sealed class FileRemoteConfigService : IRemoteConfigService
{
    /// <summary>The source read when none is given, in the data folder.</summary>
    public const string DefaultSourceName = "remote-config.json";

    /// <summary>Where activated values are kept, in the data folder.</summary>
    public const string ActiveFileName = "remote-config-active.json";

    const int MaxSourceBytes = 1 << 20;
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    readonly object _gate = new();
    readonly Dictionary<string, (string Text, JsonValueKind Kind)> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    readonly string _activePath;
    // The default source is optional: without it the fetch fails quietly. A source that was asked for is not.
    readonly bool _optionalSource;

    /// <param name="dataFolder">The app's persistent data folder.</param>
    /// <param name="source">A file path or an http(s) address; null reads <see cref="DefaultSourceName"/> in the data folder.</param>
    /// <param name="offline">No network: every fetch fails.</param>
    public FileRemoteConfigService(string dataFolder, string? source = null, bool offline = false)
    {
        Source = string.IsNullOrWhiteSpace(source) ? Path.Combine(dataFolder, DefaultSourceName) : source;
        _optionalSource = string.IsNullOrWhiteSpace(source);
        Offline = offline;
        _activePath = Path.Combine(dataFolder, ActiveFileName);
        LoadActive();
    }

    /// <summary>The file or address fetched from.</summary>
    public string Source { get; }

    public bool Offline { get; }

    // An address may carry a token in its query or user part; the log gets neither.
    string DisplaySource =>
        IsWebAddress(Source) && Uri.TryCreate(Source, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path).Replace(u.UserInfo + "@", "") : Source;

    static bool IsWebAddress(string s) =>
        s.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    public void SetDefaults(IReadOnlyList<KeyValuePair<string, object>> defaults, Action<RemoteConfigOutcome> completed)
    {
        lock (_gate)
            foreach (var (key, value) in defaults) _defaults[key] = (RemoteConfigValue.ToText(value), KindOf(value));
        RemoteConfig.CompleteOnWorker(completed, RemoteConfigOutcome.Succeeded);
    }

    public void FetchAndActivate(Action<RemoteConfigOutcome> completed)
    {
        Task.Run(async () =>
        {
            var outcome = RemoteConfigOutcome.Failed;
            try
            {
                var fetched = Parse(await ReadSourceAsync().ConfigureAwait(false));
                lock (_gate) _active = fetched;
                SaveActive(fetched);
                outcome = RemoteConfigOutcome.Succeeded;
            }
            catch (AbsentOptionalSource)
            {
            }
            catch (Exception e) when (e is RemoteConfigSourceException or IOException or UnauthorizedAccessException
                                          or HttpRequestException or TaskCanceledException or JsonException)
            {
                Log.Warning($"Remote configuration could not be fetched from '{DisplaySource}' ({LogText.Excerpt(e.Message, 160)}); the values in force stay.");
            }
            catch (Exception e)
            {
                Log.Warning($"Remote configuration fetch failed ({e.GetType().Name}: {e.Message}); the values in force stay.");
            }
            finally
            {
                completed(outcome);
            }
        });
    }

    public RemoteConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var remote)) return new RemoteConfigValue(remote, RemoteConfigValueSource.Remote);
            if (_defaults.TryGetValue(key, out var d)) return new RemoteConfigValue(d.Text, RemoteConfigValueSource.Default);
            return new RemoteConfigValue("", RemoteConfigValueSource.Static);
        }
    }

    async Task<string> ReadSourceAsync()
    {
        if (Offline) throw new RemoteConfigSourceException("no network");
        if (IsWebAddress(Source))
        {
            using var response = await Http.GetAsync(Source, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new RemoteConfigSourceException($"HTTP {(int)response.StatusCode}");
            if (response.Content.Headers.ContentLength > MaxSourceBytes) throw new RemoteConfigSourceException("too large");
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (bytes.Length > MaxSourceBytes) throw new RemoteConfigSourceException("too large");
            return System.Text.Encoding.UTF8.GetString(bytes);
        }
        if (!File.Exists(Source) && !Directory.Exists(Source))
            throw _optionalSource ? new AbsentOptionalSource() : new RemoteConfigSourceException("no such file");
        return await Task.Run(() => BoundedFile.ReadAllText(Source, MaxSourceBytes)).ConfigureAwait(false);
    }

    /// <summary>
    /// One JSON object of key to text, number or bool. A key with a registered default must hold a value of the
    /// default's kind (a number may come as numeric text, a bool as "true"/"false"); anything else fails the fetch.
    /// </summary>
    Dictionary<string, string> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RemoteConfigSourceException("not a JSON object of key/value pairs");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        Dictionary<string, (string Text, JsonValueKind Kind)> defaults;
        lock (_gate) defaults = new(_defaults, StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var v = p.Value;
            string value = v.ValueKind switch
            {
                JsonValueKind.String => v.GetString()!,
                JsonValueKind.Number => v.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw new RemoteConfigSourceException($"\"{LogText.Excerpt(p.Name, 40)}\" is not a text, number or bool"),
            };
            if (defaults.TryGetValue(p.Name, out var d) && !Fits(value, d.Kind))
                throw new RemoteConfigSourceException($"\"{LogText.Excerpt(p.Name, 40)}\" does not hold a {(d.Kind == JsonValueKind.Number ? "number" : "bool")}");
            result[p.Name] = value;
        }
        return result;
    }

    static bool Fits(string value, JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => RemoteConfigValue.TryDouble(value, out _),
        JsonValueKind.True => RemoteConfigValue.TryBool(value, out _),
        _ => true,
    };

    static JsonValueKind KindOf(object? value) => value switch
    {
        bool => JsonValueKind.True,
        string or null => JsonValueKind.String,
        _ => JsonValueKind.Number,
    };

    void LoadActive()
    {
        AtomicFile.RemoveStrayTemps(_activePath);
        if (!File.Exists(_activePath)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(BoundedFile.ReadAllText(_activePath, MaxSourceBytes));
            if (stored is not null) _active = new Dictionary<string, string>(stored, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Activated remote configuration in '{_activePath}' could not be read and is ignored: {LogText.Excerpt(e.Message, 160)}");
        }
    }

    void SaveActive(Dictionary<string, string> values)
    {
        try
        {
            AtomicFile.WriteAllText(_activePath, JsonSerializer.Serialize(values, Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values are in force for this run; only the next start falls back to earlier ones.
            Log.Warning($"Activated remote configuration could not be kept in '{_activePath}': {e.Message}");
        }
    }

    sealed class AbsentOptionalSource : Exception;
}
