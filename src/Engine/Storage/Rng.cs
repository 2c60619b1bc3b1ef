namespace Bloomline.Engine;

/// <summary>Random numbers: integer ranges exclude the top, float ranges include it. One seedable source.</summary>
public static class Rng
{
    // Each world draws from its own source, so one run's sequence does not depend on what ran before it.
    static Random Source => World.Current.Random;

    /// <summary>Makes the sequence repeatable (tests, tools).</summary>
    public static void Seed(int seed) => World.Current.Random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never returns 1; stretching by a hair makes the top reachable like the lower end.
        double u = Source.NextDouble() * (1.0 + 1e-7);
        if (u > 1.0) u = 1.0;
        return (float)(min + (max - min) * u);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
