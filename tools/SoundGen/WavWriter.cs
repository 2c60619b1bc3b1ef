namespace Bloomline.Tools.SoundGen;

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
public static class WavWriter
{
    /// <summary>Writes the samples to <paramref name="path"/> through a temporary file, so a half-written clip never replaces a good one.</summary>
    public static void Write(string path, float[] samples)
    {
        const int channels = 1;
        const int bits = 16;
        int dataBytes = samples.Length * channels * bits / 8;
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(stream))
        {
            w.Write("RIFF"u8);
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)channels);
            w.Write(Synth.SampleRate);
            w.Write(Synth.SampleRate * channels * bits / 8);
            w.Write((short)(channels * bits / 8));
            w.Write((short)bits);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (float s in samples)
            {
                w.Write(ToPcm(s));
            }
        }

        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Rounds a float sample to 16-bit; levels are set beforehand, the clamp only guards rounding.</summary>
    public static short ToPcm(float sample)
    {
        double v = Math.Round(sample * 32767.0);
        return (short)Math.Clamp(v, -32767.0, 32767.0);
    }
}
