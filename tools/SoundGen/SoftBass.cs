namespace Bloomline.Tools.SoundGen;

/// <summary>Round sine bass with a touch of second and third harmonic so it carries on small speakers.</summary>
public sealed class SoftBass : Instrument
{
    private readonly Envelope _env = new(0.012, 1.1, 0.45, 0.18);

    /// <inheritdoc/>
    protected override double TailSeconds(double freq) => _env.Tail;

    /// <inheritdoc/>
    protected override void Render(double[] output, double freq, double held, double velocity)
    {
        double w = 2.0 * Math.PI * freq / Synth.SampleRate;
        for (int i = 0; i < output.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double v = Math.Sin(w * i) + 0.22 * Math.Sin(2 * w * i) * Math.Exp(-t / 0.4) + 0.08 * Math.Sin(3 * w * i);
            output[i] = v * _env.At(t, held) * velocity;
        }
    }
}
