/*
 * Exercises the desktop's link opener, screenshot hook, assets folder and font lookup directly,
 * without opening a window. Refusals are read back from the static Log, which is why those tests
 * look for a message holding their own input instead of counting warnings.
 */
using Bloomline.Desktop.Backend;
using Bloomline.Engine;

namespace Bloomline.Tests.Desktop;

/// <summary>The desktop's platform services and start-up checks that need no window.</summary>
public sealed class PlatformServicesTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("--help")]
    [InlineData("")]
    public void Only_web_addresses_are_handed_to_the_opener(string url)
    {
        Log.ToConsole = false;
        // A refusal shows twice: the call returns false, and a warning quotes the address.
        Assert.False(new DesktopPlatformServices().OpenUrl(url));
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains(url, StringComparison.Ordinal));
    }

    [Fact]
    public void Screenshot_without_a_window_warns_and_a_handler_receives_the_path()
    {
        Log.ToConsole = false;
        var p = new DesktopPlatformServices();
        p.CaptureScreenshot("x.png");
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("x.png", StringComparison.Ordinal));
        string? got = null;
        // The first call had no handler and only warned; once one is set, it gets the path
        // unchanged.
        p.CaptureHandler = s => got = s;
        p.CaptureScreenshot("y.png");
        Assert.Equal("y.png", got);
    }

    [Fact]
    public void Assets_folder_holds_the_sounds()
    {
        var dir = AssetsLocator.Find();
        Assert.True(File.Exists(Path.Combine(dir, "Sound", "connect.wav")), dir);
    }

    [Fact]
    public void System_font_is_found_through_fontconfig_or_the_font_folders()
    {
        var path = FontLocator.Find(bold: false);
        // Skips only if fc-match is absent as well; where it exists, finding no font is a failure.
        if (path is null && !File.Exists("/usr/bin/fc-match")) Assert.Skip("no fonts installed on this machine");
        Assert.NotNull(path);
        Assert.True(File.Exists(path));
        Assert.Contains(Path.GetExtension(path).ToLowerInvariant(), new[] { ".ttf", ".otf" });
        var bold = FontLocator.Find(bold: true);
        Assert.NotNull(bold);
    }
}
