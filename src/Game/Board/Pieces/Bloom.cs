using Bloomline.Engine;

namespace Vesk;

/// <summary>Lets a grown flower open when it is shown: it swells from a bud-sized scale to its own.</summary>
public sealed class Bloom : Component
{
    /// <summary>Seconds the opening takes.</summary>
    public float duration = 0.45f;

    protected override void OnEnable()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = new System.Numerics.Vector3(0.35f);
        Transform.TweenScale(1f, duration).SetEase(Ease.OutBack);
    }
}
