namespace Bloomline.Tools.SoundGen;

/// <summary>One instrument group of a song with its fader and effect sends.</summary>
public sealed record Bus(Track Track, double Gain, double ReverbSend, double EchoSend = 0.0);
