namespace Bloomline.Tools.SoundGen;

/// <summary>Attack / exponential decay / sustain / release envelope with click-free edges.</summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Seconds after note-off until the envelope is effectively silent.</summary>
    public double Tail => Release * 5.0;

    /// <summary>Amplitude at time t (seconds from note-on) for a note held for <paramref name="held"/> seconds.</summary>
    public double At(double t, double held)
    {
        if (t < 0)
        {
            return 0;
        }

        double level = Level(Math.Min(t, held));
        if (t <= held)
        {
            return level;
        }

        double after = t - held;
        double rel = level * Math.Exp(-after / Math.Max(Release, 1e-4));
        // Ease the last stretch of the release down to exact zero so note ends never click.
        double end = Tail;
        if (after >= end)
        {
            return 0;
        }

        return rel * (1.0 - Synth.Smooth((after - end * 0.8) / (end * 0.2)));
    }

    private double Level(double t)
    {
        double attack = Synth.Smooth(t / Math.Max(Attack, 1e-4));
        double afterAttack = Math.Max(0, t - Attack);
        double decayed = Sustain + (1.0 - Sustain) * Math.Exp(-afterAttack / Math.Max(Decay, 1e-4));
        return attack * decayed;
    }
}
