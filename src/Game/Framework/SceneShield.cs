using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// A full-screen dark overlay that fades in and out and takes the pointer while shown. Each call stops the
/// running fade first, so a Show during a Hide cancels the pending deactivation and a Hide drops a pending Show callback.
/// </summary>
public class SceneShield : Component
{
    /// <summary>Seconds of every overlay fade.</summary>
    public const float FadeDuration = 0.5f;

    /// <summary>The full-screen overlay image.</summary>
    public Image? image;

    /// <summary>The overlay fade now running or last started.</summary>
    public Tween? tween;

    protected override void Awake()
    {
        if (image is not null) image.Color = new Color(0, 0, 0, 0);
    }

    /// <summary>Activates the shield and fades the overlay to <paramref name="opacity"/>; calls back when the fade ends.</summary>
    public void Show(float opacity = 0.8f, System.Action? onComplete = null)
    {
        StopTween();
        GameObject.SetActive(true);
        tween = Fade(image, opacity).OnComplete(onComplete is null ? null : () => onComplete());
    }

    /// <summary>Fades the overlay out and deactivates the shield when the fade ends.</summary>
    public virtual void Hide()
    {
        StopTween();
        tween = Fade(image, 0f).OnComplete(() => GameObject.SetActive(false));
    }

    /// <summary>Stops the overlay fade where it stands, dropping its callback.</summary>
    public void StopTween() => tween?.Kill();

    /// <summary>A linear fade of an image's alpha; with no image, a plain wait of the same length.</summary>
    protected static Tween Fade(Image? target, float alpha) =>
        target is not null
            ? target.TweenFade(alpha, FadeDuration).SetEase(Ease.Linear)
            : Tweens.DelayedCall(FadeDuration, static () => { });
}
