/*
 * Composes each piece by writing notes into one track per instrument group, all made by the same
 * Song, then hands the tracks to Master with their levels and effect sends. Chords are fixed
 * tables read by bar number, while melody, rhythm choice and bird calls draw from one generator
 * per piece. Adding, removing or moving a draw therefore changes what is drawn after it. Master
 * mixes the tracks, adds echo and reverb, sets the level and picks the loop point.
 */
namespace Bloomline.Tools.SoundGen;

/// <summary>The three looping background pieces. Every write wraps at the loop point, so tails ring into the start.</summary>
public static class Music
{
    /// <summary>Builders of all background pieces.</summary>
    public static IEnumerable<Func<Clip>> Makers() => [Bgm01, Bgm02, Bgm03];

    /// <summary>Morning garden: F major, 72 bpm, broken electric-piano chords under a kalimba tune.</summary>
    private static Clip Bgm01()
    {
        // Eight bars of four beats at 72 bpm last about 26.7 s; the chord table needs an entry for
        // each bar, because bar indexes it directly.
        var song = new Song(72, 4, 8);
        var rng = new Rng(0xB6A01UL);
        Chord[] chords =
        [
            new([53, 57, 60, 64], 41), // Fmaj7
            new([55, 60, 64, 67], 40), // C/E
            new([53, 57, 60, 62], 38), // Dm7
            new([53, 57, 58, 62], 46), // Bbmaj7
            new([53, 57, 60, 64], 41), // Fmaj7
            new([55, 57, 60, 64], 45), // Am7
            new([53, 57, 58, 62], 46), // Bbmaj7
            new([55, 60, 65, 67], 36), // Csus4, resolving to C halfway
        ];
        // From the fifth eighth note of bar 7 the broken chord swaps F (65) for E (64), which
        // resolves the suspension.
        int[] resolved = [55, 60, 64, 67];

        Track keys = song.NewTrack(), pad = song.NewTrack(), bass = song.NewTrack(), lead = song.NewTrack(), birds = song.NewTrack();
        var ep = new ElectricPiano();
        var softPad = new SoftPad(attack: 0.6, release: 1.2, brightness: 0.4);
        var softBass = new SoftBass();
        var kalimba = Mallet.Kalimba();
        // These are indexes into the chord, so the chords in this table need four notes each. The
        // first bar plays 53, 60, 57, 64, 60, 64, 57, 60.
        int[] order = [0, 2, 1, 3, 2, 3, 1, 2];
        for (int bar = 0; bar < song.Bars; bar++)
        {
            Chord chord = chords[bar];
            for (int e = 0; e < 8; e++)
            {
                int[] notes = bar == 7 && e >= 4 ? resolved : chord.Notes;
                // The jitter is smaller than half the gap, so on-beat notes (0.41 to 0.49) stay
                // louder than off-beat ones (0.30 to 0.38).
                double vel = (e % 2 == 0 ? 0.45 : 0.34) + rng.Range(-0.04, 0.04);
                // A note is held for 0.8 beat while the next comes after 0.5, so they overlap; the
                // random offset can only make a note late, not early.
                ep.Play(keys, song.Time(bar, e * 0.5) + rng.Range(0, 0.008), notes[order[e]], song.Beat * 0.8, vel);
            }

            foreach (int n in chord.Notes)
            {
                softPad.Play(pad, song.Time(bar, 0), n, song.Beat * 4, 0.22);
            }

            softBass.Play(bass, song.Time(bar, 0), chord.Bass, song.Beat * 1.8, 0.5);
            softBass.Play(bass, song.Time(bar, 2.5), chord.Bass, song.Beat * 1.2, 0.35);
        }

        (double Beat, double Length)[][] rhythms =
        [
            [(0, 1), (1, 0.5), (1.5, 0.5), (2, 1.5), (3.5, 0.5)],
            [(0, 1.5), (1.5, 0.5), (2, 2)],
            [(0.5, 0.5), (1, 1), (2, 0.5), (2.5, 0.5), (3, 1)],
        ];
        (double Beat, double Length)[] cadence = [(0, 3)];
        // These five pitch classes leave seven notes between 72 and 86, and the walk starts from
        // the middle one, 79.
        var melody = new MelodyWriter(rng, [5, 7, 9, 0, 2], 72, 86);
        var chosen = new int[4];
        for (int bar = 0; bar < song.Bars; bar++)
        {
            int inPhrase = bar % 4;
            // Rhythms are drawn only in bars 0 to 2 and read again in bars 4 to 6; bars 3 and 7
            // take the cadence and draw nothing.
            if (bar < 4 && inPhrase < 3)
            {
                chosen[inPhrase] = rng.Next(rhythms.Length);
            }

            // The second phrase repeats the first one's rhythm so the tune is recognisable.
            var rhythm = inPhrase == 3 ? cadence : rhythms[chosen[inPhrase]];
            foreach (var (beat, length) in rhythm)
            {
                // Bar 7 changes chord halfway, so its strong beats aim for C or G, which both
                // halves share.
                int[] pcs = bar == 7 ? [0, 7] : chords[bar].PitchClasses;
                int note = melody.Next(pcs, beat % 2 == 0);
                kalimba.Play(lead, song.Time(bar, beat), note, length * song.Beat, 0.55 + rng.Range(-0.05, 0.05));
            }
        }

        // The birds draw after the melody is finished, so changing them leaves the notes
        // untouched.
        Birdsong.Call(birds, song.Time(2, 1.2), rng, 0.05);
        Birdsong.Call(birds, song.Time(6, 3.1), rng, 0.04);

        return Master(
            "bgm01",
            [
                new Bus(keys, 0.55, 0.25),
                new Bus(pad, 0.35, 0.4),
                new Bus(bass, 0.5, 0.05),
                new Bus(lead, 0.6, 0.3, EchoSend: 0.35),
                new Bus(birds, 1.0, 0.6),
            ],
            new Reverb(0.7, 0.5),
            new EchoDelay(song.Beat * 0.75, 0.35, 2500));
    }

