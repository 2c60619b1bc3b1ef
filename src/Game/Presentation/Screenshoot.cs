using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>Prepares the "Screenshots" folder and names screenshot files by level and time.</summary>
public sealed class Screenshoot : Component
{
    /// <summary>Folder of the screenshots, relative to the working folder.</summary>
    public const string Folder = "Screenshots";

    /// <summary>The camera on the same object.</summary>
    public Camera? cam;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    /// <summary>"Screenshots/screen_{level}_{time stamp}.png" for the current level and local time.</summary>
    public static string ScreenShotName() => ScreenShotName(Profile.Instance?.Level ?? 0, DateTime.Now);

    /// <summary>The name for a level and a local time.</summary>
    public static string ScreenShotName(int level, DateTime now) =>
        string.Format(CultureInfo.InvariantCulture, "Screenshots/screen_{0}_{1}.png", level, TimeStamp(now));

    /// <summary>"yyyy-MM-dd_HH-mm-ss" of a local time.</summary>
    public static string TimeStamp(DateTime now) => now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
}
