using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Base of every screen the scene manager opens. After the manager calls <see cref="AnimateIn"/> the screen must
/// eventually report <see cref="SceneManager.OnSceneAnimatedIn"/>; after <see cref="AnimateOut"/>,
/// <see cref="SceneManager.OnSceneAnimatedOut"/> with itself. Until then no other screen change happens.
/// </summary>
public class SceneBase : Component
{
    /// <summary>True: a closed screen is kept inactive in the manager's pool; false: it is destroyed.</summary>
    public bool aliveAfterClose = true;

    /// <summary>The screen's id; set by the manager whenever it shows the screen.</summary>
    public SceneID id;

    /// <summary>Whether the screen is kept when closed.</summary>
    public bool AliveAfterClose => aliveAfterClose;

    /// <summary>Called each time the screen is shown, with the request's payload, before <see cref="AnimateIn"/>; alone for an in-place reload.</summary>
    public virtual void Init(object? data) { }

    /// <summary>Called when the back key goes down and this is the top popup, or the top scene with no popup open.</summary>
    public virtual void OnBackButtonPressed() { }

    /// <summary>Makes the screen appear; by default at once.</summary>
    public virtual void AnimateIn() => SceneManager.Instance?.OnSceneAnimatedIn(this);

    /// <summary>Makes the screen disappear; by default at once.</summary>
    public virtual void AnimateOut() => SceneManager.Instance?.OnSceneAnimatedOut(this);
}
