namespace Bloomline.Tools.SoundGen;

/// <summary>A finished clip: its resource name, mono samples in -1..1 and whether it is meant to loop.</summary>
public sealed record Clip(string Name, float[] Samples, bool Loop);
