/*
 * Measures what the sound server receives instead of trusting the app's report. The order matters:
 * the sink must exist before the recorder can listen to it, and the recorder must be running
 * before the app plays, or the start of the clip is lost.
 */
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
        if (PulseSink.FindOnPath("pulseaudio") is null || PulseSink.FindOnPath("parec") is null) Assert.Skip("pulseaudio absent: pulseaudio and parec (pulseaudio-utils) are needed");
        var app = Path.Combine(AppContext.BaseDirectory, "Bloomline.dll");
        Assert.True(File.Exists(app), "the app is not next to the tests");

        using var sink = PulseSink.TryStart("bltest", out var why);
        // Fails instead of skipping: the tools were found above, so a server that does not start
        // is an error.
        Assert.True(sink is not null, why);
        var ct = TestContext.Current.CancellationToken;
        await using var recorder = await SinkRecorder.StartAsync(sink, "bltest", ct);

        var child = SinkRecorder.Child("dotnet", sink, app, "--audio-test", "Sound/connect", "--data-dir", Path.Combine(sink.Folder, "data"));
        child.Environment.Remove("DISPLAY");
        string output = await SinkRecorder.RunAsync(child, TimeSpan.FromSeconds(30), ct);
        // Leaves time for the clip's last samples to reach the recorder before it is stopped.
        await Task.Delay(800, ct);
        var bytes = await recorder.StopAsync();

        Assert.True(bytes.Length > 44100 * 4 / 4, $"too little was recorded ({bytes.Length} bytes)");
        int peak = 0;
        double sum = 0;
        int n = bytes.Length / 2;
        for (int i = 0; i < n; i++)
        {
            // Held as an int because Math.Abs on a short of -32768 would overflow.
            int s = BitConverter.ToInt16(bytes, i * 2);
            peak = Math.Max(peak, Math.Abs(s));
            sum += (double)s * s;
        }
        double rms = Math.Sqrt(sum / n);
        Assert.True(peak > 2000, $"the recording is silent (peak {peak}, {bytes.Length} bytes); app said: {output}");
        // A single click could pass the peak test; the RMS needs sound that lasts.
        Assert.True(rms > 50, $"the recording is nearly silent (rms {rms:0})");
    }
}
