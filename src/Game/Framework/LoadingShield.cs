using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>The loading overlay: a <see cref="SceneShield"/> with an optional spinning icon.</summary>
public class LoadingShield : SceneShield
{
    /// <summary>The spinner icon, a child of the overlay.</summary>
    public Image? icon;

    /// <summary>The icon's endless turn, built once and paused while the spinner is hidden.</summary>
    public Tween? rotateTween;

    /// <summary>The icon fade now running or last started.</summary>
    public Tween? iconTween;

    // Replaces the overlay's own creation step: the overlay keeps its authored colour until its first fade.
    protected override void Awake()
    {
        if (icon is null) return;
        rotateTween = icon.Transform.TweenLocalRotate(new Vector3(0, 0, 360), 1f, relative: true)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        rotateTween.Pause();
    }

    /// <summary>Shows the overlay at <paramref name="opacity"/>, with the spinning icon when <paramref name="loadingAnimationEnabled"/>.</summary>
    public void Show(bool loadingAnimationEnabled = true, float opacity = 0.7f, System.Action? onComplete = null)
    {
        Show(opacity, onComplete);
        if (icon is null) return;
        icon.GameObject.SetActive(loadingAnimationEnabled);
        if (!loadingAnimationEnabled) return;
        rotateTween?.Restart();
        StopIconTween();
        iconTween = icon.TweenFade(1f, FadeDuration).SetEase(Ease.Linear);
    }

    /// <summary>Fades the overlay and the icon out; the spinner stops when the icon has faded.</summary>
    public override void Hide()
    {
        base.Hide();
        if (icon is null) return;
        StopIconTween();
        iconTween = icon.TweenFade(0f, FadeDuration).SetEase(Ease.Linear).OnComplete(() => rotateTween?.Pause());
    }

    /// <summary>Stops the icon fade where it stands.</summary>
    public void StopIconTween() => iconTween?.Kill();
}
