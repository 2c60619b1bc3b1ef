using System.Globalization;
using System.Text.Json.Nodes;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Which levels of the list are solved, and which solved perfectly (the star), in "progress.json" of the data
/// folder. Each entry keeps the level's asset name, so a level list that changes under it does not carry
/// marks over to other levels.
/// </summary>
public static class LevelProgress
{
    public const string FileName = "progress.json";

    /// <summary>How a level stands.</summary>
    public enum Mark { Open, Solved, Perfect }

    static Dictionary<int, (string Name, bool Star)>? _levels;

    static LevelProgress() => World.OnReset(() => _levels = null);

    static Dictionary<int, (string Name, bool Star)> Levels => _levels ??= Load();

    static Dictionary<int, (string Name, bool Star)> Load()
    {
        var result = new Dictionary<int, (string, bool)>();
        var doc = StateFile.Read(FileName);
        if (doc?["levels"] is not JsonObject levels) return result;
        try
        {
            foreach (var (key, value) in levels)
            {
                if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || value is not JsonObject o) continue;
                var name = o["name"]?.GetValue<string>();
                if (name is null) continue;
                result[n] = (name, o["star"]?.GetValue<bool>() == true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            StateFile.Damaged(FileName, e.Message);
            result.Clear();
        }
        return result;
    }

    /// <summary>How level <paramref name="level"/> (its asset named <paramref name="name"/>) stands.</summary>
    public static Mark Of(int level, string name) =>
        Levels.TryGetValue(level, out var e) && e.Name == name ? (e.Star ? Mark.Perfect : Mark.Solved) : Mark.Open;

    /// <summary>Records a win; a star once earned stays.</summary>
    public static void Record(int level, string name, bool perfect)
    {
        var levels = Levels;
        bool star = perfect || (levels.TryGetValue(level, out var e) && e.Name == name && e.Star);
        levels[level] = (name, star);
        Save();
    }

    static void Save()
    {
        var levels = new JsonObject();
        foreach (var (n, (name, star)) in Levels.OrderBy(p => p.Key))
            levels[n.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["name"] = name, ["star"] = star };
        StateFile.Write(FileName, new JsonObject { ["version"] = 1, ["levels"] = levels });
    }
}
