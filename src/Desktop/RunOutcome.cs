using Bloomline.Engine;

namespace Bloomline.Desktop;

/// <summary>
/// Whether a run did what its command line asked. A run that ends without it (autoplay's levels not all won, a
/// replay not played to its end, a screenshot or a board dump not written, frames held in vain) ends with one
/// line saying what was not done and <see cref="ExitCodes.NotDone"/>.
/// </summary>
public sealed class RunOutcome
{
    readonly CommandLine _cl;
    // Files keep whole seconds on some file systems; a picture written in this run is not older than its start less that.
    readonly DateTime _startedUtc = DateTime.UtcNow.AddSeconds(-2);
    readonly List<string> _unfinished = new();

    public RunOutcome(CommandLine cl) => _cl = cl;

    /// <summary>Notes something the run could not do, besides what the game's driver reports.</summary>
    public void NotDone(string what) => _unfinished.Add(what);

    /// <summary>After the world has quit: the exit code, having logged the one line when something was not done.</summary>
    public int Finish()
    {
        // A refused file already has its line, and nothing else could be done after it.
        if (GameEntry.ExitCode != ExitCodes.Done) return GameEntry.ExitCode;
        var missing = new List<string>(_unfinished);
        if (GameEntry.Driver is { } driver) missing.AddRange(driver.Unfinished());
        if (_cl.Get("--screenshot") is { } shot && !WrittenSinceStart(shot)) missing.Add($"--screenshot '{shot}' was not written");
        if (missing.Count == 0) return ExitCodes.Done;
        Log.Error("The run did not do all it was asked: " + string.Join("; ", missing));
        return ExitCodes.NotDone;
    }

    bool WrittenSinceStart(string path)
    {
        try
        {
            var file = new FileInfo(Path.GetFullPath(path));
            return file.Exists && file.LastWriteTimeUtc >= _startedUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
