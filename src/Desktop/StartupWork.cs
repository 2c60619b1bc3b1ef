using Bloomline.Engine;
using Bloomline.Rules;
using Vesk;

namespace Bloomline.Desktop;

/// <summary>
/// The part of the start that needs neither the window nor a world, done on a worker thread while the main
/// thread opens the window (making the window and its graphics context is most of a start, and the main thread
/// only waits in the driver meanwhile): the piece templates, and a first pass through the save's cipher and the
/// JSON and table readers the first frames use. The window host waits for <see cref="Begin"/>'s task before it
/// makes the world, so nothing here overlaps the game's own work and the order of what the game does and logs
/// stays as it was.
/// </summary>
internal static class StartupWork
{
    /// <summary>File of the code profile under the data folder's cache.</summary>
    public const string CodeProfileFile = "startup.jit";

    static bool _profiling;

    /// <summary>Starts the work; the task ends when it is done.</summary>
    public static Task Begin(string assetsPath) => Task.Run(() => Prepare(assetsPath));

    /// <summary>
    /// Has the runtime note which methods this run compiles and, from the profile an earlier run left, compile
    /// them ahead on a thread of its own: the first frames then find most of their code ready. The runtime
    /// checks the file and ignores one that is damaged or from another build. Once a process; false when the
    /// cache folder cannot be made.
    /// </summary>
    public static bool ProfileCode(string dataPath)
    {
        if (_profiling) return true;
        try
        {
            var folder = Path.Combine(dataPath, "cache");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(CodeProfileFile);
            _profiling = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without a profile the start only compiles its code as it goes.
        }
        return _profiling;
    }

    /// <summary>Stands in for a failure of the work, so tests can see the main thread take it over.</summary>
    internal static Action? FailForTest { get; set; }

    static void Prepare(string assetsPath)
    {
        FailForTest?.Invoke();
        // Built once per process and handed over through the lock of Default: the gameplay's first frame finds them.
        _ = PieceAssets.Default;
        WarmSave();
        WarmLevel(assetsPath);
        StartupTrace.Mark("worker: start-up work done");
    }

    // The save is read before the first frame: its cipher and its JSON record, on a record of no one.
    static void WarmSave()
    {
        const string phrase = "warm-up";
        var text = Security.Decrypt(Security.Encrypt(Json.ToJson(new Profile.UserData()), phrase), phrase);
        _ = Json.FromJson<Profile.UserData>(text);
    }

    // The level list and the first level's file as the gameplay reads them, read and thrown away: nothing is
    // logged from here, a fault is the main thread's to report.
    static void WarmLevel(string assetsPath)
    {
        var list = Path.Combine(assetsPath, AssetManager.LevelListResource + ".csv");
        if (!File.Exists(list)) return;
        string? first = null;
        CSVReader.LoadFromString(BoundedFile.ReadAllText(list, BoundedFile.Large), (index, line) =>
        {
            if (index == 1 && line.Count > 0) first ??= line[0].Trim();
        });
        if (first is null || first.Contains("..", StringComparison.Ordinal)) return;
        var file = Path.Combine(assetsPath, first + ".json");
        if (File.Exists(file)) _ = LevelFile.TryParse(LevelFile.ReadText(file), out _);
    }
}
