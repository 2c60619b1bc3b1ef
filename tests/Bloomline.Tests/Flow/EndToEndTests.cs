/*
 * Starts the game through GameEntry with the autoplay option and runs frames until the world asks
 * to quit. The driver plays without input from the test, which then checks the traces left behind:
 * reward screens, exit code, analytics log, popups and saved level. Both tests install the desktop
 * services before GameEntry.Start, and the second writes its configuration file before either
 * step.
 */
using System.Text.Json;
using Bloomline.Desktop;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

public sealed class EndToEndTests
{
    [Fact]
    public void Autoplay_wins_three_levels_from_an_empty_data_folder()
    {
        using var fx = new EngineFixture();
        Assert.Empty(Directory.EnumerateFileSystemEntries(fx.DataPath));
        var cl = new CommandLine(["--autoplay", "3"]);
        Bloomline.Desktop.Services.DesktopServices.Install(fx.World, cl);
        GameEntry.Start(fx.World, cl);
        var host = fx.Host;
        int rewards = 0;
        bool rewardShown = false;
        // The condition is evaluated before each frame, so a reward screen visible for 40 frames
        // is seen 40 times; comparing with the previous look counts it once.
        Assert.True(FlowRig.RunUntil(host, () =>
        {
            bool shown = SceneManager.Instance?.VisibleScenes.OfType<Reward>().Any() == true;
            if (shown && !rewardShown) rewards++;
            rewardShown = shown;
            return host.World.QuitRequested;
        }, 30_000), "autoplay did not end the run");
        host.Quit();
        Assert.Equal(0, GameEntry.ExitCode);
        Assert.Equal(3, rewards);
        Assert.Equal(3, GameEntry.Driver!.LevelsPlayed);

        // Entries without an "event" property are skipped and the prefix keeps the level events,
        // whose order in the file is then compared whole.
        var events = File.ReadAllLines(Path.Combine(fx.DataPath, "analytics", "primary.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out _))
            .Select(e => e.GetProperty("event").GetString()!)
            .Where(n => n.StartsWith("level_", StringComparison.Ordinal))
            .ToArray();
        // The fourth level has already started when the run ends, hence a start without a
        // completion.
        Assert.Equal(["level_1_start", "level_1_complete", "level_2_start", "level_2_complete", "level_3_start", "level_3_complete", "level_4_start"], events);

        Assert.True(File.Exists(Path.Combine(fx.DataPath, "save.dat")));
        // After the restart the profile has to come from the data folder: three wins from level 1
        // give 4.
        fx.Restart();
        Assert.Equal(4, Profile.Instance!.Level);
    }

    [Fact]
    public void Autoplay_waits_out_interstitials_and_closes_them_with_their_button()
    {
        using var fx = new EngineFixture();
        var cl = new CommandLine(["--autoplay", "12"]);
        // Frames wait for the start-up's worker threads (the analytics check, the configuration), as the app's
        // scripted runs do: when the adverts start must not depend on how busy the machine is. The first
        // interstitial is then due 10 s of play after start (by default 45 s, longer than twelve levels take),
        // well inside the run.
        fx.Host.HoldForWork = TimeSpan.FromSeconds(60);
        File.WriteAllText(Path.Combine(fx.DataPath, "remote-config.json"),
            "{\"first_interstitial_capping_time\": 10, \"interstitial_reward_capping_time\": 10}");
        Bloomline.Desktop.Services.DesktopServices.Install(fx.World, cl);
        GameEntry.Start(fx.World, cl);
        Assert.True(FlowRig.RunUntil(fx.Host, () => fx.World.QuitRequested, 60_000), "autoplay did not end the run");
        Assert.Equal(12, GameEntry.Driver!.LevelsPlayed);
        // A closed advert leaves no popup behind; the log then shows that adverts appeared and
        // none was clicked.
        Assert.Empty(SceneManager.Instance!.VisiblePopups);
        fx.Host.Quit();
        var log = File.ReadAllText(Path.Combine(fx.DataPath, "analytics", "primary.jsonl"));
        Assert.Contains("\"ad_fs_shown\"", log);
        Assert.DoesNotContain("\"ad_fs_clicked\"", log);
    }
}
