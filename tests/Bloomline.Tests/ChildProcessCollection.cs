namespace Bloomline.Tests;

/// <summary>
/// Collection names for test classes that touch nothing process-wide here: their tests start the app or this
/// test program in child processes, so each such class runs beside the in-process tests.
/// </summary>
internal static class ChildProcessCollection
{
    public const string AppProcess = "child processes: app runs";
    public const string AudioOutput = "child processes: sound server";
    public const string MissingAssets = "child processes: missing assets";
    public const string Window = "child processes: window";
}
