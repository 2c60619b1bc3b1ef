namespace Bloomline.Engine;

/// <summary>
/// Resources by name: a name is the path under the assets folder without its extension ("Sound/connect").
/// Objects registered by code (templates built in code) come first; files are read by the loader of their
/// type and extension and cached (or taken from what was read ahead of the world, <see cref="ReadAhead"/>). A
/// missing name yields null.
/// </summary>
public sealed class ResourceStore
{
    readonly Dictionary<(Type, string), object> _registered = new();
    readonly Dictionary<(Type, string), object?> _cache = new();
    readonly List<(Type Type, string Extension, Func<string, string, object?> Load)> _loaders = new();

    internal ResourceStore(string root)
    {
        Root = root;
        // Tables such as the level list may be large; a JSON text is a document of settings.
        AddLoader<TextAsset>(".txt", (path, name) => ReadText(path, name, BoundedFile.Large));
        AddLoader<TextAsset>(".csv", (path, name) => ReadText(path, name, BoundedFile.Large));
        AddLoader<TextAsset>(".json", (path, name) => ReadText(path, name, BoundedFile.Medium));
        AddLoader<AudioClip>(".wav", (path, name) => AudioClip.FromFile(name, path));
        AddLoader<AudioClip>(".ogg", (path, name) => AudioClip.FromFile(name, path));
        AddLoader<Texture2D>(".png", (path, name) => new Texture2D(name, path));
    }

    // A text that is not a regular file or is too large for its kind counts as missing, with one line.
    static TextAsset? ReadText(string path, string name, long maxBytes)
    {
        try { return new TextAsset(name, BoundedFile.ReadAllText(path, maxBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Text resource '{name}' not read: {(e is FileRefusedException ? e.Message : LogText.Excerpt(e.Message, 120))}");
            return null;
        }
    }

    /// <summary>The folder resources are read from.</summary>
    public string Root { get; set; }

    /// <summary>Adds a reader for files of a type with an extension (".json").</summary>
    public void AddLoader<T>(string extension, Func<string, string, T?> load) where T : class =>
        _loaders.Insert(0, (typeof(T), extension, (p, n) => load(p, n)));

    /// <summary>Registers an object built by code under a name.</summary>
    public void Register<T>(string name, T value) where T : class => _registered[(typeof(T), Normalize(name))] = value;

    public T? Load<T>(string name) where T : class
    {
        name = Normalize(name);
        if (_registered.TryGetValue((typeof(T), name), out var r)) return (T)r;
        if (_cache.TryGetValue((typeof(T), name), out var cached)) return (T?)cached;
        T? result = null;
        if (!name.Contains("..", StringComparison.Ordinal))
        {
            foreach (var (type, ext, load) in _loaders)
            {
                if (type != typeof(T)) continue;
                var path = Path.Combine(Root, name + ext);
                if (!File.Exists(path)) continue;
                result = ReadAhead.TryTake(typeof(T), path, out var ahead) ? (T?)ahead : (T?)load(path, name);
                break;
            }
        }
        // A clip the game asks for but the assets lack would otherwise be silence without a trace; the
        // cache keeps the miss, so this is said once per name.
        if (result is null && typeof(T) == typeof(AudioClip)) Log.Warning($"Audio clip '{name}' not found in the assets; not played");
        _cache[(typeof(T), name)] = result;
        return result;
    }

    /// <summary>Forgets cached file contents (after files changed on disk).</summary>
    public void ClearCache() => _cache.Clear();

    /// <summary>Full path of a resource file with one of the given extensions, or null.</summary>
    public string? FindFile(string name, params string[] extensions)
    {
        name = Normalize(name);
        if (name.Contains("..", StringComparison.Ordinal)) return null;
        foreach (var ext in extensions)
        {
            var path = Path.Combine(Root, name + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    static string Normalize(string name) => name.Replace('\\', '/').Trim('/');
}

/// <summary>The current world's resources, for game code.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => World.Current.Resources.Load<T>(name);
}
