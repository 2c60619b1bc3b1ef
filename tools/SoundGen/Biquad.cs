namespace Bloomline.Tools.SoundGen;

/// <summary>Second-order filter (cookbook forms); coefficients may be changed while running for sweeps.</summary>
public sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    /// <summary>Filter kinds.</summary>
    public enum Kind
    {
        /// <summary>Low-pass.</summary>
        LowPass,

        /// <summary>High-pass.</summary>
        HighPass,

        /// <summary>Band-pass with 0 dB peak.</summary>
        BandPass,
    }

    /// <summary>Creates a filter with its first setting.</summary>
    public Biquad(Kind kind, double freq, double q)
    {
        Set(kind, freq, q);
    }

    /// <summary>Recomputes the coefficients; state is kept so sweeps stay smooth.</summary>
    public void Set(Kind kind, double freq, double q)
    {
        freq = Math.Clamp(freq, 10.0, Synth.SampleRate * 0.45);
        double w0 = 2.0 * Math.PI * freq / Synth.SampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2.0 * q);
        double a0 = 1.0 + alpha;
        switch (kind)
        {
            case Kind.LowPass:
                _b0 = (1 - cos) / 2;
                _b1 = 1 - cos;
                _b2 = (1 - cos) / 2;
                break;
            case Kind.HighPass:
                _b0 = (1 + cos) / 2;
                _b1 = -(1 + cos);
                _b2 = (1 + cos) / 2;
                break;
            default:
                _b0 = alpha;
                _b1 = 0;
                _b2 = -alpha;
                break;
        }

        _b0 /= a0;
        _b1 /= a0;
        _b2 /= a0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }

    /// <summary>Filters one sample.</summary>
    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
