using System.Diagnostics;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// Plays a clip through the Raylib audio device into a PulseAudio null sink started on a private runtime
/// folder, records the sink's monitor and checks that sound really came out.
/// </summary>
[Collection(ChildProcessCollection.AudioOutput)]
public sealed class AudioOutputTests
{
    [Fact]
    public async Task Clip_played_by_the_raylib_device_reaches_the_sound_server()
    {
        var parec = PulseSink.FindOnPath("parec");
        if (PulseSink.FindOnPath("pulseaudio") is null || parec is null) Assert.Skip("pulseaudio absent: pulseaudio and parec (pulseaudio-utils) are needed");
        var app = Path.Combine(AppContext.BaseDirectory, "Bloomline.dll");
        Assert.True(File.Exists(app), "the app is not next to the tests");

        using var sink = PulseSink.TryStart("bltest", out var why);
        Assert.True(sink is not null, why);
        var dir = sink.Folder;
        Process? recorder = null;
        try
        {
            var rp = Start(parec, sink, "-d", "bltest.monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20", "--process-time-msec=10");
            recorder = Process.Start(rp)!;
            var ct = TestContext.Current.CancellationToken;
            var progress = new Counter();
            var copy = Copy(recorder.StandardOutput.BaseStream, progress, ct);
            // Start playing only once the recorder delivers samples.
            var recordDeadline = DateTime.UtcNow.AddSeconds(10);
            while (Interlocked.Read(ref progress.Bytes) == 0 && DateTime.UtcNow < recordDeadline && !recorder.HasExited) await Task.Delay(20, ct);
            Assert.True(progress.Bytes > 0, "parec delivered nothing: " + (recorder.HasExited ? await recorder.StandardError.ReadToEndAsync(ct) : "no data"));

            string output;
            var child = Start("dotnet", sink, app, "--audio-test", "Sound/connect", "--data-dir", Path.Combine(dir, "data"));
            using (var p = Process.Start(child)!)
            {
                var errTask = p.StandardError.ReadToEndAsync(ct);
                var outTask = p.StandardOutput.ReadToEndAsync(ct);
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                timeout.CancelAfter(TimeSpan.FromSeconds(30));
                await p.WaitForExitAsync(timeout.Token);
                output = await outTask + " " + await errTask;
                Assert.True(p.ExitCode == 0, $"the app failed ({p.ExitCode}): {output}");
            }
            await Task.Delay(800, ct);
            recorder.Kill();
            await recorder.WaitForExitAsync(ct);
            await copy;

            var bytes = progress.Data.ToArray();
            Assert.True(bytes.Length > 44100 * 4 / 4, $"too little was recorded ({bytes.Length} bytes)");
            int peak = 0;
            double sum = 0;
            int n = bytes.Length / 2;
            for (int i = 0; i < n; i++)
            {
                int s = BitConverter.ToInt16(bytes, i * 2);
                peak = Math.Max(peak, Math.Abs(s));
                sum += (double)s * s;
            }
            double rms = Math.Sqrt(sum / n);
            Assert.True(peak > 2000, $"the recording is silent (peak {peak}, {bytes.Length} bytes); app said: {output}");
            Assert.True(rms > 50, $"the recording is nearly silent (rms {rms:0})");
        }
        finally
        {
            if (recorder is { HasExited: false }) recorder.Kill();
            recorder?.Dispose();
        }
    }

    sealed class Counter
    {
        public long Bytes;
        public readonly MemoryStream Data = new();
    }

    static async Task Copy(Stream from, Counter into, CancellationToken ct)
    {
        var buf = new byte[8192];
        int n;
        while ((n = await from.ReadAsync(buf, ct)) > 0)
        {
            lock (into.Data) into.Data.Write(buf, 0, n);
            Interlocked.Add(ref into.Bytes, n);
        }
    }

    static ProcessStartInfo Start(string file, PulseSink sink, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in sink.Environment) psi.Environment[k] = v;
        psi.Environment["HOME"] = sink.Folder;
        psi.Environment.Remove("DISPLAY");
        return psi;
    }
}
