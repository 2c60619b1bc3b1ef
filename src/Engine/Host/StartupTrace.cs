using System.Diagnostics;
using System.Globalization;

namespace Bloomline.Engine;

/// <summary>
/// Marks along the way to the first frames, as milliseconds since the process started, written to standard error
/// when the environment variable BLOOMLINE_STARTUP_TRACE is set (to anything but "0"). Off, a mark costs a branch.
/// </summary>
public static class StartupTrace
{
    static readonly bool _on = Environment.GetEnvironmentVariable("BLOOMLINE_STARTUP_TRACE") is { Length: > 0 } v && v != "0";
    static readonly DateTime _start = _on ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    /// <summary>Whether marks are written.</summary>
    public static bool Enabled => _on;

    /// <summary>Milliseconds since the process started (wall clock, as the operating system counts the start).</summary>
    public static double SinceProcessStart => (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;

    /// <summary>Writes one mark: the time since the process started, the thread, and what was reached.</summary>
    public static void Mark(string what)
    {
        if (!_on) return;
        double ms = (DateTime.UtcNow - _start).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup {ms,8:0.0} ms  [{Environment.CurrentManagedThreadId}] {what}"));
    }
}
