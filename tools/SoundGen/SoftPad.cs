/*
 * Builds a note by summing up to seven sine harmonics for each of three slightly mistuned voices,
 * then shapes the finished sum with one envelope. TailSeconds and Render create that envelope from
 * the same values and must stay in step, so the reported tail matches the fade. Render accumulates
 * into output, which therefore has to arrive zeroed.
 */
namespace Bloomline.Tools.SoundGen;

/// <summary>Slow, dark pad: three detuned additive voices with a gently breathing brightness.</summary>
public sealed class SoftPad(double attack, double release, double brightness) : Instrument
{
    /// <summary>
    /// Relative pitch offsets: at 440 Hz the voices sit near 438.46, 440 and 441.80 Hz and beat
    /// slowly against each other.
    /// </summary>
    private static readonly double[] Detune = [-0.0035, 0.0, 0.0041];
    private static readonly double[] Offsets = [0.0, 2.1, 4.3];

    /// <inheritdoc/>
    protected override double TailSeconds(double freq) => new Envelope(attack, 1e9, 1.0, release).Tail;

    /// <inheritdoc/>
    protected override void Render(double[] output, double freq, double held, double velocity)
    {
        var env = new Envelope(attack, 1e9, 1.0, release);
        int harmonics = 7;
        for (int v = 0; v < Detune.Length; v++)
        {
            double w = 2.0 * Math.PI * freq * (1.0 + Detune[v]) / Synth.SampleRate;
            for (int h = 1; h <= harmonics; h++)
            {
                // Harmonics above 19845 Hz are skipped, as those past half the sample rate would
                // alias; a 4000 Hz note keeps four.
                if (freq * h > Synth.SampleRate * 0.45)
                {
                    break;
                }

                // Brightness 0.5 gives gains of 1, 0.25 and 0.083 for the first three harmonics.
                double baseGain = Math.Pow(brightness, h - 1) / h;
                double phase = Offsets[v] * h;
                for (int i = 0; i < output.Length; i++)
                {
                    double t = (double)i / Synth.SampleRate;
                    // Upper harmonics swell and fade slowly, so long chords do not sound static.
                    double breathe = h == 1 ? 1.0 : 0.75 + 0.25 * Math.Sin(2.0 * Math.PI * 0.23 * t + v + h);
                    output[i] += baseGain * breathe * Math.Sin(w * h * i + phase);
                }
            }
        }

        for (int i = 0; i < output.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            output[i] *= env.At(t, held) * velocity / Detune.Length;
        }
    }
}
