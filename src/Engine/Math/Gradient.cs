/*
 * Evaluates a colour from two independent key lists, one for colour and one for alpha, whose times
 * need not match. SetKeys sorts both, and Evaluate relies on that order to find the segment around
 * t in each list before merging the results. Beyond the outer keys the end values hold.
 */
namespace Bloomline.Engine;

/// <summary>A colour key of a gradient at a time in 0–1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient at a time in 0–1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colours blended linearly between keys.</summary>
[Serializable]
public sealed class Gradient
{
    GradientColorKey[] _colors = [new(Color.White, 0), new(Color.White, 1)];
    GradientAlphaKey[] _alphas = [new(1, 0), new(1, 1)];

    public GradientColorKey[] ColorKeys => _colors;
    public GradientAlphaKey[] AlphaKeys => _alphas;

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        // The sort is stable, so keys sharing a time keep the order passed in: with two at 0.5, t
        // = 0.5 gives the first, and just above it blending starts from the second.
        _colors = colors.OrderBy(k => k.Time).ToArray();
        _alphas = alphas.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        var c = EvalColor(t);
        // Replaces whatever alpha the colour keys carried.
        c.A = EvalAlpha(t);
        return c;
    }

    Color EvalColor(float t)
    {
        if (_colors.Length == 0) return Color.White;
        if (t <= _colors[0].Time) return _colors[0].Color;
        for (int i = 1; i < _colors.Length; i++)
            if (t <= _colors[i].Time)
            {
                var a = _colors[i - 1]; var b = _colors[i];
                return Color.Lerp(a.Color, b.Color, (t - a.Time) / MathF.Max(1e-6f, b.Time - a.Time));
            }
        return _colors[^1].Color;
    }

    float EvalAlpha(float t)
    {
        if (_alphas.Length == 0) return 1;
        if (t <= _alphas[0].Time) return _alphas[0].Alpha;
        for (int i = 1; i < _alphas.Length; i++)
            if (t <= _alphas[i].Time)
            {
                var a = _alphas[i - 1]; var b = _alphas[i];
                // Alpha 1 at time 0 and 0 at 0.5 give 0.5 at t = 0.25.
                return Mathf.Lerp(a.Alpha, b.Alpha, (t - a.Time) / MathF.Max(1e-6f, b.Time - a.Time));
            }
        return _alphas[^1].Alpha;
    }
}
