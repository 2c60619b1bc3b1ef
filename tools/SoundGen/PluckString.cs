namespace Bloomline.Tools.SoundGen;

/// <summary>Plucked nylon-like string (Karplus-Strong) with a softened, seeded excitation.</summary>
public sealed class PluckString(ulong seed) : Instrument
{
    private readonly Rng _rng = new(seed);

    /// <inheritdoc/>
    protected override double TailSeconds(double freq) => 0.6;

    /// <inheritdoc/>
    protected override void Render(double[] output, double freq, double held, double velocity)
    {
        // The two-tap average in the loop adds half a sample of delay.
        double delay = Synth.SampleRate / freq - 0.5;
        int burst = (int)Math.Round(delay);
        var excitation = new double[burst];
        double smooth = 0;
        for (int i = 0; i < burst; i++)
        {
            // Low-passed noise gives a mellow finger pluck rather than a pick.
            smooth += (_rng.Noise() - smooth) * 0.2;
            excitation[i] = smooth;
        }

        double mean = excitation.Average();
        double loss = Math.Pow(0.001, 1.0 / (freq * 1.4)); // about -60 dB after 1.4 s
        var raw = new double[output.Length];
        var release = new Envelope(0.002, 1e9, 1.0, 0.12);
        // Takes the edge off the pluck noise so strums stay soft.
        var mellow = new Biquad(Biquad.Kind.LowPass, Math.Min(freq * 5.0, 3200.0), 0.6);
        for (int n = 0; n < output.Length; n++)
        {
            double x = n < burst ? excitation[n] - mean : 0.0;
            double a = Read(raw, n - delay);
            double b = Read(raw, n - delay - 1.0);
            raw[n] = x + loss * 0.5 * (a + b);
            double t = (double)n / Synth.SampleRate;
            output[n] = mellow.Process(raw[n]) * release.At(t, held) * velocity * 2.5;
        }
    }

    private static double Read(double[] history, double position)
    {
        if (position < 0)
        {
            return 0;
        }

        int i = (int)position;
        double frac = position - i;
        double next = i + 1 < history.Length ? history[i + 1] : 0;
        return history[i] * (1 - frac) + next * frac;
    }
}
