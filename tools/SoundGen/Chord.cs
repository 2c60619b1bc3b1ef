namespace Bloomline.Tools.SoundGen;

/// <summary>A bar's harmony: the voiced chord (MIDI notes, low to high) and its bass note.</summary>
public sealed record Chord(int[] Notes, int Bass)
{
    /// <summary>Pitch classes of the chord and its bass.</summary>
    public int[] PitchClasses => Notes.Append(Bass).Select(n => n % 12).Distinct().ToArray();
}