    /// <summary>Slow garden waltz: C major, 3/4 at 96 bpm, plucked strings, marimba then kalimba tune.</summary>
    private static Clip Bgm02()
    {
        var song = new Song(96, 3, 16);
        var rng = new Rng(0xB6A02UL);
        var c = new Chord([60, 64, 67], 48);
        var am = new Chord([57, 60, 64], 45);
        var f = new Chord([57, 60, 65], 41);
        var g = new Chord([55, 59, 62], 43);
        var em = new Chord([55, 59, 64], 40);
        var dm = new Chord([57, 62, 65], 38);
        var g7 = new Chord([53, 59, 62], 43);
        // Sixteen entries match the sixteen bars; the closing g7 leads back to the opening c when
        // the loop restarts.
        Chord[] chords = [c, am, f, g, c, em, f, g, am, em, f, c, dm, g, c, g7];

        Track strings = song.NewTrack(), pad = song.NewTrack(), bass = song.NewTrack(), lead = song.NewTrack(), birds = song.NewTrack();
        var pluck = new PluckString(0x9A17UL);
        var softPad = new SoftPad(attack: 0.5, release: 1.0, brightness: 0.3);
        var softBass = new SoftBass();
        for (int bar = 0; bar < song.Bars; bar++)
        {
            Chord chord = chords[bar];
            // The strings take the bass note an octave up and the soft bass takes it an octave
            // down, so with c they sound 60 and 36.
            pluck.Play(strings, song.Time(bar, 0), chord.Bass + 12, song.Beat * 1.5, 0.5);
            for (int beat = 1; beat <= 2; beat++)
            {
                for (int s = 0; s < chord.Notes.Length; s++)
                {
                    // A light upward strum: strings a few milliseconds apart.
                    double t = song.Time(bar, beat) + s * 0.012 + rng.Range(0, 0.004);
                    // The random spread of up to 4 ms is below the 12 ms between strings, so the
                    // strum order holds.
                    pluck.Play(strings, t, chord.Notes[s], song.Beat * 0.9, 0.26 + rng.Range(-0.03, 0.03));
                }
            }

            foreach (int n in chord.Notes)
            {
                softPad.Play(pad, song.Time(bar, 0), n, song.Beat * 3, 0.16);
            }

            softBass.Play(bass, song.Time(bar, 0), chord.Bass - 12, song.Beat * 2, 0.35);
        }

        (double Beat, double Length)[][] rhythms =
        [
            [(0, 1), (1, 1), (2, 1)],
            [(0, 2), (2, 1)],
            [(0, 1.5), (1.5, 0.5), (2, 1)],
            [(0, 1), (1, 2)],
        ];
        (double Beat, double Length)[] cadence = [(0, 3)];
        var melody = new MelodyWriter(rng, [0, 2, 4, 7, 9], 72, 88);
        var marimba = Mallet.Marimba();
        var kalimba = Mallet.Kalimba();
        for (int bar = 0; bar < song.Bars; bar++)
        {
            // Unlike Bgm01, a bar outside the cadence draws a fresh rhythm, so phrases do not
            // share one; cadence bars skip the draw.
            var rhythm = bar % 4 == 3 ? cadence : rhythms[rng.Next(rhythms.Length)];
            Instrument voice = bar < 8 ? marimba : kalimba;
            foreach (var (beat, length) in rhythm)
            {
                int note = melody.Next(chords[bar].PitchClasses, beat == 0);
                voice.Play(lead, song.Time(bar, beat), note, length * song.Beat, 0.55 + rng.Range(-0.05, 0.05));
            }
        }

        Birdsong.Call(birds, song.Time(5, 1.5), rng, 0.04);
        Birdsong.Call(birds, song.Time(12, 0.5), rng, 0.035);

        return Master(
            "bgm02",
            [
                new Bus(strings, 0.5, 0.2),
                new Bus(pad, 0.3, 0.4),
                new Bus(bass, 0.45, 0.05),
                new Bus(lead, 0.55, 0.3, EchoSend: 0.25),
                new Bus(birds, 1.0, 0.6),
            ],
            new Reverb(0.65, 0.45),
            new EchoDelay(song.Beat, 0.3, 2200));
    }

