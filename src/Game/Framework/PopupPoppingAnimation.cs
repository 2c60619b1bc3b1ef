using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>Scales its own transform (normally the popup's panel) up from nothing with an overshoot, and back down.</summary>
public class PopupPoppingAnimation : PopupAnimation
{
    /// <summary>Seconds of one scale tween.</summary>
    public float duration = 0.3f;

    Tween? _tween;

    public override void AnimateIn()
    {
        _tween?.Kill();
        Transform.LocalScale = Vector3.Zero;
        _tween = Transform.TweenScale(Vector3.One, duration).SetEase(Ease.OutBack).OnComplete(ReportIn);
    }

    public override void AnimateOut()
    {
        _tween?.Kill();
        Transform.LocalScale = Vector3.One;
        _tween = Transform.TweenScale(Vector3.Zero, duration).SetEase(Ease.InBack).OnComplete(ReportOut);
    }
}
