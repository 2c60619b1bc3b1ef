namespace Bloomline.Tools.SoundGen;

/// <summary>Small distant bird calls: quick falling whistles with a trill, for the garden mood.</summary>
public static class Birdsong
{
    /// <summary>Mixes one call of two to four chirps starting at <paramref name="start"/> s.</summary>
    public static void Call(Track track, double start, Rng rng, double gain)
    {
        int chirps = 2 + rng.Next(3);
        double t0 = start;
        double top = rng.Range(3600, 4800);
        for (int c = 0; c < chirps; c++)
        {
            double dur = rng.Range(0.05, 0.09);
            double from = top * rng.Range(0.95, 1.05);
            double to = from * rng.Range(0.65, 0.8);
            double trill = rng.Range(25, 40);
            int n = (int)(dur * Synth.SampleRate);
            long s0 = Track.At(t0);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / Synth.SampleRate;
                double p = t / dur;
                double f = from + (to - from) * p + 180 * Math.Sin(2 * Math.PI * trill * t);
                phase += 2 * Math.PI * f / Synth.SampleRate;
                double env = Math.Pow(Math.Sin(Math.PI * p), 2);
                track.Add(s0 + i, Math.Sin(phase) * env * gain);
            }

            t0 += dur + rng.Range(0.03, 0.08);
        }
    }
}
