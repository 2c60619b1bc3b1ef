using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>Lets a grown flower open when it is shown: it swells from a bud-sized scale to its own, overshooting a little.</summary>
public sealed class Bloom : Component
{
    /// <summary>Seconds the opening takes.</summary>
    public float duration = 0.45f;

    const float From = 0.35f;

    // Stepped here rather than by a tween: flowers open again each time a crossing path lets a route grow back.
    float _elapsed = float.MaxValue;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Transform.LocalScale = new Vector3(From);
    }

    protected override void Update()
    {
        if (_elapsed >= duration) return;
        _elapsed += Time.DeltaTime;
        float t = MathF.Min(_elapsed / duration, 1f);
        // Ease out with a small overshoot.
        const float s = 1.70158f;
        float u = t - 1f;
        float e = u * u * ((s + 1f) * u + s) + 1f;
        Transform.LocalScale = new Vector3(From + (1f - From) * e);
    }
}
