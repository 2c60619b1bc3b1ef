using System.Globalization;

namespace Bloomline.Desktop;

/// <summary>
/// The app's arguments: switches (<c>--headless</c>), options with one value (<c>--width 540</c>) and, after
/// <c>--demo NAME</c>, the demo's own arguments. Every flag is one of <see cref="Flags"/>, and every value is
/// checked here, as it is read: a flag that is unknown, given twice or given a value it does not take is refused
/// with one line naming the flag and what it takes.
/// </summary>
public sealed class CommandLine
{
    /// <summary>Every flag the app knows, in the order <c>--help</c> lists them. A new flag is added here.</summary>
    public static IReadOnlyList<Flag> Flags { get; } =
    [
        Flag.Number("--width", "N", "window size in pixels (default 540 × 960); with --headless the screen size", 1, 16384),
        Flag.Number("--height", "N", "", 1, 16384),
        Flag.Switch("--fullscreen", "start full screen"),
        Flag.Switch("--headless", "run without a window or sound"),
        Flag.Switch("--redraw-all", "draw every piece each frame instead of keeping those at rest (for a driver that shows faults)"),
        Flag.Number("--frames", "N", "run N frames (a fixed 1/60 s step, counted from the first), then quit", 1, int.MaxValue),
        Flag.Text("--screenshot", "FILE", "save the last frame as PNG (with --frames or --autoplay; needs a window)"),
        Flag.Text("--data-dir", "DIR", "data folder (also BLOOMLINE_DATA_DIR)"),
        Flag.Number("--level", "N", "start at level N (below 1: level 1)", int.MinValue, int.MaxValue),
        Flag.Text("--level-file", "FILE", "play a level file in place of the list's levels"),
        Flag.Number("--autoplay", "N", "win N levels through the pointer, then end the run", 0, 1_000_000),
        Flag.Switch("--designer", "show the level drop-down"),
        Flag.Text("--record", "FILE", "write the pointer input of the run"),
        Flag.Text("--replay", "FILE", "play a pointer recording back instead of the mouse"),
        Flag.Text("--dump-board", "FILE", "write the board as JSON when the run ends"),
        Flag.Switch("--preview-all", "save Preview/Level_NNN.png for every level from the current one"),
        Flag.Choice("--menu", "NAME", "open that popup or panel at start", "settings", "rate", "exit", "levels", "puzzles", "designer"),
        Flag.Choice("--puzzle", "KIND", "play a puzzle made on the spot at start (daily; endless and trial at 7 × 7, the trial 1 minute)", "daily", "endless", "trial"),
        Flag.Text("--remote-config", "SRC", "remote configuration file or http(s) address"),
        Flag.Text("--ads", "FILE", "desktop ad network settings (default ads.json)"),
        Flag.Switch("--offline", "behave as if there were no network"),
        Flag.Choice("--analytics-check", "R", "outcome of the analytics start-up check (default ok)", "ok", "fail"),
        Flag.Number("--analytics-check-delay", "MS", "how long that check takes, in milliseconds (default 0)", 0, 600_000),
        Flag.Number("--android-api", "N", "API level the Android bridge stand-in reports (default 26)", 1, 1000),
        Flag.Switch("--bench", "the game's frame against a replay of its draw list and a flat floor, then start-up; needs a display"),
        Flag.Number("--bench-frames", "N", "frames the benchmark measures (default 600)", 1, 1_000_000),
        Flag.Choice("--bench-startup", "WHICH", "game or bare: time one start-up to its first frame and print it (the benchmark runs these itself); pair: only the start-up pair", "game", "bare", "pair"),
        Flag.Text("--audio-test", "CLIP", "play a clip through the sound device and quit"),
        Flag.Choice("--ads-showcase", "KIND", "put that advert or a toast on screen after a second", "interstitial", "rewarded", "banner", "toast"),
        Flag.Switch("--version", "print the version and quit"),
        Flag.Switch("--help", "this list"),
    ];

    readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public CommandLine(IReadOnlyList<string> args)
    {
        Raw = args;
        // Help is always given, whatever else is wrong with the line.
        if (args.Contains("--help")) { _flags.Add("--help"); return; }
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--demo")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"--demo takes a demo name: {string.Join(", ", Vesk.Demos.DemoCatalog.All.Select(d => d.Name))}");
                Demo = args[i + 1];
                DemoArgs = args.Skip(i + 2).ToArray();
                break;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"unexpected argument '{Excerpt(a)}'; flags start with --, see --help");
            var flag = Find(a) ?? throw new CommandLineException(Unknown(a));
            if (_flags.Contains(a) || _options.ContainsKey(a)) throw new CommandLineException($"{a} is given twice");
            if (flag.Value is null) { _flags.Add(a); continue; }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException($"{a} takes {flag.Takes}");
            var value = args[++i];
            if (!flag.Accepts(value)) throw new CommandLineException($"{a} takes {flag.Takes}, not '{Excerpt(value)}'");
            _options[a] = value;
        }
    }

    public IReadOnlyList<string> Raw { get; }
    public string? Demo { get; }
    public IReadOnlyList<string> DemoArgs { get; } = Array.Empty<string>();

    public bool Has(string flag) => _flags.Contains(flag) || _options.ContainsKey(flag);

    public string? Get(string option) => _options.TryGetValue(option, out var v) ? v : null;

    /// <summary>A whole-number option, or the default when absent (the value was checked when the line was read).</summary>
    public int GetInt(string option, int defaultValue) =>
        Get(option) is { } v ? int.Parse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : defaultValue;

    static Flag? Find(string name)
    {
        foreach (var f in Flags) if (f.Name == name) return f;
        return null;
    }

    // A flag a letter or two off one we know is most likely that one mistyped.
    static string Unknown(string name)
    {
        var near = Flags.Select(f => f.Name).OrderBy(n => Distance(n, name)).First();
        return Distance(near, name) <= 2
            ? $"unknown flag '{Excerpt(name)}' (did you mean {near}?); see --help"
            : $"unknown flag '{Excerpt(name)}'; see --help";
    }

    static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>A value as quoted in an error line: short, with control characters escaped.</summary>
    public static string Excerpt(string value)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in value.Length > 60 ? value[..60] : value)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        if (value.Length > 60) sb.Append('…');
        return sb.ToString();
    }
}

/// <summary>One flag of the app: its name, the value it takes (none for a switch) and how that value is checked.</summary>
public sealed class Flag
{
    readonly Func<string, bool> _accepts;

    Flag(string name, string? value, string help, string takes, Func<string, bool> accepts)
    {
        Name = name;
        Value = value;
        Help = help;
        Takes = takes;
        _accepts = accepts;
    }

    public string Name { get; }

    /// <summary>The value's placeholder in the help (N, FILE…); null for a switch.</summary>
    public string? Value { get; }

    public string Help { get; }

    /// <summary>What the value must be, as an error line says it.</summary>
    public string Takes { get; }

    public bool Accepts(string value) => _accepts(value);

    public static Flag Switch(string name, string help) => new(name, null, help, "no value", _ => false);

    public static Flag Text(string name, string value, string help) =>
        new(name, value, help, value switch
        {
            "FILE" => "a file name",
            "DIR" => "a folder",
            "CLIP" => "a clip name like Sound/connect",
            "SRC" => "a file name or an http(s) address",
            _ => "a value",
        }, v => v.Length > 0);

    public static Flag Number(string name, string value, string help, int min, int max)
    {
        string takes = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => $"a whole number from {min} to {max}",
            (_, int.MaxValue) => $"a whole number from {min}",
            _ => $"a whole number from {min} to {max}",
        };
        return new(name, value, help, takes, v =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max);
    }

    public static Flag Choice(string name, string value, string help, params string[] choices) =>
        new(name, value, $"{help}: {string.Join(", ", choices)}", "one of " + string.Join(", ", choices), v => Array.IndexOf(choices, v) >= 0);
}

/// <summary>A command line that cannot be understood; its message is shown as one line.</summary>
public sealed class CommandLineException(string message) : Exception(message);
