using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>A burst of petals over the board, played each time the object is shown.</summary>
public sealed class WinCelebration : Component
{
    /// <summary>The petals, children of this object, laid out in the scene.</summary>
    public List<RectTransform> petals = new();

    /// <summary>Seconds of one burst.</summary>
    public float duration = 1.4f;

    protected override void OnEnable()
    {
        for (int i = 0; i < petals.Count; i++)
        {
            var p = petals[i];
            float angle = i * (MathF.Tau / petals.Count) + Rng.Range(-0.2f, 0.2f);
            float reach = Rng.Range(320f, 620f);
            var burst = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach * 1.2f + 120f);
            float drift = Rng.Range(-60f, 60f);
            float spin = Rng.Range(-220f, 220f);
            var image = p.GameObject.GetComponent<Image>();
            var colour = image?.Color ?? Color.White;
            Tweens.Float(0f, 1f, duration, t => Place(p, image, colour, burst, drift, spin, t), p).SetEase(Ease.Linear).SetUnscaled();
            Place(p, image, colour, burst, drift, spin, 0f);
        }
    }

    // Out along the burst direction, then drifting down and fading.
    static void Place(RectTransform p, Image? image, Color colour, Vector2 burst, float drift, float spin, float t)
    {
        float outT = MathF.Min(t / 0.55f, 1f);
        float outEase = 1f - MathF.Pow(1f - outT, 3f);
        float fall = MathF.Max(0f, (t - 0.55f) / 0.45f);
        p.AnchoredPosition = burst * outEase + new Vector2(drift * fall, -260f * fall * fall);
        float grow = MathF.Min(t / 0.25f, 1f);
        p.LocalScale = new Vector3(0.2f + 0.8f * grow);
        p.LocalRotation = Mathf.Euler(0, 0, spin * t);
        if (image is not null) image.Color = new Color(colour.R, colour.G, colour.B, t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f);
    }
}
