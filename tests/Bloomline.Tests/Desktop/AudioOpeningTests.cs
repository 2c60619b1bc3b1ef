using Bloomline.Desktop.Backend;
using Raylib_cs;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// The window's start opens the sound device on a worker and takes it over on the main thread; a worker that
/// failed leaves the main thread to open it. Each way must end with the same usable device (a PulseAudio null
/// sink started here stands in for the machine's sound output).
/// </summary>
[Collection(ChildProcessCollection.AudioOutput)]
public sealed class AudioOpeningTests
{
    public enum Opening { OnTheMainThread, AheadOnAWorker, WorkerFailed }

    [Theory]
    [InlineData(Opening.OnTheMainThread)]
    [InlineData(Opening.AheadOnAWorker)]
    [InlineData(Opening.WorkerFailed)]
    public void The_device_is_the_same_however_it_was_opened(Opening opening)
    {
        if (!Isolated.InChild)
        {
            using var sink = PulseSink.TryStart("blopen", out var why);
            if (sink is null) Assert.Skip("no sound server to open a device on: " + why);
            Isolated.Run(typeof(AudioOpeningTests), nameof(The_device_is_the_same_however_it_was_opened), opening.ToString(), sink.Environment);
            return;
        }
        if (!Isolated.IsCase(opening.ToString())) return;
        var ahead = opening switch
        {
            Opening.AheadOnAWorker => RaylibAudioDevice.OpenAhead(),
            Opening.WorkerFailed => Task.FromException(new InvalidOperationException("the worker stopped")),
            _ => null,
        };
        var device = RaylibAudioDevice.Create(ahead);
        try
        {
            Assert.IsType<RaylibAudioDevice>(device);
            Assert.True(Raylib.IsAudioDeviceReady());
        }
        finally { (device as IDisposable)?.Dispose(); }
        Assert.False(Raylib.IsAudioDeviceReady());
    }
}
