/*
 * Synthesises short one-shot effects sample by sample. Makers hands out deferred builders, and
 * nothing is rendered until a caller invokes one. A builder fills its own buffer from oscillators,
 * filtered noise or both, shaped by time envelopes, then passes it to ChimeEffects.Finish, which
 * adds the room, trims the tail and sets the final peak. The noise-based builders seed a generator
 * from the take number, so the order of random draws inside a method is part of its sound.
 */
namespace Bloomline.Tools.SoundGen;

/// <summary>
/// The interchangeable action effects (three takes each): wind-up swoosh, footstep, swim stroke,
/// grass cut, hit and defeat. Takes differ by seed and small parameter changes so repeats do not sound cloned.
/// </summary>
public static class ActionEffects
{
    /// <summary>Builders of all takes of every family.</summary>
    public static IEnumerable<Func<Clip>> Makers()
    {
        for (int t = 1; t <= 3; t++)
        {
            // The lambdas may run after the loop has moved on, and a for variable is shared by all
            // of them. Capturing t directly would let builders collected into a list all see 4 and
            // make names such as "run04"; a copy per pass keeps the takes apart.
            int take = t;
            yield return () => PreAttack($"preattack0{take}", take);
            yield return () => Run($"run0{take}", take);
            yield return () => Swim($"swim0{take}", take);
            yield return () => Grass($"grass0{take}", take);
            yield return () => Hit($"melee_hit{take}", take);
            yield return () => Dead($"dead0{take}", take);
        }
    }

    /// <summary>Rising band-passed air: a short wind-up before an action.</summary>
    private static Clip PreAttack(string name, int take)
    {
        var rng = new Rng(0x5EED0100UL + (ulong)take);
        double length = 0.24 + 0.05 * take;
        // The closing ramp below ends at 1.1 times length, so the 0.05 s margin has to cover that
        // extra tenth: take 1 closes at 0.319 s in a 0.34 s buffer.
        var data = new float[Samples(length + 0.05)];
        var filter = new Biquad(Biquad.Kind.BandPass, 400, 1.2);
        double from = 350 + 60 * take, to = 2200 + 300 * take;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double p = Math.Clamp(t / length, 0, 1);
            // Recomputing needs trigonometry, so the sweep moves once per 16 samples; the filter
            // keeps its history across Set, which keeps the steps smooth.
            if (i % 16 == 0)
            {
                // The sweep is exponential, so equal times cover equal pitch ratios: take 1 goes
                // from 410 to 2500 Hz and passes about 1012 Hz halfway.
                filter.Set(Biquad.Kind.BandPass, from * Math.Pow(to / from, p), 1.2);
            }

            // Swells in, then closes quickly at the top of the sweep.
            double env = Math.Pow(Synth.Smooth(p * 1.15), 1.5) * (1.0 - Synth.Smooth((t - length * 0.85) / (length * 0.25)));
            data[i] = (float)(filter.Process(rng.Noise()) * env);
        }

