using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

// Designer screenshots of the gameplay screen.
public sealed partial class GameplayScene
{
    /// <summary>"{data folder}/screenshots/screen_{width}x{height}_{time stamp}.png" for the local time now.</summary>
    public static string ScreenShotName(int width, int height) => ScreenShotName(width, height, DateTime.Now);

    /// <summary>The name for a picture size and a local time.</summary>
    public static string ScreenShotName(int width, int height, DateTime now) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/screenshots/screen_{1}x{2}_{3}.png", Application.PersistentDataPath, width, height, Screenshoot.TimeStamp(now));
}
