using Bloomline.Engine;
using Bloomline.Rules;

namespace Vesk;

/// <summary>
/// Level assets: one JSON file per level under "Levels/", read into a template object named after the file
/// that carries the <see cref="Level"/> component. A file that breaks what the board needs is refused with one
/// error line naming the file and the fault, and loads as null.
/// </summary>
public static class LevelAsset
{
    /// <summary>Folder of the level assets under the resources.</summary>
    public const string Folder = "Levels/";

    /// <summary>Largest board the game draws; larger sizes are refused rather than built.</summary>
    public const int MaxSize = LevelFile.MaxSize;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceStore, object> _registered = new();

    /// <summary>Lets <c>Resources.Load&lt;GameObject&gt;("Levels/…")</c> read level files in a world (once per world).</summary>
    public static void Register(World world)
    {
        var store = world.Resources;
        lock (_registered)
        {
            if (_registered.TryGetValue(store, out _)) return;
            _registered.Add(store, new object());
        }
        store.AddLoader<GameObject>(".json", (path, name) =>
            name.StartsWith(Folder, StringComparison.Ordinal) ? Load(path, name) : null);
    }

    /// <summary>The level template of a resource name ("Levels/Level_001"), or null when missing or refused.</summary>
    public static Level? Find(string name)
    {
        Register(World.Current);
        return Resources.Load<GameObject>(name)?.GetComponent<Level>();
    }

    /// <summary>Reads a level file into a template; null (and one error line) when it cannot be played.</summary>
    public static GameObject? Load(string path, string name)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, LevelFile.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level '{LogText.Excerpt(name, 80)}' refused: {(e is FileRefusedException ? "the file is " + e.Message : "cannot read the file (" + LogText.Excerpt(e.Message, 120) + ")")}");
            return null;
        }
        return Parse(text, name);
    }

    /// <summary>Builds a level template from JSON text; null (and one error line) when it cannot be played.</summary>
    public static GameObject? Parse(string text, string name)
    {
        var data = LevelFile.TryParse(text, out var fault);
        if (data is null)
        {
            Log.Error($"Level '{LogText.Excerpt(name, 80)}' refused: {fault}");
            return null;
        }
        return Build(data, name);
    }

    /// <summary>
    /// Reads a level file into a template without a word, for reading ahead on a worker: null when it cannot be
    /// played, and the main thread then loads it as usual and says why.
    /// </summary>
    public static GameObject? LoadQuietly(string path, string name)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, LevelFile.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return LevelFile.TryParse(text, out _) is { } data ? Build(data, name) : null;
    }

    static GameObject Build(LevelData data, string name)
    {
        // The rules number tiles from 0; the board numbers them from its lowest coordinate.
        int min = Level.MinOf(data.Size);
        Vector2Int Grid(GridPos p) => new(p.X + min, p.Y + min);
        var go = GameObject.CreateTemplate(FileName(name));
        var level = go.AddComponent<Level>();
        level.size = data.Size;
        level.focalLength = data.FocalLength;
        level.timeShowHint = data.TimeShowHint;
        level.timeShowNextHint = data.TimeShowNextHint;
        level.routes = data.Routes.Select(r => new Level.Route
        {
            src = Grid(r.Src),
            des = Grid(r.Des),
            color = new Color(r.Color.R, r.Color.G, r.Color.B, r.Color.A),
            correctWayPoints = r.CorrectWayPoints.Select(Grid).ToList(),
        }).ToArray();
        return go;
    }

    static string FileName(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }
}
