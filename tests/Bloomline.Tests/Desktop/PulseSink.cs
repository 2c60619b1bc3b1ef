using System.Diagnostics;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// A PulseAudio server with one null sink on a private runtime folder, for child processes to play into
/// (its address goes into their environment); stopped and removed when disposed.
/// </summary>
internal sealed class PulseSink : IDisposable
{
    readonly Process _server;

    PulseSink(Process server, string folder, string socket)
    {
        _server = server;
        Folder = folder;
        Environment = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + socket, ["XDG_RUNTIME_DIR"] = folder };
    }

    /// <summary>The server's private folder (its socket lives here).</summary>
    public string Folder { get; }

    /// <summary>What a child needs to reach this server.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>Starts a server with a null sink of the given name, or says why it could not.</summary>
    public static PulseSink? TryStart(string sinkName, out string? why)
    {
        why = null;
        var pulse = OperatingSystem.IsLinux() ? FindOnPath("pulseaudio") : null;
        if (pulse is null) { why = "pulseaudio absent"; return null; }
        var folder = Path.Combine(Path.GetTempPath(), "bl-pa-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "native");
        var psi = new ProcessStartInfo(pulse) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=false", "--disable-shm=true",
                     "-L", $"module-null-sink sink_name={sinkName}", "-L", $"module-native-protocol-unix auth-anonymous=1 socket={socket}" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment["HOME"] = folder;
        var server = Process.Start(psi)!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(socket) && DateTime.UtcNow < deadline && !server.HasExited) Thread.Sleep(50);
        var sink = new PulseSink(server, folder, socket);
        if (File.Exists(socket)) return sink;
        why = "pulseaudio did not start: " + (server.HasExited ? server.StandardError.ReadToEnd().Trim() : "no socket");
        sink.Dispose();
        return null;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var d in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(d, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
        _server.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
