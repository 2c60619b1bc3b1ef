using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>The reward screen over the frozen board: a praise word drawn at random and a button to the next level.</summary>
public sealed class Reward : Scene
{
    /// <summary>The praise words, drawn uniformly.</summary>
    public static readonly string[] winTexts =
    [
        "Fantastic", "Cool", "Excellent", "Good job", "Nice", "Great", "Good", "Perfect", "Well done",
    ];

    /// <summary>Shows the praise word.</summary>
    public Text? winText;

    /// <summary>Goes on to the next level.</summary>
    public Button? nextButton;

    /// <summary>Fades the whole screen in and out; none: the screen appears at once.</summary>
    public CanvasGroup? group;

    /// <summary>The card that pops in over the board; none: no pop.</summary>
    public Transform? panel;

    /// <summary>Seconds of the appearing animation.</summary>
    public float animationTime = 0.35f;

    protected override void Start()
    {
        SetWinText();
        nextButton?.OnClick.AddListener(OnClickNext);
    }

    /// <summary>Shows one of the nine praise words, drawn uniformly.</summary>
    public void SetWinText()
    {
        if (winText is not null) winText.Value = winTexts[Rng.Range(0, 9)];
        SoundManager.Instance?.PlaySFX(SoundManager.RewardSound, 1f);
    }

    /// <summary>Goes on to the next level.</summary>
    public void OnClickNext()
    {
        // A second press before the screen has gone would skip a level.
        if (nextButton is not null)
        {
            if (!nextButton.Interactable) return;
            nextButton.Interactable = false;
        }
        Gameplay.Instance?.Next();
    }

    public override void AnimateIn()
    {
        if (group is null) { base.AnimateIn(); return; }
        group.Alpha = 0;
        group.TweenFade(1f, animationTime * 0.6f).SetEase(Ease.Linear).SetUnscaled();
        if (panel is not null)
        {
            panel.LocalScale = new Vector3(0.6f);
            panel.TweenScale(Vector3.One, animationTime).SetEase(Ease.OutBack).SetUnscaled()
                .OnComplete(() => SceneManager.Instance?.OnSceneAnimatedIn(this));
        }
        else Tweens.DelayedCall(animationTime, () => SceneManager.Instance?.OnSceneAnimatedIn(this), unscaled: true, target: this);
    }

    public override void AnimateOut()
    {
        if (group is null) { base.AnimateOut(); return; }
        group.TweenFade(0f, 0.2f).SetEase(Ease.Linear).SetUnscaled()
            .OnComplete(() => SceneManager.Instance?.OnSceneAnimatedOut(this));
    }
}
