/*
 * Parses the arguments, gathers the clip builders into one list, runs them in parallel, then
 * writes and measures the results one after another. Each builder fills the array slot of its own
 * index, so files and table rows follow list order whichever clip finishes first. Exit code 0
 * means success or help, 2 a bad argument; the disk is not touched until the arguments have been
 * accepted.
 */
using System.Globalization;
using Bloomline.Tools.SoundGen;

// Renders every game clip as a WAV file; same inputs, same bytes.
const string Usage = "usage: SoundGen [--out <directory>]\n"
    + "  Renders every sound clip of the game as a WAV file (default folder assets/Resources/Sound).\n"
    + "  Progress goes to standard error, one line per finished clip; the table of clips to standard output.";
string outDir = Path.Combine("assets", "Resources", "Sound");
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--help" or "-h")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    else if (args[i] == "--out" && i + 1 < args.Length)
    {
        // Steps past the value so the loop does not read it as another option; when --out is
        // repeated, the last directory wins.
        outDir = args[++i];
    }
    else
    {
        Console.Error.WriteLine(args[i] == "--out" ? "SoundGen: --out needs a directory" : $"SoundGen: unknown argument '{args[i]}'");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

Directory.CreateDirectory(outDir);
var makers = new List<Func<Clip>>
{
    ChimeEffects.Connect,
    ChimeEffects.CoinCollect,
    ChimeEffects.LevelFail,
};
makers.AddRange(Music.Makers());
makers.AddRange(ActionEffects.Makers());
makers.AddRange(PlayEffects.Makers());

// Each clip owns its seeds, so rendering them in parallel keeps the output identical.
var clips = new Clip[makers.Count];
int done = 0;
var clock = System.Diagnostics.Stopwatch.StartNew();
Console.Error.WriteLine($"rendering {makers.Count} clips...");
Parallel.For(0, makers.Count, i =>
{
    clips[i] = makers[i]();
    // Workers finish in any order, so the atomic increment gives each progress line its own
    // number.
    int n = Interlocked.Increment(ref done);
    Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "[{0,2}/{1}] {2,-14} {3,6:F1} s", n, makers.Count, clips[i].Name, clock.Elapsed.TotalSeconds));
});

long total = 0;
foreach (Clip clip in clips)
{
    string path = Path.Combine(outDir, clip.Name + ".wav");
    WavWriter.Write(path, clip.Samples);
    long size = new FileInfo(path).Length;
    total += size;
    // The 1e-9 floor keeps the logarithm finite: a level of zero prints as -180 dBFS, while 0.5
    // prints as about -6.02.
    double peakDb = 20 * Math.Log10(Math.Max(Dsp.Peak(clip.Samples), 1e-9));
    double rmsDb = 20 * Math.Log10(Math.Max(Dsp.Rms(clip.Samples), 1e-9));
    Console.WriteLine(string.Format(
        CultureInfo.InvariantCulture,
        "{0,-14} {1,7:F3} s  peak {2,6:F2} dBFS  rms {3,6:F2} dBFS  {4,9} bytes{5}",
        clip.Name,
        (double)clip.Samples.Length / Synth.SampleRate,
        peakDb,
        rmsDb,
        size,
        clip.Loop ? "  loop" : string.Empty));
}

Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} clips, {1:F2} MB", clips.Length, total / 1048576.0));
return 0;
