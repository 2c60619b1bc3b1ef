using Bloomline.Desktop.Backend;
using Bloomline.Engine;

namespace Bloomline.Tests.Desktop;

/// <summary>The window a window test opens: silent, no vsync, the shipped assets, a data folder of the test's own.</summary>
internal static class TestWindow
{
    /// <summary>Opens the window with the log kept off the console; skips the test where no window can be opened.</summary>
    public static WindowHost Open(string dataPath, int width = 540, int height = 960, bool resizable = true)
    {
        Log.ToConsole = false;
        var host = WindowHost.Open(new WindowOptions
        {
            Width = width,
            Height = height,
            Resizable = resizable,
            VSync = false,
            Audio = false,
            DataPath = dataPath,
            AssetsPath = EngineFixture.AssetsFolder,
        }, out var error);
        if (host is null) Assert.Skip("no window: " + error);
        return host;
    }
}
