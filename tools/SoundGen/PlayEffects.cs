namespace Bloomline.Tools.SoundGen;

/// <summary>
/// The cues of play and of the menus: pick-up, step, cut, win flourish, praise word, button click, popup open
/// and close, and the hint hand. Each has its own timbre and register so one never passes for another, and
/// all stay soft enough to repeat a hundred times a level.
/// </summary>
public static class PlayEffects
{
    /// <summary>Builders of every cue.</summary>
    public static IEnumerable<Func<Clip>> Makers() => [PickUp, Step, Cut, Win, RewardWord, Click, PopupOpen, PopupClose, Hint];

    /// <summary>A round wooden "tok" that bends upward: the pipe is in hand.</summary>
    public static Clip PickUp()
    {
        var data = new float[Samples(0.2)];
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double f = 420 + 380 * (1 - Math.Exp(-t / 0.025));
            phase += 2 * Math.PI * f / Synth.SampleRate;
            double env = Synth.Smooth(t / 0.002) * Math.Exp(-t / 0.045);
            data[i] = (float)((Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * env);
        }

        return ChimeEffects.Finish("pickup", data, reverbWet: 0.08, room: 0.25, peakDb: -7.0);
    }

    /// <summary>One soft water drop; the game raises its pitch tile by tile, so it is short and nearly pure.</summary>
    public static Clip Step()
    {
        var data = new float[Samples(0.12)];
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            // A drop rises in pitch as its bubble closes.
            double f = 880 * (1 + 0.35 * Synth.Smooth(t / 0.03));
            phase += 2 * Math.PI * f / Synth.SampleRate;
            double env = Synth.Smooth(t / 0.003) * Math.Exp(-t / 0.028);
            data[i] = (float)(Math.Sin(phase) * env);
        }

