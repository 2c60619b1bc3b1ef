namespace Bloomline.Tools.SoundGen;

/// <summary>Small seeded generator (xorshift64*) so every build of the clips is bit-identical.</summary>
public sealed class Rng
{
    private ulong _state;

    /// <summary>Creates a generator from a fixed seed.</summary>
    public Rng(ulong seed)
    {
        _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;
    }

    /// <summary>Next raw 64-bit value.</summary>
    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform value in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform value in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform integer in [0, count).</summary>
    public int Next(int count) => (int)(NextDouble() * count);

    /// <summary>Uniform value in [-1, 1), used as white noise.</summary>
    public double Noise() => NextDouble() * 2.0 - 1.0;
}
