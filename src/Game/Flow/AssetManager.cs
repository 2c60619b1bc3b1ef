using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The level catalogue: the "Level" column of the "LevelsList" table names the level assets in play order,
/// and the profile's level number picks one, starting again from the first name past the end of the list.
/// </summary>
public sealed class AssetManager : Singleton<AssetManager>
{
    /// <summary>Name of the level-list text resource.</summary>
    public const string LevelListResource = "LevelsList";

    /// <summary>Header of the column that names the level assets.</summary>
    public const string LevelColumn = "Level";

    static List<string>? levelList;
    static string? _levelFile;

    static AssetManager() => World.OnReset(static () =>
    {
        levelList = null;
        _levelFile = null;
    });

    /// <summary>Settings kept for level-specific features; the board game does not use them.</summary>
    public GameObject? walkable;
    /// <summary>See <see cref="walkable"/>.</summary>
    public Mesh? quad;
    /// <summary>See <see cref="walkable"/>.</summary>
    public GameObject? side;
    /// <summary>See <see cref="walkable"/>.</summary>
    public List<Texture2D> bossAvatars = new();
    /// <summary>See <see cref="walkable"/>.</summary>
    public List<Texture2D> bossAvatarsNew = new();

    /// <summary>The level asset last returned by <see cref="IsBonusLevel"/>.</summary>
    public Level? level;

    /// <summary>Read-only view of <see cref="walkable"/>.</summary>
    public GameObject? Walkable => walkable;
    /// <summary>Read-only view of <see cref="quad"/>.</summary>
    public Mesh? Quad => quad;
    /// <summary>Read-only view of <see cref="side"/>.</summary>
    public GameObject? Side => side;

    /// <summary>Asset names of the levels in play order, exactly as written in the table; loaded on first use.</summary>
    public static List<string> LevelList
    {
        get
        {
            if (levelList is null) ReloadLevelList();
            return levelList!;
        }
    }

    /// <summary>
    /// A level file played in place of every level of the list (for designers trying a level), or null.
    /// Its resource-style name is "Levels/" and the file name without extension.
    /// </summary>
    public static string? LevelFile
    {
        get => _levelFile;
        set => _levelFile = value;
    }

    /// <summary>Reads the level list again.</summary>
    public static void ReloadLevelList() => levelList = LoadCsv(LevelListResource);

    /// <summary>The "Level" column of a text resource, in file order; fails when the table cannot give one.</summary>
    public static List<string> LoadCsv(string csvFile)
    {
        var asset = Resources.Load<TextAsset>(csvFile)
            ?? throw new InvalidDataException($"The level list '{csvFile}' is missing from the resources.");
        lock (_aheadGate)
        {
            // The very text read ahead (the resources hand over what was read before the world): parsed already.
            if (_parsedAhead is { } ahead && ReferenceEquals(ahead.Text, asset) && ahead.Name == csvFile)
            {
                _parsedAhead = null;
                return ahead.List;
            }
        }
        return ParseList(asset.Text, csvFile);
    }

    // The level list parsed on a worker before the world existed, with the text it came from; taken once. Not
    // cleared with the world: it is made just before one.
    static (TextAsset Text, string Name, List<string> List)? _parsedAhead;
    static readonly object _aheadGate = new();

    /// <summary>
    /// Parses a table's text ahead of the world (on a worker while the window opens), for the first
    /// <see cref="LoadCsv"/> that gets this very text from the resources; null, and nothing kept, when it does not
    /// parse: the main thread then says why.
    /// </summary>
    public static List<string>? ParseAhead(TextAsset text, string csvFile)
    {
        List<string> list;
        try { list = ParseList(text.Text, csvFile); }
        catch (InvalidDataException) { return null; }
        lock (_aheadGate) _parsedAhead = (text, csvFile, list);
        return list;
    }

    static List<string> ParseList(string text, string csvFile)
    {
        var columns = new Dictionary<string, int>(StringComparer.Ordinal);
        var result = new List<string>(100);
        int levelAt = -1;
        CSVReader.LoadFromString(text, (lineIndex, line) =>
        {
            if (lineIndex == 0)
            {
                for (int i = 0; i < line.Count; i++)
                {
                    var cell = line[i];
                    if (string.IsNullOrEmpty(cell)) continue;
                    if (!columns.TryAdd(cell, i))
                        throw new InvalidDataException($"The level list '{csvFile}' names the column '{LogText.Excerpt(cell, 40)}' twice.");
                }
                if (!columns.TryGetValue(LevelColumn, out levelAt))
                    throw new InvalidDataException($"The level list '{csvFile}' has no '{LevelColumn}' column.");
                return;
            }
            if (levelAt >= line.Count)
                throw new InvalidDataException($"Line {lineIndex + 1} of the level list '{csvFile}' has {line.Count} cells, no '{LevelColumn}' cell.");
            result.Add(line[levelAt]);
        });
        if (levelAt < 0) throw new InvalidDataException($"The level list '{csvFile}' is empty.");
        return result;
    }

    /// <summary>The list index of a level number: level 1 is the first name, and the list repeats past its end.</summary>
    public static int IndexOf(int levelNumber, int count)
    {
        // A profile level below 1 (a damaged save) plays level 1.
        int i = Math.Max(levelNumber, 1) - 1;
        if (i >= count) i %= count;
        return i;
    }

    /// <summary>The asset name of a level number, trimmed; fails on an empty list.</summary>
    public static string LevelName(int levelNumber)
    {
        if (_levelFile is not null) return LevelFileName(_levelFile);
        var names = LevelList;
        if (names.Count == 0) throw new InvalidDataException($"The level list '{LevelListResource}' names no levels.");
        return names[IndexOf(levelNumber, names.Count)].Trim();
    }

    /// <summary>The resource-style name a level file is known by.</summary>
    public static string LevelFileName(string path) => LevelAsset.Folder + Path.GetFileNameWithoutExtension(path);

    /// <summary>The level asset of the profile's current level; null when the named asset is missing or refused.</summary>
    public Level? GetLevel()
    {
        var name = LevelName(Profile.Instance?.Level ?? 1);
        Log.Info("Load Level: " + name);
        if (_levelFile is not null) return LevelAsset.Load(_levelFile, name)?.GetComponent<Level>();
        return LevelAsset.Find(name);
    }

    /// <summary>Whether the current level's asset is named as a bonus level ("bonus" or "Bonus").</summary>
    public bool IsBonusLevel()
    {
        level = GetLevel();
        if (level is null) return false;
        var name = level.GameObject.Name;
        return name.Contains("bonus", StringComparison.Ordinal) || name.Contains("Bonus", StringComparison.Ordinal);
    }
}
