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

    /// <summary>Tests that drive the display's one pointer; they run alone (see <see cref="RealPointerCollection"/>).</summary>
    public const string RealPointer = "child processes: the display's pointer";
}

/// <summary>
/// The pointer's events go to whichever window lies under it: a window another test opens meanwhile (an app run's,
/// a sound test's) at the same place takes them. So these tests run by themselves, after the parallel ones.
/// </summary>
[CollectionDefinition(ChildProcessCollection.RealPointer, DisableParallelization = true)]
public sealed class RealPointerCollection;
