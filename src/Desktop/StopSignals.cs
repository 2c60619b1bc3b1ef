using System.Runtime.InteropServices;

namespace Bloomline.Desktop;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM end the run the way closing the window does: the host leaves its loop after the
/// frame it is in and the app quits as usual, so a pending save, the recording and the board dump are written.
/// A second signal while that is under way ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    static volatile bool requested;
    readonly PosixSignalRegistration[] _registrations;

    StopSignals(PosixSignalRegistration[] registrations) => _registrations = registrations;

    /// <summary>True once a stop signal arrived.</summary>
    public static bool Requested => requested;

    /// <summary>Called once, on the signal's thread, when the first stop signal arrives.</summary>
    public static Action? Arrived { get; set; }

    /// <summary>Starts catching the signals until disposed; where the platform has none of them, nothing is caught.</summary>
    public static StopSignals Catch()
    {
        var list = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { list.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return new StopSignals(list.ToArray());
    }

    static void OnSignal(PosixSignalContext context)
    {
        if (requested) return;
        requested = true;
        context.Cancel = true;
        Arrived?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
