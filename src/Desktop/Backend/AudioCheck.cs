using Bloomline.Engine;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Plays one clip through the Raylib audio device on the headless host and waits for it to end
/// (<c>--audio-test CLIP</c>), so that a test can record what reaches the sound server.
/// Exit codes: 0 played, 3 no audio device, 4 clip missing.
/// </summary>
public static class AudioCheck
{
    public static int Run(string dataPath, string assets, string clipName)
    {
        // Opened on a worker as the window's start opens it, so what reaches the sound server is what a player hears.
        var device = RaylibAudioDevice.Create(RaylibAudioDevice.OpenAhead());
        if (device is not RaylibAudioDevice) { Console.Error.WriteLine("Bloomline: no audio device"); return 3; }
        var host = new HeadlessHost(new WorldOptions { DataPath = dataPath, AssetsPath = assets, Audio = device });
        var clip = host.World.Resources.Load<AudioClip>(clipName);
        if (clip is null) { Console.Error.WriteLine($"Bloomline: no clip '{clipName}'"); return 4; }
        var go = new GameObject("AudioCheck");
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        var start = System.Diagnostics.Stopwatch.StartNew();
        double length = clip.Length > 0 ? clip.Length : 1.0;
        while (start.Elapsed.TotalSeconds < length + 0.4)
        {
            host.Frame();
            Thread.Sleep(10);
        }
        Console.WriteLine($"played {clipName} ({length:0.00} s)");
        ((IDisposable)device).Dispose();
        return 0;
    }
}
