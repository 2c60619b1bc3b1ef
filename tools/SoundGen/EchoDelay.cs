namespace Bloomline.Tools.SoundGen;

/// <summary>Feedback echo whose repeats get darker, returning the echoes only.</summary>
public sealed class EchoDelay(double seconds, double feedback, double toneHz)
{
    /// <summary>Returns the wet echoes, same length as the input.</summary>
    public float[] Process(float[] input)
    {
        int size = Math.Max(1, (int)Math.Round(seconds * Synth.SampleRate));
        var line = new double[size];
        var tone = new Biquad(Biquad.Kind.LowPass, toneHz, 0.707);
        var output = new float[input.Length];
        int pos = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double delayed = line[pos];
            line[pos] = input[i] + tone.Process(delayed) * feedback;
            pos = (pos + 1) % size;
            output[i] = (float)delayed;
        }

        return output;
    }
}
