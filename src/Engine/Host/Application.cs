namespace Bloomline.Engine;

/// <summary>App-wide facts and requests, for game code.</summary>
public static class Application
{
    /// <summary>The persistent data folder.</summary>
    public static string PersistentDataPath => World.Current.Options.DataPath;

    public static int TargetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set => World.Current.TargetFrameRate = value;
    }

    public static bool IsQuitting => World.Current.IsQuitting;

    /// <summary>Ends the run after this frame.</summary>
    public static void Quit() => World.Current.RequestQuit();

    public static bool OpenURL(string url) => World.Current.Platform.OpenUrl(url);

    public static NetworkReachability InternetReachability => World.Current.Platform.Reachability;

    /// <summary>The command-line arguments of the run.</summary>
    public static IReadOnlyList<string> Arguments => World.Current.Options.Arguments;
}

/// <summary>Screen capture for game code.</summary>
public static class ScreenCapture
{
    /// <summary>Writes the next drawn frame to a PNG file (a relative path lands in the data folder).</summary>
    public static void CaptureScreenshot(string path)
    {
        if (!Path.IsPathRooted(path)) path = Path.Combine(Application.PersistentDataPath, path);
        World.Current.Platform.CaptureScreenshot(path);
    }
}
