using Bloomline.Engine;

namespace Bloomline.Tests;

/// <summary>A fresh headless world in its own temporary data folder, removed afterwards.</summary>
public sealed class EngineFixture : IDisposable
{
    /// <param name="dataPath">A data folder the test made (and removes) itself; by default a fresh one.</param>
    public EngineFixture(string? assetsPath = null, int width = 540, int height = 960, string? dataPath = null)
    {
        _ownsData = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "bloomline-test-" + Guid.NewGuid().ToString("N"));
        if (_ownsData) Directory.CreateDirectory(DataPath);
        Log.ToConsole = false;
        // Each test reads the log from its own start: counts taken before an action stay valid.
        Log.ClearRecent();
        Host = new HeadlessHost(new WorldOptions
        {
            DataPath = DataPath,
            AssetsPath = assetsPath ?? AssetsFolder,
            ScreenWidth = width,
            ScreenHeight = height,
        });
    }

    readonly bool _ownsData;

    public HeadlessHost Host { get; private set; }
    public World World => Host.World;
    public string DataPath { get; }

    /// <summary>The repository's assets/Resources folder as copied next to the tests.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets", "Resources");

    /// <summary>Starts a new world on the same data folder, as a restart of the app would.</summary>
    public HeadlessHost Restart()
    {
        Host = new HeadlessHost(new WorldOptions
        {
            DataPath = DataPath,
            AssetsPath = World.Options.AssetsPath,
            ScreenWidth = World.Screen.Width,
            ScreenHeight = World.Screen.Height,
        });
        return Host;
    }

    /// <summary>Messages logged since the fixture started, at a level.</summary>
    public static string[] Logged(LogLevel level) => Log.Recent().Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public void Dispose()
    {
        if (!_ownsData) return;
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Waits for work that completes on worker threads, in real time.</summary>
public static class RealTimeWaits
{
    /// <summary>Runs frames with short real pauses until the condition holds or the time is up.</summary>
    public static bool RunUntilInRealTime(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }
}
