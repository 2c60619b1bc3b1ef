namespace Bloomline.Engine;

/// <summary>A scene load or unload in progress; completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, int readyFrame) { SceneName = sceneName; ReadyFrame = readyFrame; }

    public string SceneName { get; }
    internal int ReadyFrame { get; }
    internal LoadedScene? Target { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene, once done (loads only).</summary>
    public LoadedScene? Scene { get; private set; }

    /// <summary>Raised once, on the main thread, when the operation has finished.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish(LoadedScene? scene)
    {
        Scene = scene;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
