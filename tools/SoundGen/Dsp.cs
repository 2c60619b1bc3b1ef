namespace Bloomline.Tools.SoundGen;

/// <summary>Buffer-level helpers: loop-aware processing, mixing, levels and edges.</summary>
public static class Dsp
{
    /// <summary>
    /// Runs a stateful process over a loop as if it had been playing forever: the buffer is fed twice
    /// and the second pass is kept, so tails from the end ring into the start.
    /// </summary>
    public static float[] Circular(float[] loop, Func<float[], float[]> process)
    {
        var doubled = new float[loop.Length * 2];
        loop.CopyTo(doubled, 0);
        loop.CopyTo(doubled, loop.Length);
        float[] result = process(doubled);
        return result[loop.Length..];
    }

    /// <summary>Adds <paramref name="source"/> scaled by <paramref name="gain"/> into <paramref name="target"/>.</summary>
    public static void MixInto(float[] target, float[] source, double gain)
    {
        int n = Math.Min(target.Length, source.Length);
        for (int i = 0; i < n; i++)
        {
            target[i] += (float)(source[i] * gain);
        }
    }

    /// <summary>Removes any DC offset with a gentle high-pass (about 12 Hz).</summary>
    public static float[] DcBlock(float[] input)
    {
        var output = new float[input.Length];
        double r = 1.0 - 2.0 * Math.PI * 12.0 / Synth.SampleRate;
        double x1 = 0, y1 = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double y = input[i] - x1 + r * y1;
            x1 = input[i];
            y1 = y;
            output[i] = (float)y;
        }

        return output;
    }

    /// <summary>Largest absolute sample.</summary>
    public static double Peak(float[] data)
    {
        double peak = 0;
        foreach (float v in data)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        return peak;
    }

    /// <summary>Root-mean-square level.</summary>
    public static double Rms(float[] data)
    {
        double sum = 0;
        foreach (float v in data)
        {
            sum += (double)v * v;
        }

        return Math.Sqrt(sum / Math.Max(1, data.Length));
    }

    /// <summary>
    /// Scales the clip so its loudness is <paramref name="rmsDb"/> dBFS RMS, but never lets the peak
    /// exceed <paramref name="peakDb"/>; levels are set here instead of clipping later.
    /// </summary>
    public static void Level(float[] data, double peakDb, double rmsDb = double.PositiveInfinity)
    {
        double peak = Peak(data);
        if (peak <= 0)
        {
            return;
        }

        double gain = Synth.Db(peakDb) / peak;
        if (!double.IsPositiveInfinity(rmsDb))
        {
            gain = Math.Min(gain, Synth.Db(rmsDb) / Rms(data));
        }

        for (int i = 0; i < data.Length; i++)
        {
            data[i] = (float)(data[i] * gain);
        }
    }

    /// <summary>Cuts trailing near-silence and eases the last <paramref name="fadeSeconds"/> to exact zero.</summary>
    public static float[] TrimAndFade(float[] data, double thresholdDb, double fadeSeconds)
    {
        double threshold = Peak(data) * Synth.Db(thresholdDb);
        int end = data.Length;
        while (end > 1 && Math.Abs(data[end - 1]) < threshold)
        {
            end--;
        }

        int fade = (int)(fadeSeconds * Synth.SampleRate);
        end = Math.Min(data.Length, end + fade);
        float[] result = data[..end];
        for (int i = 0; i < fade && i < result.Length; i++)
        {
            int idx = result.Length - 1 - i;
            result[idx] = (float)(result[idx] * Synth.Smooth((double)i / fade));
        }

        return result;
    }

    /// <summary>
    /// Rotates a seamless loop so it starts at a quiet zero crossing close to the downbeat: the first and
    /// last samples are then both near zero and are neighbours in the waveform, so the loop point is silent.
    /// </summary>
    public static float[] RotateToZeroCrossing(float[] loop, double searchSeconds)
    {
        int n = loop.Length;
        int range = (int)(searchSeconds * Synth.SampleRate);
        int best = 0;
        double bestScore = double.MaxValue;
        for (int off = -range; off <= range; off++)
        {
            int k = ((off % n) + n) % n;
            float prev = loop[(k - 1 + n) % n];
            float cur = loop[k];
            bool crossing = (prev <= 0 && cur >= 0) || (prev >= 0 && cur <= 0);
            if (!crossing)
            {
                continue;
            }

            // Prefer the smallest step, then the point closest to the written downbeat.
            double score = Math.Abs(prev) + Math.Abs(cur) + Math.Abs(off) * 1e-9;
            if (score < bestScore)
            {
                bestScore = score;
                best = k;
            }
        }

        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = loop[(best + i) % n];
        }

        return result;
    }
}
