using System.Numerics;

namespace Bloomline.Engine;

/// <summary>Creates tweens: generic values, floats with a per-step callback, delayed calls.</summary>
public static class Tweens
{
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration, EngineObject? target = null) =>
        new(getter, setter, to, duration, Mathf.LerpUnclamped, target, add: static (a, b) => a + b, subtract: static (a, b) => a - b);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, EngineObject? target = null) =>
        new(getter, setter, to, duration, Vector3.Lerp, target, add: static (a, b) => a + b, subtract: static (a, b) => a - b);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration, EngineObject? target = null) =>
        new(getter, setter, to, duration, Vector2.Lerp, target, add: static (a, b) => a + b, subtract: static (a, b) => a - b);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration, EngineObject? target = null) =>
        new(getter, setter, to, duration, Color.LerpUnclamped, target);

    /// <summary>Tweens a float from one value to another, handing each step's value to <paramref name="onStep"/>.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onStep, EngineObject? target = null)
    {
        float v = from;
        return new ValueTween<float>(() => v, x => { v = x; onStep(x); }, to, duration, Mathf.LerpUnclamped, target,
            add: static (a, b) => a + b, subtract: static (a, b) => a - b, fixedStart: true, from: from);
    }

    /// <summary>Calls back after a delay (game time unless <paramref name="unscaled"/>).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false, EngineObject? target = null)
    {
        var t = new DelayTween(delay);
        t.SetEase(Ease.Linear).SetUnscaled(unscaled).SetTarget(target).OnComplete(callback);
        return t;
    }

    /// <summary>Kills every tween of a target.</summary>
    public static int Kill(EngineObject target, bool complete = false) => World.Current.Tweens.KillAll(target, complete);
}

/// <summary>Tweens of transforms and graphics.</summary>
public static class TweenExtensions
{
    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration, t);

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Rotates the local rotation to Euler angles (absolute: the short way) or by Euler angles (relative, any amount, loops add up).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, bool relative = false)
    {
        if (relative)
        {
            // Interpolate an angle offset from the start rotation so that turns past 360° and incremental loops work.
            Quaternion start = default;
            Vector3 offset = Vector3.Zero;
            var tw = new ValueTween<Vector3>(() => offset, v =>
            {
                offset = v;
                t.LocalRotation = start * Mathf.Euler(v);
            }, euler, duration, Vector3.Lerp, t, relative: true, add: static (a, b) => a + b, subtract: static (a, b) => a - b,
                fixedStart: true, from: Vector3.Zero);
            start = t.LocalRotation;
            return tw;
        }
        var target = Mathf.Euler(euler);
        return new ValueTween<Quaternion>(() => t.LocalRotation, q => t.LocalRotation = q, target, duration, Quaternion.Slerp, t);
    }

    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration) =>
        new ValueTween<Quaternion>(() => t.Rotation, q => t.Rotation = q, Mathf.Euler(euler), duration, Quaternion.Slerp, t);

    /// <summary>Fades a graphic's alpha.</summary>
    public static ValueTween<float> TweenFade(this Graphic g, float alpha, float duration) =>
        Tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), alpha, duration, g);

    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, to, duration, g);

    /// <summary>Fades a canvas group's alpha.</summary>
    public static ValueTween<float> TweenFade(this CanvasGroup g, float alpha, float duration) =>
        Tweens.To(() => g.Alpha, a => g.Alpha = a, alpha, duration, g);

    /// <summary>Moves a UI element's anchored position.</summary>
    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform r, Vector2 to, float duration) =>
        Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration, r);

    /// <summary>Typed fluent helpers keep the value-tween type after chaining.</summary>
    public static T With<T>(this T tween, Action<T> configure) where T : Tween { configure(tween); return tween; }
}
