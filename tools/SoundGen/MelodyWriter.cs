namespace Bloomline.Tools.SoundGen;

/// <summary>Seeded melodic random walk over a scale that lands on chord tones on strong beats.</summary>
public sealed class MelodyWriter
{
    private readonly Rng _rng;
    private readonly List<int> _notes;
    private int _index;

    /// <summary>Creates a writer over the notes of <paramref name="scale"/> (pitch classes) between low and high.</summary>
    public MelodyWriter(Rng rng, int[] scale, int low, int high)
    {
        _rng = rng;
        _notes = Enumerable.Range(low, high - low + 1).Where(n => scale.Contains(n % 12)).ToList();
        _index = _notes.Count / 2;
    }

    /// <summary>Next pitch; on a strong beat the nearest chord tone within two steps is taken.</summary>
    public int Next(int[] chordPitchClasses, bool strong)
    {
        int[] steps = [-2, -1, -1, -1, 0, 1, 1, 1, 2];
        int step = steps[_rng.Next(steps.Length)];
        // Lean back toward the middle so the line does not drift to an edge.
        double position = (double)_index / (_notes.Count - 1);
        if (position > 0.75 && step > 0 && _rng.NextDouble() < 0.6)
        {
            step = -step;
        }
        else if (position < 0.25 && step < 0 && _rng.NextDouble() < 0.6)
        {
            step = -step;
        }

        _index = Math.Clamp(_index + step, 0, _notes.Count - 1);
        if (strong)
        {
            for (int d = 0; d <= 2; d++)
            {
                foreach (int candidate in new[] { _index - d, _index + d })
                {
                    if (candidate >= 0 && candidate < _notes.Count && chordPitchClasses.Contains(_notes[candidate] % 12))
                    {
                        _index = candidate;
                        return _notes[_index];
                    }
                }
            }
        }

        return _notes[_index];
    }
}
