using Bloomline.Rules;
namespace Bloomline.LevelTool;

/// <summary>A one-line progress count on the error stream, so piped output stays clean.</summary>
public sealed class ConsoleProgress(TextWriter err, string label, int total) : IProgress<int>
{
    private int _shown = -1;

    /// <inheritdoc />
    public void Report(int value)
    {
        int pct = total == 0 ? 100 : value * 100 / total;
        if (pct == _shown && value != total) return;
        _shown = pct;
        const int width = 30;
        int filled = total == 0 ? width : value * width / total;
        err.Write($"\r{label} [{new string('#', filled)}{new string('.', width - filled)}] {value}/{total}");
        if (value >= total) err.WriteLine();
    }
}
