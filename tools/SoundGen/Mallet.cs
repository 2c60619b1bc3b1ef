/*
 * Sums one decaying sine per partial, then applies a shared envelope and the velocity; the three
 * arrays are read by the same index, so gains and decays need at least as many entries as ratios.
 */
namespace Bloomline.Tools.SoundGen;

/// <summary>Additive struck bar (kalimba, marimba): a few partials, each with its own decay.</summary>
public sealed class Mallet(double[] ratios, double[] gains, double[] decays) : Instrument
{
    /// <summary>Warm kalimba tine.</summary>
    public static Mallet Kalimba() => new([1.0, 2.0, 5.95], [1.0, 0.12, 0.22], [0.9, 0.35, 0.06]);

    /// <summary>Soft wooden marimba bar.</summary>
    public static Mallet Marimba() => new([1.0, 3.93, 9.2], [1.0, 0.25, 0.05], [0.55, 0.12, 0.03]);

    /// <inheritdoc/>
    protected override double TailSeconds(double freq) => decays[0] * 3.0 + 0.6;

    /// <inheritdoc/>
    protected override void Render(double[] output, double freq, double held, double velocity)
    {
        double w = 2.0 * Math.PI * freq / Synth.SampleRate;
        // Sustain 1 leaves the fading to the partials; this envelope only shapes the edges, and
        // its 0.6 s release tail matches the 0.6 in TailSeconds.
        var release = new Envelope(0.0015, 1e9, 1.0, 0.12);
        for (int p = 0; p < ratios.Length; p++)
        {
            // Partials too near half the sample rate are dropped, since on high notes they could
            // alias.
            if (freq * ratios[p] > Synth.SampleRate * 0.45)
            {
                continue;
            }

            // Harder strikes bring out the upper partials.
            double gain = gains[p] * (p == 0 ? 1.0 : 0.5 + velocity * 0.5);
            for (int i = 0; i < output.Length; i++)
            {
                double t = (double)i / Synth.SampleRate;
                output[i] += gain * Math.Sin(w * ratios[p] * i) * Math.Exp(-t / decays[p]);
            }
        }

        for (int i = 0; i < output.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            output[i] *= release.At(t, held + decays[0] * 3.0) * velocity;
        }
    }
}
