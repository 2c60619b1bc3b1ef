using Bloomline.Engine;

namespace Vesk;

/// <summary>Shows and hides a popup on its behalf and reports the popup (not itself) to the manager.</summary>
public class PopupAnimation : Component
{
    /// <summary>The popup this animation reports for.</summary>
    public Popup? popup;

    /// <summary>Makes the popup appear; by default at once.</summary>
    public virtual void AnimateIn() => ReportIn();

    /// <summary>Makes the popup disappear; by default at once.</summary>
    public virtual void AnimateOut() => ReportOut();

    /// <summary>Tells the manager the popup has appeared.</summary>
    protected void ReportIn() => SceneManager.Instance?.OnSceneAnimatedIn(popup);

    /// <summary>Tells the manager the popup has disappeared.</summary>
    protected void ReportOut() => SceneManager.Instance?.OnSceneAnimatedOut(popup);
}
