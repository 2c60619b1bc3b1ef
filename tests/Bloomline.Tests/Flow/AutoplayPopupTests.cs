/*
 * Runs the whole game from command-line arguments alone, with no pointer input from the tests, and
 * lets autoplay meet a popup. The wait's condition runs until the world asks to quit and on the
 * way notes whether the expected popup was seen. Afterwards the driver tells how the run ended:
 * LevelsPlayed counts the levels it got through, and AutoplayStop holds its reason for giving up,
 * or null.
 */
using Bloomline.Desktop;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

/// <summary>Autoplay closes what a player would close on its way, and waits on what it must not close.</summary>
public sealed class AutoplayPopupTests
{
    static (HeadlessHost Host, EngineFixture Fx) Run(params string[] args) => ToolsTests.Run(args);

    [Fact]
    public void Autoplay_says_not_now_to_the_rating_request_and_plays_on()
    {
        var (host, fx) = Run("--level", "20", "--autoplay", "2");
        using (fx)
        {
            bool asked = false;
            Assert.True(FlowRig.RunUntil(host, () =>
            {
                // The result is latched with |=, because the popup is closed again long before the
                // run quits.
                asked |= SceneManager.Instance?.VisiblePopups.Any(p => p is UIRate) == true;
                return host.World.QuitRequested;
            }, 60_000));
            var driver = GameEntry.Driver!;
            Assert.True(asked, "the rating request never came up");
            Assert.Null(driver.AutoplayStop);
            Assert.Equal(2, driver.LevelsPlayed);
            Assert.True(Statistics.Instance?.RatingRequestShown ?? true);
        }
    }

    [Fact]
    public void With_the_settings_popup_left_open_autoplay_wins_nothing_and_gives_up_saying_what_it_waited_for()
    {
        string[] args = ["--level", "2", "--menu", "settings", "--autoplay", "1"];
        // A new folder for each run keeps saved progress from other runs out of this one.
        var data = Path.Combine(Path.GetTempPath(), "bloomline-autoplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The popup is opened from the world's own arguments, as the app passes them.
            var host = new HeadlessHost(new WorldOptions { DataPath = data, AssetsPath = EngineFixture.AssetsFolder, Arguments = args });
            var cl = new CommandLine(args);
            // The services and the game's start share one parsed command line, and the services go
            // in before the game starts.
            Bloomline.Desktop.Services.DesktopServices.Install(host.World, cl);
            GameEntry.Start(host.World, cl);
            bool open = false;
            Assert.True(FlowRig.RunUntil(host, () =>
            {
                open |= SceneManager.Instance?.VisiblePopups.Any(p => p is UISettings) == true;
                return host.World.QuitRequested;
            }, 20_000));
            var driver = GameEntry.Driver!;
            Assert.True(open, "the settings popup never opened");
            Assert.Equal(0, driver.LevelsPlayed);
            Assert.Contains("Settings", driver.AutoplayStop);
            // Equal backup and current states mean no stroke was begun and left open on any tile.
            Assert.All(Gameplay.Instance!.Level!.tiles, t => Assert.Equal(t.backup, t.current));
            Assert.DoesNotContain(Gameplay.Instance.Level.routes, r => r.Filled);
            host.Quit();
        }
        finally
        {
            // A file still in use must not fail the test here, since an exception thrown in a
            // finally block would replace the real failure.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
