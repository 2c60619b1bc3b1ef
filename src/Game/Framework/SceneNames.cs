using Bloomline.Engine;

namespace Vesk;

/// <summary>Maps scene ids to the names of their engine scenes.</summary>
public static class SceneNames
{
    /// <summary>The name of ids that have no engine scene.</summary>
    public const string INVALID_SCENE = "InvalidScene";

    /// <summary>Engine-scene names indexed by <see cref="SceneID"/>.</summary>
    public static readonly IReadOnlyList<string> ScenesNameArray = ["GameManager", "Gameplay", "Reward"];

    // Screens outside the game's own table (demos, tools) get ids past END, named in the running world; the
    // table's ids keep their names.
    sealed class ExtraNames : Dictionary<SceneID, string>;

    static Dictionary<SceneID, string> Extra => World.Current.Local<ExtraNames>();

    /// <summary>The engine-scene name of an id; "InvalidScene" for GameManager, END and unknown ids.</summary>
    public static string GetSceneName(SceneID scene)
    {
        int i = (int)scene;
        if (i >= 1 && i < ScenesNameArray.Count) return ScenesNameArray[i];
        var extra = Extra;
        lock (extra) return extra.TryGetValue(scene, out var name) ? name : INVALID_SCENE;
    }

    /// <summary>The id whose name is exactly <paramref name="name"/>; END when there is none.</summary>
    public static SceneID GetSceneID(string name)
    {
        for (int i = 0; i < ScenesNameArray.Count; i++)
            if (ScenesNameArray[i] == name) return (SceneID)i;
        var extra = Extra;
        lock (extra)
            foreach (var (id, extraName) in extra)
                if (extraName == name) return id;
        return SceneID.END;
    }

    /// <summary>Names an extra screen with an id past END, for content outside the game's own table; cleared with the world.</summary>
    public static void Register(SceneID id, string name)
    {
        if ((int)id <= (int)SceneID.END) throw new ArgumentOutOfRangeException(nameof(id), id, "Only ids past END can be named; the game's own ids have fixed names.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == INVALID_SCENE) throw new ArgumentException($"'{INVALID_SCENE}' is not a screen name.", nameof(name));
        var extra = Extra;
        lock (extra)
        {
            foreach (var (other, otherName) in extra)
                if (otherName == name && other != id) throw new ArgumentException($"'{name}' is already the name of {(int)other}.", nameof(name));
            foreach (var fixedName in ScenesNameArray)
                if (fixedName == name) throw new ArgumentException($"'{name}' belongs to the game's own table.", nameof(name));
            extra[id] = name;
        }
    }
}
