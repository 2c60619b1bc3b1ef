using System.Numerics;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// Finds where known clips sound in a recording: normalised cross-correlation of the recording with the start
/// of each clip (a matched filter), computed through the FFT at a quarter of the sample rate. A clip played
/// alone scores close to 1; one played over music or another cue still stands well above unrelated sound.
/// </summary>
internal static class CueFinder
{
    public const int Rate = 44100;
    /// <summary>The recording and the clips are averaged down by this factor before matching.</summary>
    public const int Decimation = 4;
    public const double MatchRate = (double)Rate / Decimation;

    /// <summary>Mono samples of a 16-bit PCM WAV file (channels averaged).</summary>
    public static float[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int channels = 1, at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ") channels = BitConverter.ToInt16(bytes, at + 10);
            if (id == "data") return FromPcm16(bytes.AsSpan(at + 8, Math.Min(size, bytes.Length - at - 8)), channels);
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + ": no data chunk");
    }

    /// <summary>Mono samples of interleaved 16-bit little-endian PCM.</summary>
    public static float[] FromPcm16(ReadOnlySpan<byte> pcm, int channels)
    {
        int frames = pcm.Length / (2 * channels);
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            int sum = 0;
            for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(pcm.Slice((i * channels + c) * 2, 2));
            mono[i] = sum / (32768f * channels);
        }
        return mono;
    }

    /// <summary>The clip as a device plays it at a playback rate (linear interpolation, as a simple resampler does).</summary>
    public static float[] AtPitch(float[] clip, double pitch)
    {
        int n = (int)(clip.Length / pitch);
        var y = new float[n];
        for (int i = 0; i < n; i++)
        {
            double p = i * pitch;
            int k = (int)p;
            double f = p - k;
            y[i] = (float)(clip[k] * (1 - f) + (k + 1 < clip.Length ? clip[k + 1] : 0) * f);
        }
        return y;
    }

    public static float[] Decimate(float[] x)
    {
        var y = new float[x.Length / Decimation];
        for (int i = 0; i < y.Length; i++)
        {
            float s = 0;
            for (int k = 0; k < Decimation; k++) s += x[i * Decimation + k];
            y[i] = s / Decimation;
        }
        return y;
    }

    /// <summary>Onsets (seconds) where the first <paramref name="seconds"/> of a clip match the recording with a score of at least <paramref name="threshold"/>.</summary>
    public static List<(double Time, double Score)> Find(float[] recording, float[] clip, double seconds, double threshold)
    {
        var rec = Decimate(recording);
        var tpl = Decimate(clip);
        int m = Math.Min(tpl.Length, (int)(seconds * MatchRate));
        var score = Ncc(rec, tpl.AsSpan(0, m));
        var found = new List<(double, double)>();
        int guard = Math.Max(m, (int)(0.05 * MatchRate));
        for (int i = 0; i < score.Length; i++)
        {
            if (score[i] < threshold) continue;
            bool top = true;
            for (int j = Math.Max(0, i - guard); j < Math.Min(score.Length, i + guard) && top; j++)
                if (score[j] > score[i] || (score[j] == score[i] && j < i)) top = false;
            if (top) found.Add((i / MatchRate, score[i]));
        }
        return found;
    }

    /// <summary>Normalised cross-correlation of every window of the recording with the template.</summary>
    static double[] Ncc(float[] rec, ReadOnlySpan<float> tpl)
    {
        int m = tpl.Length;
        int n = 1;
        while (n < rec.Length + m) n <<= 1;
        var a = new Complex[n];
        var b = new Complex[n];
        for (int i = 0; i < rec.Length; i++) a[i] = rec[i];
        double tplEnergy = 0;
        for (int i = 0; i < m; i++) { b[i] = tpl[i]; tplEnergy += tpl[i] * (double)tpl[i]; }
        Fft(a, false);
        Fft(b, false);
        for (int i = 0; i < n; i++) a[i] *= Complex.Conjugate(b[i]);
        Fft(a, true);
        var prefix = new double[rec.Length + 1];
        for (int i = 0; i < rec.Length; i++) prefix[i + 1] = prefix[i] + rec[i] * (double)rec[i];
        int count = Math.Max(0, rec.Length - m + 1);
        var score = new double[count];
        double floor = tplEnergy * 1e-6;
        for (int t = 0; t < count; t++)
        {
            double energy = prefix[t + m] - prefix[t];
            score[t] = a[t].Real / n / Math.Sqrt(tplEnergy * Math.Max(energy, floor));
        }
        return score;
    }

    static void Fft(Complex[] x, bool inverse)
    {
        int n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var w = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var u = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var p = x[i + k];
                    var q = x[i + k + len / 2] * u;
                    x[i + k] = p + q;
                    x[i + k + len / 2] = p - q;
                    u *= w;
                }
            }
        }
    }

    /// <summary>Root mean square of a stretch of the recording, in dBFS.</summary>
    public static double RmsDb(float[] x, double from, double to)
    {
        int a = Math.Clamp((int)(from * Rate), 0, x.Length), b = Math.Clamp((int)(to * Rate), a, x.Length);
        double sum = 0;
        for (int i = a; i < b; i++) sum += x[i] * (double)x[i];
        return 10 * Math.Log10(Math.Max(sum / Math.Max(1, b - a), 1e-12));
    }
}
