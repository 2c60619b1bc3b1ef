using Vesk;

/// <summary>Extensions of the framework's types.</summary>
public static class ExtentionHelpers
{
    /// <summary>The engine-scene name of a scene id.</summary>
    public static string GetName(this SceneID scene) => SceneNames.GetSceneName(scene);
}