    /// <summary>Still pond: D major, 60 bpm, wide pads and bass, sparse echoing bells, kalimba in the second half.</summary>
    private static Clip Bgm03()
    {
        var song = new Song(60, 4, 8);
        var rng = new Rng(0xB6A03UL);
        Chord[] chords =
        [
            new([50, 57, 61, 64, 66], 38), // Dmaj9
            new([54, 57, 62, 64], 47), // Bm11
            new([55, 59, 62, 66], 43), // Gmaj7
            new([52, 57, 62, 64], 45), // Asus4
            new([50, 57, 61, 64, 66], 38), // Dmaj9
            new([54, 57, 61, 64], 42), // F#m7
            new([55, 59, 62, 66, 69], 43), // Gmaj9
            new([52, 57, 61, 66], 45), // A6
        ];

        Track pad = song.NewTrack(), bass = song.NewTrack(), bells = song.NewTrack(), arps = song.NewTrack(), birds = song.NewTrack();
        // A bar lasts 4 s here, so the long release lets a chord fade out under the slow rise of
        // the next.
        var softPad = new SoftPad(attack: 1.5, release: 2.5, brightness: 0.45);
        var softBass = new SoftBass();
        var bell = new FmBell(decay: 0.9, brightness: 0.8);
        var kalimba = Mallet.Kalimba();
        var melody = new MelodyWriter(rng, [2, 4, 6, 9, 11], 74, 90);
        for (int bar = 0; bar < song.Bars; bar++)
        {
            Chord chord = chords[bar];
            foreach (int n in chord.Notes)
            {
                softPad.Play(pad, song.Time(bar, 0), n, song.Beat * 4, 0.25);
            }

            softBass.Play(bass, song.Time(bar, 0), chord.Bass, song.Beat * 3.5, 0.35);

            int count = 2 + rng.Next(3);
            // The set drops repeated slots, and its sorted order keeps the melody walk moving
            // forward in time. The loop can finish because at most 4 of the 8 slots are wanted.
            var slots = new SortedSet<int>();
            while (slots.Count < count)
            {
                slots.Add(rng.Next(8));
            }

            foreach (int slot in slots)
            {
                int note = melody.Next(chord.PitchClasses, slot % 4 == 0);
                bell.Play(bells, song.Time(bar, slot * 0.5), note, 0.3, 0.32 + rng.Range(0, 0.12));
            }

            if (bar >= 4)
            {
                for (int i = 0; i < 4; i++)
                {
                    // Starts on the second chord note and wraps. Bar 5 has four notes and ends on
                    // its lowest (69, 73, 76, 66); bar 4 has five and keeps rising (69, 73, 76,
                    // 78).
                    int note = chord.Notes[(i + 1) % chord.Notes.Length] + 12;
                    kalimba.Play(arps, song.Time(bar, 2 + i * 0.5), note, 0.4, 0.22 + i * 0.02);
                }
            }
        }

        Birdsong.Call(birds, song.Time(1, 2.3), rng, 0.045);
        Birdsong.Call(birds, song.Time(5, 0.7), rng, 0.04);

        return Master(
            "bgm03",
            [
                new Bus(pad, 0.45, 0.45),
                new Bus(bass, 0.45, 0.05),
                new Bus(bells, 0.6, 0.45, EchoSend: 0.45),
                new Bus(arps, 0.45, 0.35, EchoSend: 0.3),
                new Bus(birds, 1.0, 0.6),
            ],
            new Reverb(0.82, 0.5),
            new EchoDelay(song.Beat * 0.75, 0.42, 2000));
    }

