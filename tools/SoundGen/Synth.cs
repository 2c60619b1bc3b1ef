namespace Bloomline.Tools.SoundGen;

/// <summary>Shared constants and pitch helpers.</summary>
public static class Synth
{
    /// <summary>Output sample rate of every clip.</summary>
    public const int SampleRate = 44100;

    /// <summary>Frequency in Hz of a MIDI note number (A4 = 69 = 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Converts decibels to a linear gain.</summary>
    public static double Db(double db) => Math.Pow(10.0, db / 20.0);

    /// <summary>Shapes 0..1 into a smooth S-curve (raised cosine).</summary>
    public static double Smooth(double x)
    {
        x = Math.Clamp(x, 0.0, 1.0);
        return 0.5 - 0.5 * Math.Cos(Math.PI * x);
    }
}
