namespace Bloomline.Tools.SoundGen;

/// <summary>The tonal game cues: route joined, coin picked up, level failed.</summary>
public static class ChimeEffects
{
    /// <summary>Soft two-note bell that rises a fifth; played on every joined route, so it stays short and gentle.</summary>
    public static Clip Connect()
    {
        var track = new Track(Synth.SampleRate * 2, circular: false);
        var bell = new FmBell(decay: 0.22, brightness: 1.1);
        bell.Play(track, 0.000, 79, 0.05, 0.85); // G5
        bell.Play(track, 0.055, 86, 0.05, 0.70); // D6
        var glint = new FmBell(decay: 0.12, brightness: 0.4);
        glint.Play(track, 0.055, 98, 0.02, 0.18); // D7 sparkle on top
        return Finish("connect", track.Data, reverbWet: 0.22, room: 0.45, peakDb: -3.0);
    }

    /// <summary>Quick rising major arpeggio with a scatter of tiny high glints.</summary>
    public static Clip CoinCollect()
    {
        var track = new Track(Synth.SampleRate * 2, circular: false);
        var bell = new FmBell(decay: 0.2, brightness: 1.3);
        int[] notes = [83, 88, 92, 95]; // B5 E6 G#6 B6
        for (int i = 0; i < notes.Length; i++)
        {
            bell.Play(track, i * 0.045, notes[i], 0.03, 0.55 + i * 0.1);
        }

        var rng = new Rng(0xC01Cu);
        var glint = new FmBell(decay: 0.05, brightness: 0.2);
        for (int i = 0; i < 14; i++)
        {
            double t = 0.10 + i * 0.022 + rng.Range(0, 0.015);
            double hz = rng.Range(3200, 7500);
            glint.PlayHz(track, t, hz, 0.01, 0.22 * Math.Exp(-i / 6.0));
        }

        return Finish("coin_collect", track.Data, reverbWet: 0.25, room: 0.5, peakDb: -3.0);
    }

    /// <summary>Mild "not this time": three soft falling notes over a quiet minor chord, no buzz or thud.</summary>
    public static Clip LevelFail()
    {
        var track = new Track(Synth.SampleRate * 5, circular: false);
        var keys = new ElectricPiano();
        keys.Play(track, 0.00, 67, 0.30, 0.55); // G4
        keys.Play(track, 0.32, 63, 0.30, 0.50); // Eb4
        keys.Play(track, 0.64, 60, 0.90, 0.50); // C4
        var pad = new SoftPad(attack: 0.35, release: 0.35, brightness: 0.35);
        foreach (int n in new[] { 48, 55, 63 })
        {
            pad.Play(track, 0.60, n, 1.0, 0.28);
        }

        var bass = new SoftBass();
        bass.Play(track, 0.64, 48, 0.8, 0.2);
        return Finish("level fail", track.Data, reverbWet: 0.3, room: 0.6, peakDb: -4.0);
    }

    /// <summary>Adds room, removes DC, trims the tail and sets the level of a one-shot.</summary>
    public static Clip Finish(string name, float[] dry, double reverbWet, double room, double peakDb)
    {
        // Room for the reverb tail; trimmed again below.
        var mix = new float[dry.Length + Synth.SampleRate];
        dry.CopyTo(mix, 0);
        float[] wet = new Reverb(room, 0.5).Process(mix);
        Dsp.MixInto(mix, wet, reverbWet * 3.0);
        mix = Dsp.DcBlock(mix);
        mix = Dsp.TrimAndFade(mix, thresholdDb: -50, fadeSeconds: 0.04);
        Dsp.Level(mix, peakDb);
        return new Clip(name, mix, Loop: false);
    }
}
