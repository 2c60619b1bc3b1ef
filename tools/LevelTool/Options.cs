using Bloomline.Rules;
using System.Globalization;

namespace Bloomline.LevelTool;

/// <summary>Parsed command-line options: named values and positional arguments.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    /// <summary>Arguments that are not options, in order.</summary>
    public List<string> Positional { get; } = [];

    /// <summary>Parses arguments; <paramref name="flags"/> take no value, <paramref name="valued"/> take one.</summary>
    public static Options Parse(string[] args, string[] flags, string[] valued)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a == "--")
            {
                o.Positional.Add(a);
                continue;
            }
            if (flags.Contains(a)) o._flags.Add(a);
            else if (valued.Contains(a))
            {
                if (i + 1 >= args.Length) throw new UsageException($"{a} needs a value");
                if (!o._values.TryAdd(a, args[++i])) throw new UsageException($"{a} is given twice");
            }
            else throw new UsageException($"unknown option {a}");
        }
        return o;
    }

    /// <summary>True when the flag was given.</summary>
    public bool Flag(string name) => _flags.Contains(name);

    /// <summary>The option's value, or null.</summary>
    public string? Value(string name) => _values.GetValueOrDefault(name);

    /// <summary>The option as an integer in [min, max]; a null <paramref name="fallback"/> makes it required.</summary>
    public int Int(string name, int? fallback, int min, int max)
    {
        var v = Value(name);
        if (v is null) return fallback ?? throw new UsageException($"{name} is required");
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{name} needs a whole number, not \"{v}\"");
        if (n < min || n > max) throw new UsageException($"{name} must be between {min} and {max}");
        return n;
    }
}
