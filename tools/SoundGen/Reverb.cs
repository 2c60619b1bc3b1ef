/*
 * Turns a dry signal into its room echo: each sample feeds eight parallel feedback delays, whose
 * sum then runs through four short delays in series that thicken it. The delay lines are allocated
 * inside the call, so one instance carries nothing over between signals. Output stays silent for
 * the first 1116 samples, about 25 ms, until the shortest comb returns its first echo.
 */
namespace Bloomline.Tools.SoundGen;

/// <summary>Mono Schroeder-style room: eight damped combs into four all-passes.</summary>
public sealed class Reverb(double roomSize, double damping)
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTunings = [556, 441, 341, 225];

    /// <summary>Returns the wet signal only, same length as the input (the tail past the end is dropped).</summary>
    public float[] Process(float[] input)
    {
        // A roomSize of 0.4 gives 0.812. The value must stay below 1, so roomSize below about
        // 1.07, or the echoes stop decaying.
        double feedback = roomSize * 0.28 + 0.7;
        double damp = damping * 0.4;
        var combs = CombTunings.Select(n => new double[n]).ToArray();
        var combPos = new int[combs.Length];
        var combStore = new double[combs.Length];
        var allPasses = AllPassTunings.Select(n => new double[n]).ToArray();
        var allPos = new int[allPasses.Length];
        var output = new float[input.Length];
        for (int i = 0; i < input.Length; i++)
        {
            double x = input[i] * 0.015;
            double sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                double[] buf = combs[c];
                double y = buf[combPos[c]];
                // Low-passes what goes back into the loop, so highs fade sooner with each pass;
                // damping 0 turns this off.
                combStore[c] = y * (1 - damp) + combStore[c] * damp;
                buf[combPos[c]] = x + combStore[c] * feedback;
                combPos[c] = (combPos[c] + 1) % buf.Length;
                sum += y;
            }

            for (int a = 0; a < allPasses.Length; a++)
            {
                double[] buf = allPasses[a];
                double stored = buf[allPos[a]];
                double y = stored - sum;
                buf[allPos[a]] = sum + stored * 0.5;
                allPos[a] = (allPos[a] + 1) % buf.Length;
                sum = y;
            }

            output[i] = (float)sum;
        }

        return output;
    }
}
