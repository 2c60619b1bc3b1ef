namespace Bloomline.Desktop;

/// <summary>
/// The app's arguments: flags (<c>--headless</c>), options with one value (<c>--width 540</c>) and, after
/// <c>--demo NAME</c>, the demo's own arguments. Any part of the app can read any option.
/// </summary>
public sealed class CommandLine
{
    static readonly HashSet<string> Switches = new(StringComparer.Ordinal)
    {
        "--headless", "--fullscreen", "--designer", "--offline", "--preview-all", "--help", "--bench", "--version",
    };

    readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public CommandLine(IReadOnlyList<string> args)
    {
        Raw = args;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--demo")
            {
                if (i + 1 >= args.Count) throw new CommandLineException("--demo needs a demo name");
                Demo = args[i + 1];
                DemoArgs = args.Skip(i + 2).ToArray();
                break;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"unexpected argument '{a}'");
            if (Switches.Contains(a)) { _flags.Add(a); continue; }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException($"{a} needs a value");
            _options[a] = args[++i];
        }
    }

    public IReadOnlyList<string> Raw { get; }
    public string? Demo { get; }
    public IReadOnlyList<string> DemoArgs { get; } = Array.Empty<string>();

    public bool Has(string flag) => _flags.Contains(flag) || _options.ContainsKey(flag);

    public string? Get(string option) => _options.TryGetValue(option, out var v) ? v : null;

    /// <summary>An integer option, or the default when absent; bad numbers are refused.</summary>
    public int GetInt(string option, int defaultValue)
    {
        var v = Get(option);
        if (v is null) return defaultValue;
        if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
            throw new CommandLineException($"{option} needs a whole number, not '{v}'");
        return n;
    }
}

/// <summary>A command line that cannot be understood; its message is shown as one line.</summary>
public sealed class CommandLineException(string message) : Exception(message);
