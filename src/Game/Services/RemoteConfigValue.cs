using System.Globalization;

namespace Vesk;

/// <summary>A configuration value kept as text and readable as text, 64-bit float, bool or 64-bit integer.</summary>
public readonly struct RemoteConfigValue
{
    public RemoteConfigValue(string text, RemoteConfigValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public string StringValue { get; }
    public RemoteConfigValueSource Source { get; }

    /// <summary>The text as a number; 0 when it is not one.</summary>
    public double DoubleValue => TryDouble(StringValue, out var d) ? d : 0;

    /// <summary>"true", "1", "yes", "on" (any case) read as true; everything else as false.</summary>
    public bool BooleanValue => TryBool(StringValue, out var b) && b;

    /// <summary>The text as a whole number (a fraction is cut off); 0 when it is not a number or is out of range.</summary>
    public long LongValue
    {
        get
        {
            if (long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            if (TryDouble(StringValue, out var d) && d >= long.MinValue && d < long.MaxValue) return (long)d;
            return 0;
        }
    }

    /// <summary>Text form of a boxed default or remote value.</summary>
    public static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static bool TryDouble(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public static bool TryBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": value = true; return true;
            case "false" or "0" or "no" or "off" or "": value = false; return true;
            default: value = false; return false;
        }
    }

    public override string ToString() => StringValue;
}
