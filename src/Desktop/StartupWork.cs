using Bloomline.Engine;
using Bloomline.Rules;
using Vesk;

namespace Bloomline.Desktop;

/// <summary>
/// The part of the start that needs neither the window nor a world, done on a worker thread while the main
/// thread opens the window (making the window and its graphics context is most of a start, and the main thread
/// only waits in the driver meanwhile): the piece templates, a first pass through the save's cipher and JSON, the
/// level list and the starting level's template read ahead for the world's resources, and the gameplay screen's
/// icons drawn. The window host waits for <see cref="Begin"/>'s task before it
/// makes the world, so nothing here overlaps the game's own work and the order of what the game does and logs
/// stays as it was.
/// </summary>
internal static class StartupWork
{
    /// <summary>File of the code profile under the data folder's cache.</summary>
    public const string CodeProfileFile = "startup.jit";

    static bool _profiling;

    /// <summary>Starts the work; the task ends when it is done. With the data folder, the saved level is read ahead, else level 1.</summary>
    public static Task Begin(string assetsPath, string? dataPath = null) => Task.Run(() => Prepare(assetsPath, dataPath));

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

    static void Prepare(string assetsPath, string? dataPath)
    {
        FailForTest?.Invoke();
        // Built once per process and handed over through the lock of Default: the gameplay's first frame finds them.
        var pieces = PieceAssets.Default;
        BuildLeaner(pieces);
        WarmSave();
        ReadLevelAhead(assetsPath, SavedLevel(dataPath));
        MenuStyle.RasterizeAhead(MenuStyle.GameplayIcons);
        StartupTrace.Mark("worker: start-up work done");
    }

    // A board whose tiles are small on screen draws from the leaner sets, which are otherwise made in its first frame.
    static void BuildLeaner(PieceAssets pieces)
    {
        foreach (var piece in pieces.Templates)
            foreach (var filter in piece.GetComponentsInChildren<MeshFilter>(includeInactive: true))
                filter.SharedMesh?.ForScreenSize(0f);
    }

    // The save is read before the first frame: its cipher and its JSON record, on a record of no one.
    static void WarmSave()
    {
        const string phrase = "warm-up";
        var text = Security.Decrypt(Security.Encrypt(Json.ToJson(new Profile.UserData()), phrase), phrase);
        _ = Json.FromJson<Profile.UserData>(text);
    }

    // The level the save file holds (the profile reads the same file on the main thread); 1 without one.
    static int SavedLevel(string? dataPath)
    {
        if (string.IsNullOrEmpty(dataPath)) return 1;
        return SaveFileReader.Read(dataPath + Profile.SAVE_FILE).Record?.level ?? 1;
    }

    // The level list, parsed, and the template of the level the game starts on, read as the gameplay reads them
    // and handed to the world's resources, which take them while the files are unchanged. Nothing is logged
    // from here: a file that does not read is the main thread's to load and report.
    static void ReadLevelAhead(string assetsPath, int level)
    {
        var name = AssetManager.LevelListResource;
        var text = ReadAhead.Keep(Path.Combine(assetsPath, name + ".csv"), path => new TextAsset(name, BoundedFile.ReadAllText(path, BoundedFile.Large)));
        if (text is null || AssetManager.ParseAhead(text, name) is not { Count: > 0 } names) return;
        var asset = names[AssetManager.IndexOf(level, names.Count)].Trim();
        if (!asset.StartsWith(LevelAsset.Folder, StringComparison.Ordinal) || asset.Contains("..", StringComparison.Ordinal)) return;
        var template = ReadAhead.Keep(Path.Combine(assetsPath, asset + ".json"), path => LevelAsset.LoadQuietly(path, asset));
        // A copy made and dropped: the first copy of a kind of component costs the reflection that copies its fields.
        if (template is not null) _ = EngineObject.CopyTemplate(template);
    }
}
