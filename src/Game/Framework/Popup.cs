using Bloomline.Engine;

namespace Vesk;

/// <summary>A dialog shown above the scenes; it may leave its appearing and disappearing to a <see cref="PopupAnimation"/>.</summary>
public class Popup : SceneBase
{
    /// <summary>The animation that shows and hides this popup, or null to appear and disappear at once.</summary>
    public PopupAnimation? animation;

    /// <summary>Real seconds between the opening or closing and its cue, so the cue follows the click that asked for it.</summary>
    public const float CueDelay = 0.06f;

    public override void AnimateIn()
    {
        Cue(SoundManager.PopupOpenSound);
        if (animation is not null) animation.AnimateIn();
        else SceneManager.Instance?.OnSceneAnimatedIn(this);
    }

    public override void AnimateOut()
    {
        Cue(SoundManager.PopupCloseSound);
        if (animation is not null) animation.AnimateOut();
        else SceneManager.Instance?.OnSceneAnimatedOut(this);
    }

    // Not bound to this popup: the closing cue still sounds when the popup goes inactive at once.
    static void Cue(string name) => Tweens.DelayedCall(CueDelay, () => SoundManager.Instance?.PlaySFX(name, 1f), unscaled: true);
}