        return ChimeEffects.Finish(name, data, reverbWet: 0.12, room: 0.3, peakDb: -6.0);
    }

    /// <summary>Soft footstep on grass: a muffled thump and a little rustle.</summary>
    private static Clip Run(string name, int take)
    {
        var rng = new Rng(0x5EED0200UL + (ulong)take);
        var data = new float[Samples(0.18)];
        var low = new Biquad(Biquad.Kind.LowPass, 900 + 150 * take, 0.8);
        var rustle = new Biquad(Biquad.Kind.BandPass, 3000 + 400 * take, 1.5);
        double thumpHz = 80 + 12 * take;
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double attack = Synth.Smooth(t / 0.004);
            double body = low.Process(rng.Noise()) * Math.Exp(-t / 0.028);
            // Phase is summed step by step because the pitch moves; multiplying a changing
            // frequency by the time would bend it wrongly. Take 1 starts at 138 Hz and settles to
            // 92 Hz.
            phase += 2 * Math.PI * thumpHz * (1.0 + 0.5 * Math.Exp(-t / 0.01)) / Synth.SampleRate;
            double thump = Math.Sin(phase) * Math.Exp(-t / 0.03) * 0.6;
            // This bell curve peaks at 10 ms but is already at about 85% at time zero, so it
            // relies on the shared attack ramp for a soft start.
            double leaves = rustle.Process(rng.Noise()) * Math.Exp(-(t - 0.01) * (t - 0.01) / 0.0006) * 0.35;
            data[i] = (float)((body + thump + leaves) * attack);
        }

        // Finish rescales the whole clip to peakDb, so the 0.6 and 0.35 factors above set only the
        // balance between the layers, not the loudness.
        return ChimeEffects.Finish(name, data, reverbWet: 0.05, room: 0.2, peakDb: -8.0);
    }

    /// <summary>Water stroke: a band-passed wash with a few rising bubbles.</summary>
    private static Clip Swim(string name, int take)
    {
        var rng = new Rng(0x5EED0300UL + (ulong)take);
        double length = 0.32 + 0.03 * take;
        var data = new float[Samples(length + 0.1)];
        var wash = new Biquad(Biquad.Kind.BandPass, 700, 0.9);
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            // p runs past 1 in the extra 0.1 s, so both uses clamp it; the sine of pi then keeps
            // the wash practically silent there.
            double p = t / length;
            if (i % 16 == 0)
            {
                wash.Set(Biquad.Kind.BandPass, 500 + 700 * Math.Sin(Math.PI * Math.Clamp(p, 0, 1)), 0.9);
            }

            double env = Math.Sin(Math.PI * Math.Clamp(p, 0, 1));
            data[i] = (float)(wash.Process(rng.Noise()) * env * env * 0.8);
        }

        int bubbles = 3 + take;
        for (int b = 0; b < bubbles; b++)
        {
            double start = rng.Range(0.03, length * 0.8);
            double dur = rng.Range(0.025, 0.05);
            double f0 = rng.Range(350, 700);
            double amp = rng.Range(0.15, 0.3);
            double phase = 0;
            long s0 = Track.At(start);
            int n = Samples(dur);
            // The second test guards the buffer end. In take 1 a bubble ends by 0.33 s at the
            // latest, in a 0.45 s buffer, so it matters only if the ranges grow.
            for (int i = 0; i < n && s0 + i < data.Length; i++)
            {
                double t = (double)i / Synth.SampleRate;
                double f = f0 * Math.Pow(2.2, t / dur);
                phase += 2 * Math.PI * f / Synth.SampleRate;
                double env = Math.Sin(Math.PI * t / dur);
                data[s0 + i] += (float)(Math.Sin(phase) * env * amp);
            }
        }

        return ChimeEffects.Finish(name, data, reverbWet: 0.15, room: 0.4, peakDb: -7.0);
    }

    /// <summary>Grass cut: a bright, brief swish with a couple of soft snaps.</summary>
    private static Clip Grass(string name, int take)
    {
        var rng = new Rng(0x5EED0400UL + (ulong)take);
        double length = 0.12 + 0.02 * take;
        var data = new float[Samples(length + 0.06)];
        var swish = new Biquad(Biquad.Kind.HighPass, 2500 + 300 * take, 0.7);
        var snapTone = new Biquad(Biquad.Kind.BandPass, 1800 + 200 * take, 2.0);
        var soften = new Biquad(Biquad.Kind.LowPass, 8000, 0.7);
        // The two windows lie 10 ms apart and a burst fades to about a third within 2 ms, so the
        // snaps stay separate.
        double[] snaps = [rng.Range(0.01, 0.04), rng.Range(0.05, 0.09)];
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double p = Math.Clamp(t / length, 0, 1);
            // Raising p to 0.6 pulls the crest forward to about 31% of the length, 44 ms for take
            // 1, for a quick rise and a longer fall.
            double env = Math.Sin(Math.PI * Math.Pow(p, 0.6));
            double v = swish.Process(rng.Noise()) * env * 0.6;
            double excite = 0;
            foreach (double s in snaps)
            {
                double d = t - s;
                // Gaussian bursts instead of raw impulses keep the snaps round, not clicky.
                excite += rng.Noise() * Math.Exp(-d * d / 0.000004);
            }

            v += snapTone.Process(excite) * 0.9;
            data[i] = (float)soften.Process(v);
        }

        return ChimeEffects.Finish(name, data, reverbWet: 0.06, room: 0.25, peakDb: -7.0);
    }

    /// <summary>Padded hit: a falling low thump with a muffled slap, nothing sharp.</summary>
    private static Clip Hit(string name, int take)
    {
        var rng = new Rng(0x5EED0500UL + (ulong)take);
        var data = new float[Samples(0.25)];
        var slap = new Biquad(Biquad.Kind.LowPass, 1800 + 300 * take, 0.7);
        double f0 = 150 + 20 * take, f1 = 55 + 5 * take;
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double attack = Synth.Smooth(t / 0.003);
            // Take 1 drops from 170 Hz toward 60 Hz and is near 100 Hz after 30 ms.
            double f = f1 + (f0 - f1) * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * f / Synth.SampleRate;
            double body = Math.Sin(phase) * Math.Exp(-t / 0.06);
            double noise = slap.Process(rng.Noise()) * Math.Exp(-t / 0.015) * 0.7;
            data[i] = (float)((body + noise) * attack);
        }

        return ChimeEffects.Finish(name, data, reverbWet: 0.08, room: 0.3, peakDb: -5.0);
    }

    /// <summary>Gentle defeat: a soft tone that sighs downward with a slight wobble.</summary>
    private static Clip Dead(string name, int take)
    {
        // No noise is drawn here, so the takes differ only in length and pitch.
        double length = 0.5 + 0.05 * take;
        var data = new float[Samples(length + 0.1)];
        double f0 = 520 + 60 * take, f1 = 170 + 10 * take;
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double p = Math.Clamp(t / length, 0, 1);
            // Squaring p delays the fall: halfway through, take 1 has only come down from 580 to
            // about 433 Hz on its way to 180. The last factor sways the pitch by 1.2% seven times
            // a second.
            double f = f0 * Math.Pow(f1 / f0, p * p) * (1.0 + 0.012 * Math.Sin(2 * Math.PI * 7 * t));
            phase += 2 * Math.PI * f / Synth.SampleRate;
            double env = Synth.Smooth(t / 0.01) * (1.0 - Synth.Smooth((t - length * 0.55) / (length * 0.5)));
            double v = Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase);
            data[i] = (float)(v * env);
        }

        return ChimeEffects.Finish(name, data, reverbWet: 0.2, room: 0.45, peakDb: -7.0);
    }

    private static int Samples(double seconds) => (int)Math.Ceiling(seconds * Synth.SampleRate);
}
