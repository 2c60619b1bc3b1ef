namespace Bloomline.Tools.SoundGen;

/// <summary>A mono float buffer that notes are mixed into; a looping track wraps writes past its end to the start.</summary>
public sealed class Track
{
    /// <summary>Creates a silent track of the given length.</summary>
    public Track(int length, bool circular)
    {
        Data = new float[length];
        Circular = circular;
    }

    /// <summary>The samples.</summary>
    public float[] Data { get; }

    /// <summary>Whether writes wrap around (seamless loops).</summary>
    public bool Circular { get; }

    /// <summary>Number of samples.</summary>
    public int Length => Data.Length;

    /// <summary>Mixes one sample in; out-of-range writes on a one-shot track are dropped.</summary>
    public void Add(long index, double value)
    {
        if (Circular)
        {
            long i = index % Data.Length;
            if (i < 0)
            {
                i += Data.Length;
            }

            Data[i] += (float)value;
        }
        else if (index >= 0 && index < Data.Length)
        {
            Data[index] += (float)value;
        }
    }

    /// <summary>Converts a time in seconds to a sample index.</summary>
    public static long At(double seconds) => (long)Math.Round(seconds * Synth.SampleRate);
}
