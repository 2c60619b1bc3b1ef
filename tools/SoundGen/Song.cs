namespace Bloomline.Tools.SoundGen;

/// <summary>Timing grid of a looping piece: tempo, metre and an exact loop length.</summary>
public sealed class Song(double bpm, int beatsPerBar, int bars)
{
    /// <summary>Beats per bar.</summary>
    public int BeatsPerBar => beatsPerBar;

    /// <summary>Number of bars in the loop.</summary>
    public int Bars => bars;

    /// <summary>Length of one beat in seconds.</summary>
    public double Beat => 60.0 / bpm;

    /// <summary>Loop length in samples.</summary>
    public int Length => (int)Math.Round(bars * beatsPerBar * Beat * Synth.SampleRate);

    /// <summary>Start time in seconds of a beat position inside a bar.</summary>
    public double Time(int bar, double beat) => (bar * beatsPerBar + beat) * Beat;

    /// <summary>A new empty bus track that wraps at the loop point.</summary>
    public Track NewTrack() => new(Length, circular: true);
}
