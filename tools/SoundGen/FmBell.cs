/*
 * Renders a struck note as a sine phase-modulated by another at twice its frequency, with two
 * fading upper partials, into the buffer that Instrument sizes from TailSeconds.
 */
namespace Bloomline.Tools.SoundGen;

/// <summary>Two-operator FM bell with a few inharmonic partials for shimmer.</summary>
public sealed class FmBell(double decay, double brightness) : Instrument
{
    private readonly Envelope _env = new(0.003, decay, 0.0, decay * 0.5);

    /// <inheritdoc/>
    protected override double TailSeconds(double freq) => decay * 6.0;

    /// <inheritdoc/>
    protected override void Render(double[] output, double freq, double held, double velocity)
    {
        double w = 2.0 * Math.PI * freq / Synth.SampleRate;
        double nyquistGuard = Synth.SampleRate * 0.45;
        double upper = freq * 2.76 < nyquistGuard ? 1.0 : 0.0;
        double top = freq * 5.4 < nyquistGuard ? 1.0 : 0.0;
        for (int i = 0; i < output.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            // The hold is stretched by two decays and the release is silent 2.5 decays later, so
            // the note ends inside the six-decay tail.
            double env = _env.At(t, held + decay * 2.0);
            // The index fades faster than the loudness, so the strike is bright and the ring grows
            // purer.
            double index = brightness * velocity * Math.Exp(-t / (decay * 0.35));
            double mod = Math.Sin(w * 2.0 * i) * index;
            double v = Math.Sin(w * i + mod);
            v += upper * 0.22 * Math.Sin(w * 2.76 * i) * Math.Exp(-t / (decay * 0.45));
            v += top * 0.08 * Math.Sin(w * 5.4 * i) * Math.Exp(-t / (decay * 0.18));
            output[i] = v * env * velocity;
        }
    }
}
