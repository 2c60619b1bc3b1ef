namespace Bloomline.Engine;

/// <summary>
/// Resource files read ahead, on a worker before a world exists (while the window opens), and handed to the first
/// <see cref="ResourceStore"/> that loads the same file: a result is kept with the file's length and time of
/// change and taken once, only while the file is unchanged. Nothing is logged here: a file the worker could not
/// read, or whose result it did not keep, is loaded as usual on the main thread, with its errors said there.
/// </summary>
public static class ReadAhead
{
    static readonly object _gate = new();
    static readonly Dictionary<(Type, string), Kept> _kept = new();
    static volatile int _count;
    static int _taken;

    readonly record struct Kept(long Length, DateTime Changed, object Value);

    /// <summary>Results kept and not yet taken.</summary>
    public static int Count => _count;

    /// <summary>Results handed to a store so far in this process.</summary>
    public static int Taken => Volatile.Read(ref _taken);

    /// <summary>
    /// Runs <paramref name="read"/> on a file and keeps its result for the first store that loads that file as
    /// a <typeparamref name="T"/>; returns it, or null when the file is missing, unreadable or the result is null.
    /// </summary>
    public static T? Keep<T>(string path, Func<string, T?> read) where T : class
    {
        var full = Path.GetFullPath(path);
        try
        {
            // Stamped before the read: a file changed meanwhile no longer matches, so it is read again.
            var info = new FileInfo(full);
            if (!info.Exists) return null;
            var stamp = (info.Length, info.LastWriteTimeUtc);
            if (read(full) is not { } value) return null;
            lock (_gate)
            {
                _kept[(typeof(T), full)] = new Kept(stamp.Length, stamp.LastWriteTimeUtc, value);
                _count = _kept.Count;
            }
            return value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Forgets every kept result (tests).</summary>
    public static void Clear()
    {
        lock (_gate)
        {
            _kept.Clear();
            _count = 0;
        }
    }

    /// <summary>The kept result for a file, once, if the file is as it was when it was read.</summary>
    internal static bool TryTake(Type type, string path, out object? value)
    {
        value = null;
        if (_count == 0) return false;
        var full = Path.GetFullPath(path);
        Kept kept;
        lock (_gate)
        {
            if (!_kept.Remove((type, full), out kept)) return false;
            _count = _kept.Count;
        }
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists || info.Length != kept.Length || info.LastWriteTimeUtc != kept.Changed) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        value = kept.Value;
        Interlocked.Increment(ref _taken);
        return true;
    }
}
