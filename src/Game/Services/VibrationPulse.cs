namespace Vesk;

/// <summary>One vibration the desktop bridge was asked for.</summary>
public readonly record struct VibrationPulse(int LengthMs, int Amplitude, bool IsDefault)
{
    public override string ToString() => IsDefault ? "default vibration" : $"{LengthMs} ms at amplitude {Amplitude}";
}
