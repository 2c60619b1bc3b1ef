namespace Vesk;

/// <summary>A dialog shown above the scenes; it may leave its appearing and disappearing to a <see cref="PopupAnimation"/>.</summary>
public class Popup : SceneBase
{
    /// <summary>The animation that shows and hides this popup, or null to appear and disappear at once.</summary>
    public PopupAnimation? animation;

    public override void AnimateIn()
    {
        SoundManager.Instance?.PlaySFX(SoundManager.PopupOpenSound, 1f);
        if (animation is not null) animation.AnimateIn();
        else SceneManager.Instance?.OnSceneAnimatedIn(this);
    }

    public override void AnimateOut()
    {
        SoundManager.Instance?.PlaySFX(SoundManager.PopupCloseSound, 1f);
        if (animation is not null) animation.AnimateOut();
        else SceneManager.Instance?.OnSceneAnimatedOut(this);
    }
}
