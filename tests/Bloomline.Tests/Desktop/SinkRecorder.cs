using System.Diagnostics;

namespace Bloomline.Tests.Desktop;

/// <summary>Records a <see cref="PulseSink"/>'s monitor as 44.1 kHz 16-bit stereo, from the moment samples flow until stopped.</summary>
internal sealed class SinkRecorder : IAsyncDisposable
{
    readonly Process _parec;
    readonly MemoryStream _data = new();
    readonly Task _copy;
    long _bytes;

    SinkRecorder(Process parec, CancellationToken ct)
    {
        _parec = parec;
        _copy = Copy(parec.StandardOutput.BaseStream, ct);
    }

    /// <summary>Starts recording the sink's monitor and waits until the recorder delivers samples.</summary>
    public static async Task<SinkRecorder> StartAsync(PulseSink sink, string sinkName, CancellationToken ct)
    {
        var psi = Child(PulseSink.FindOnPath("parec") ?? "parec", sink, "-d", sinkName + ".monitor", "--raw", "--format=s16le", "--rate=44100",
            "--channels=2", "--latency-msec=20", "--process-time-msec=10");
        var recorder = new SinkRecorder(Process.Start(psi)!, ct);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Interlocked.Read(ref recorder._bytes) == 0 && DateTime.UtcNow < deadline && !recorder._parec.HasExited) await Task.Delay(20, ct);
        if (Interlocked.Read(ref recorder._bytes) == 0)
        {
            string why = recorder._parec.HasExited ? await recorder._parec.StandardError.ReadToEndAsync(ct) : "no data";
            await recorder.DisposeAsync();
            Assert.Fail("parec delivered nothing: " + why);
        }
        return recorder;
    }

    /// <summary>Stops recording and gives back what was recorded.</summary>
    public async Task<byte[]> StopAsync()
    {
        if (!_parec.HasExited) _parec.Kill();
        await _parec.WaitForExitAsync();
        await _copy;
        lock (_data) return _data.ToArray();
    }

    /// <summary>A child process that plays into the sink (and, with no display given, sees none).</summary>
    public static ProcessStartInfo Child(string file, PulseSink sink, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in sink.Environment) psi.Environment[k] = v;
        psi.Environment["HOME"] = sink.Folder;
        return psi;
    }

    /// <summary>Runs the child to its end within the limit and returns what it printed; it must exit with 0.</summary>
    public static async Task<string> RunAsync(ProcessStartInfo child, TimeSpan limit, CancellationToken ct)
    {
        using var p = Process.Start(child)!;
        var errTask = p.StandardError.ReadToEndAsync(ct);
        var outTask = p.StandardOutput.ReadToEndAsync(ct);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(limit);
        await p.WaitForExitAsync(timeout.Token);
        var output = await outTask + " " + await errTask;
        Assert.True(p.ExitCode == 0, $"the app failed ({p.ExitCode}): {output}");
        return output;
    }

    async Task Copy(Stream from, CancellationToken ct)
    {
        var buf = new byte[8192];
        int n;
        try
        {
            while ((n = await from.ReadAsync(buf, ct)) > 0)
            {
                lock (_data) _data.Write(buf, 0, n);
                Interlocked.Add(ref _bytes, n);
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_parec.HasExited) _parec.Kill();
        try { await _copy; } catch (IOException) { }
        _parec.Dispose();
    }
}