    /// <summary>Mixes the buses, adds loop-aware echo and room, and sets a quiet, consistent level.</summary>
    private static Clip Master(string name, Bus[] buses, Reverb reverb, EchoDelay echo)
    {
        // The first track sizes every buffer, and MixInto stops at the shorter array, so a longer
        // track would lose its end without an error.
        int length = buses[0].Track.Length;
        var dry = new float[length];
        var reverbIn = new float[length];
        var echoIn = new float[length];
        foreach (Bus bus in buses)
        {
            Dsp.MixInto(dry, bus.Track.Data, bus.Gain);
            // The sends read the track before its fader, so lowering Gain alone leaves that bus's
            // reverb and echo as strong as before.
            Dsp.MixInto(reverbIn, bus.Track.Data, bus.ReverbSend);
            Dsp.MixInto(echoIn, bus.Track.Data, bus.EchoSend);
        }

        float[] echoes = Dsp.Circular(echoIn, echo.Process);
        // Has to come before the reverb runs, so that the repeats get the same room as the notes.
        Dsp.MixInto(reverbIn, echoes, 0.5);
        float[] room = Dsp.Circular(reverbIn, reverb.Process);
        // mix is the same array as dry, so the additions below overwrite the dry signal.
        var mix = dry;
        Dsp.MixInto(mix, echoes, 0.6);
        Dsp.MixInto(mix, room, 3.0);
        // A filter starting from rest would treat the first samples differently from the last and
        // could leave a step at the seam; keeping the second pass lets it settle.
        mix = Dsp.Circular(mix, Dsp.DcBlock);
        // Quiet bed: music sits well under the effects even before the game's 0.3 channel volume.
        Dsp.Level(mix, peakDb: -3.0, rmsDb: -21.0);
        // Rotation moves the start by at most 25 ms either way and only reorders samples, so the
        // level just set still holds.
        return new Clip(name, Dsp.RotateToZeroCrossing(mix, 0.025), Loop: true);
    }
}