        return ChimeEffects.Finish("step", data, reverbWet: 0.05, room: 0.2, peakDb: -10.0);
    }

    /// <summary>A quick scissor snip: two bright clicks over a falling low pluck, a pipe let go.</summary>
    public static Clip Cut()
    {
        var rng = new Rng(0xC07UL);
        var data = new float[Samples(0.28)];
        var snip = new Biquad(Biquad.Kind.BandPass, 3400, 2.5);
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double burst = 0;
            foreach (double at in new[] { 0.0, 0.055 })
            {
                double d = t - at - 0.002;
                burst += Math.Exp(-d * d / 0.0000025);
            }

            double v = snip.Process(rng.Noise() * burst) * 1.4;
            double f = 330 * Math.Pow(0.55, Synth.Smooth((t - 0.05) / 0.15));
            phase += 2 * Math.PI * f / Synth.SampleRate;
            v += Math.Sin(phase) * Synth.Smooth((t - 0.05) / 0.004) * Math.Exp(-Math.Max(0, t - 0.05) / 0.06) * 0.6;
            data[i] = (float)v;
        }

        return ChimeEffects.Finish("cut", data, reverbWet: 0.08, room: 0.3, peakDb: -7.0);
    }

    /// <summary>
    /// The win flourish: a bright bell chord struck at once, then a quick harp run up over it. Loud at its start and
    /// short, so the praise word that follows half a second later is heard clearly.
    /// </summary>
    public static Clip Win()
    {
        var track = new Track(Synth.SampleRate * 3, circular: false);
        var bell = new FmBell(decay: 0.3, brightness: 1.0);
        foreach (int n in new[] { 67, 71, 74, 79 })
        {
            bell.Play(track, 0.0, n, 0.15, 0.5); // G major
        }

        var harp = new PluckString(0x3110UL);
        int[] run = [79, 83, 86, 91];
        for (int i = 0; i < run.Length; i++)
        {
            harp.Play(track, 0.07 + i * 0.05, run[i], 0.2, 0.5 + 0.08 * i);
        }

        var pad = new SoftPad(attack: 0.02, release: 0.3, brightness: 0.5);
        foreach (int n in new[] { 55, 62 })
        {
            pad.Play(track, 0.0, n, 0.25, 0.22);
        }

        return ChimeEffects.Finish("win", track.Data, reverbWet: 0.18, room: 0.4, peakDb: -4.0);
    }

    /// <summary>The praise word: a high glass-bell "ta-da" with a brush of sparkle, in a register the music never uses.</summary>
    public static Clip RewardWord()
    {
        var track = new Track(Synth.SampleRate * 2, circular: false);
        var glass = new FmBell(decay: 0.25, brightness: 1.6);
        glass.Play(track, 0.00, 91, 0.05, 0.6); // G6
        glass.Play(track, 0.09, 96, 0.2, 0.8); // C7
        var rng = new Rng(0x7ADAUL);
        var glint = new FmBell(decay: 0.04, brightness: 0.2);
        for (int i = 0; i < 8; i++)
        {
            glint.PlayHz(track, 0.1 + i * 0.03 + rng.Range(0, 0.01), rng.Range(4000, 8000), 0.01, 0.18 * Math.Exp(-i / 4.0));
        }

        return ChimeEffects.Finish("reward", track.Data, reverbWet: 0.15, room: 0.35, peakDb: -5.0);
    }

    /// <summary>A dry, soft button click: a short filtered tick with a faint low knock.</summary>
    public static Clip Click()
    {
        var rng = new Rng(0xC11CUL);
        var data = new float[Samples(0.06)];
        var tick = new Biquad(Biquad.Kind.BandPass, 2200, 1.8);
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double v = tick.Process(rng.Noise()) * Math.Exp(-t / 0.004) * 1.5;
            phase += 2 * Math.PI * 180 / Synth.SampleRate;
            v += Math.Sin(phase) * Synth.Smooth(t / 0.001) * Math.Exp(-t / 0.012) * 0.5;
            data[i] = (float)v;
        }

        return ChimeEffects.Finish("click", data, reverbWet: 0.02, room: 0.15, peakDb: -9.0);
    }

    /// <summary>Popup open: a soft airy swell that rises a fourth into a gentle bubble.</summary>
    public static Clip PopupOpen() => Swoop("popup_open", 0x0BE4UL, fromHz: 520, toHz: 780, rising: true);

    /// <summary>Popup close: the mirror image, falling and a little shorter.</summary>
    public static Clip PopupClose() => Swoop("popup_close", 0xC105UL, fromHz: 700, toHz: 440, rising: false);

    private static Clip Swoop(string name, ulong seed, double fromHz, double toHz, bool rising)
    {
        var rng = new Rng(seed);
        double length = rising ? 0.2 : 0.16;
        var data = new float[Samples(length + 0.05)];
        var air = new Biquad(Biquad.Kind.BandPass, 1200, 1.0);
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double p = Math.Clamp(t / length, 0, 1);
            double f = fromHz * Math.Pow(toHz / fromHz, Synth.Smooth(p));
            if (i % 16 == 0)
            {
                air.Set(Biquad.Kind.BandPass, f * 2.5, 1.0);
            }

            phase += 2 * Math.PI * f / Synth.SampleRate;
            double env = Math.Sin(Math.PI * p) * (rising ? Math.Sqrt(p) + 0.2 : Math.Sqrt(1 - p) + 0.2);
            data[i] = (float)((Math.Sin(phase) * 0.8 + air.Process(rng.Noise()) * 0.5) * env);
        }

        return ChimeEffects.Finish(name, data, reverbWet: 0.1, room: 0.3, peakDb: -8.0);
    }

    /// <summary>The hint hand: three quick high bell twinkles, "look here".</summary>
    public static Clip Hint()
    {
        var track = new Track(Synth.SampleRate * 2, circular: false);
        var bell = new FmBell(decay: 0.18, brightness: 0.5);
        bell.Play(track, 0.00, 93, 0.04, 0.5); // A6
        bell.Play(track, 0.08, 88, 0.04, 0.45); // E6
        bell.Play(track, 0.16, 93, 0.08, 0.55); // A6
        return ChimeEffects.Finish("hint", track.Data, reverbWet: 0.2, room: 0.4, peakDb: -7.0);
    }

    private static int Samples(double seconds) => (int)Math.Ceiling(seconds * Synth.SampleRate);
}
