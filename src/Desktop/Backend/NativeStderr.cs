using System.Runtime.InteropServices;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Silences what native libraries print to the process's standard error while one call runs: the sound
/// library and the system's sound back ends report a missing device in dozens of lines of their own, where the
/// game says it in one. Used only while the game logs nothing (before its world exists; the sound device
/// opens while the window opens), so no line of the game is lost.
/// </summary>
public static partial class NativeStderr
{
    const int StderrFd = 2;
    const int WriteOnly = 1;

    /// <summary>Runs <paramref name="call"/> with standard error sent to /dev/null (elsewhere than Unix: as it is).</summary>
    public static void Silenced(Action call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS())
        {
            call();
            return;
        }
        int saved = -1, sink = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(StderrFd);
            sink = Open("/dev/null", WriteOnly);
            if (saved < 0 || sink < 0 || Dup2(sink, StderrFd) < 0)
            {
                call();
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            call();
            return;
        }
        finally
        {
            if (sink >= 0) _ = Close(sink);
        }
        try { call(); }
        finally
        {
            _ = Dup2(saved, StderrFd);
            _ = Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
