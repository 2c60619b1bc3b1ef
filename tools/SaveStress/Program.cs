using Bloomline.Engine;
using Vesk;

namespace Bloomline.SaveStress;

/// <summary>
/// Writes the profile's save file in a loop, one write a frame, so that a caller can kill the process at any
/// moment and check that the save still loads. Prints "ready" once the first write is done.
/// Usage: SaveStress DATA_DIR [SECONDS]  (stops by itself after SECONDS, 60 by default).
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length < 1 || args.Length > 2)
        {
            Console.Error.WriteLine("usage: SaveStress DATA_DIR [SECONDS]");
            return 2;
        }
        double seconds = args.Length == 2 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60;
        Log.ToConsole = false;
        var host = new HeadlessHost(new WorldOptions { DataPath = Path.GetFullPath(args[0]), AssetsPath = AppContext.BaseDirectory });
        var profile = Profile.Instance ?? throw new InvalidOperationException("no profile");
        int start = Math.Max(profile.Level, 1);
        // A large record makes each write long, so that a kill often lands in the middle of one.
        for (int c = 0; c < 3000; c++) profile.IncreaseEventCount("stress-counter-" + c.ToString("D5", System.Globalization.CultureInfo.InvariantCulture));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 1; clock.Elapsed.TotalSeconds < seconds; i++)
        {
            profile.Level = start + i;
            profile.CoinAmount = i;
            profile.IncreaseEventCount("stress");
            host.Frame();
            if (i == 1)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
        return 0;
    }
}
