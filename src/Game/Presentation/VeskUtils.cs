using System.Collections;
using Bloomline.Engine;

/// <summary>Small rendering helpers of the game, random picks and curve editing.</summary>
public static class VeskUtils
{
    // One scratch block holding only "_Color" serves every call: the renderer copies it into a block of its own,
    // dropping any other values it had, and rewrites its values in place, so tinting allocates nothing.
    static readonly MaterialPropertyBlock _block = new();

    // Used by Shuffle only; unseeded on purpose, as shuffles need not repeat between runs.
    static readonly Random rng = new();

    /// <summary>Gives one renderer its own "_Color" without touching its shared material; replaces any block it had.</summary>
    public static void SetInstacingColor(Renderer renderer, Color color)
    {
        _block.SetColor(Material.ColorProperty, color);
        renderer.SetPropertyBlock(_block);
    }

    /// <summary>One element picked at random; the type's default for an empty sequence.</summary>
    public static T? GetRandomElement<T>(IEnumerable<T> source)
    {
        var picked = GetRandomElements(source, 1);
        return picked.Count == 0 ? default : picked[0];
    }

    /// <summary>Up to <paramref name="elementsCount"/> elements in random order, no position picked twice.</summary>
    public static List<T> GetRandomElements<T>(IEnumerable<T> source, int elementsCount)
    {
        var all = source as IReadOnlyCollection<T> ?? source.ToList();
        int count = Math.Clamp(elementsCount, 0, all.Count);
        return all.OrderBy(_ => Guid.NewGuid()).Take(count).ToList();
    }

    /// <summary>True for an absent sequence and for one without elements.</summary>
    public static bool IsNullOrEmpty<T>(IEnumerable<T>? source)
    {
        if (source is null) return true;
        if (source is ICollection<T> generic) return generic.Count <= 0;
        if (source is IReadOnlyCollection<T> readOnly) return readOnly.Count <= 0;
        if (source is ICollection plain) return plain.Count <= 0;
        using var e = source.GetEnumerator();
        return !e.MoveNext();
    }

    /// <summary>Shuffles a list in place (Fisher–Yates).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Adds a key, or replaces the key at exactly the same time; true when one was replaced.</summary>
    public static bool AddOrEditKeyFrame(AnimationCurve curve, Keyframe key)
    {
        if (curve.AddKey(key) >= 0) return false;
        var keys = curve.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i].Time != key.Time) continue;
            curve.MoveKey(i, key);
            return true;
        }
        return false;
    }

    /// <summary>True with a chance of <paramref name="percent"/> in 100.</summary>
    public static bool RandomPercentage(float percent) => Rng.Range(0f, 99.99f) < percent;

    /// <summary>Degrees to radians with the single-precision factor, widened.</summary>
    public static double ToRadians(double degrees) => degrees * (double)0.0174532924f;

    /// <summary>Degrees to radians.</summary>
    public static float ToRadians(float degrees) => degrees * 0.0174532924f;
}
