namespace Bloomline.Tools.SoundGen;

/// <summary>Soft FM electric piano: 1:1 operator pair for the body, a brief high tine for the strike.</summary>
public sealed class ElectricPiano : Instrument
{
    /// <inheritdoc/>
    protected override double TailSeconds(double freq) => 0.35 * 5.0;

    /// <inheritdoc/>
    protected override void Render(double[] output, double freq, double held, double velocity)
    {
        // Lower notes ring longer, like real tines.
        double decay = Math.Clamp(2.2 * Math.Pow(220.0 / freq, 0.4), 0.6, 3.5);
        var env = new Envelope(0.004, decay, 0.0, 0.35);
        double w = 2.0 * Math.PI * freq / Synth.SampleRate;
        double tine = freq * 14.0 < Synth.SampleRate * 0.45 ? 0.06 : 0.0;
        for (int i = 0; i < output.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double index = 0.25 + 1.4 * velocity * Math.Exp(-t / 0.35);
            double v = Math.Sin(w * i + index * Math.Sin(w * i));
            v += tine * Math.Sin(w * 14.0 * i) * Math.Exp(-t / 0.025);
            output[i] = v * env.At(t, held) * velocity;
        }
    }
}
