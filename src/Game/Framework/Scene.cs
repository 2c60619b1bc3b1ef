namespace Vesk;

/// <summary>A full screen; the manager keeps scenes apart from popups by this type.</summary>
public class Scene : SceneBase { }
