namespace Vesk;

public sealed partial class SceneManager
{
    /// <summary>Kinds of queued request.</summary>
    public enum ActionType
    {
        OpenScene = 0,
        CloseScene = 1,
        CloseScenes = 2,
        PreloadScene = 3,
        ReloadScene = 4,
        ReloadScenes = 5,
        OpenPopup = 6,
        ClosePopup = 7,
        ClosePopups = 8,
    }

    /// <summary>A queued request.</summary>
    public class Action
    {
        /// <summary>What the request does.</summary>
        public ActionType type;

        /// <summary>A request of a type.</summary>
        public Action(ActionType type) { this.type = type; }
    }

    /// <summary>A request about one scene.</summary>
    public class SceneAction : Action
    {
        /// <summary>The scene it names (END: the top scene).</summary>
        public SceneID sceneId;

        /// <summary>A request of a type about a scene.</summary>
        public SceneAction(ActionType type, SceneID sceneId) : base(type) { this.sceneId = sceneId; }
    }

    /// <summary>A request to open a scene.</summary>
    public class SceneOpenAction : SceneAction
    {
        /// <summary>Whether the scene replaces the visible ones or goes on top.</summary>
        public SceneOpenType openType;
        /// <summary>Payload for the screen's Init.</summary>
        public object? data;

        /// <summary>An open request.</summary>
        public SceneOpenAction(SceneID sceneId, SceneOpenType openType, object? data) : base(ActionType.OpenScene, sceneId)
        {
            this.openType = openType;
            this.data = data;
        }
    }

    /// <summary>A request to reload a scene in its place.</summary>
    public class SceneReloadAction : SceneAction
    {
        /// <summary>Payload for the screen's Init.</summary>
        public object? data;
        /// <summary>The old screen's place among the visible scenes; 0 until the action starts.</summary>
        public int index;

        /// <summary>A reload request.</summary>
        public SceneReloadAction(SceneID sceneId, object? data) : base(ActionType.ReloadScene, sceneId) { this.data = data; }
    }

    /// <summary>A request to open a popup.</summary>
    public class PopupOpenAction : Action
    {
        /// <summary>The popup to open.</summary>
        public SceneID sceneId;
        /// <summary>Payload for the popup's Init.</summary>
        public object? data;

        /// <summary>A popup open request.</summary>
        public PopupOpenAction(SceneID sceneId, object? data) : base(ActionType.OpenPopup)
        {
            this.sceneId = sceneId;
            this.data = data;
        }
    }
}
