namespace Bloomline.Tools.SoundGen;

/// <summary>A voice that renders one note at a time and mixes it into a track.</summary>
public abstract class Instrument
{
    /// <summary>Plays a MIDI note starting at <paramref name="start"/> s, held for <paramref name="held"/> s.</summary>
    public void Play(Track track, double start, double midi, double held, double velocity)
    {
        PlayHz(track, start, Synth.Hz(midi), held, velocity);
    }

    /// <summary>Plays a note given in Hz.</summary>
    public void PlayHz(Track track, double start, double freq, double held, double velocity)
    {
        int length = (int)Math.Ceiling((held + TailSeconds(freq)) * Synth.SampleRate) + 1;
        var note = new double[length];
        Render(note, freq, held, velocity);
        long first = Track.At(start);
        for (int i = 0; i < length; i++)
        {
            track.Add(first + i, note[i]);
        }
    }

    /// <summary>How long the note rings after it is released.</summary>
    protected abstract double TailSeconds(double freq);

    /// <summary>Writes the whole note (including its tail) into <paramref name="output"/>.</summary>
    protected abstract void Render(double[] output, double freq, double held, double velocity);
}
