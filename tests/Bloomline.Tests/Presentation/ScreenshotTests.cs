/*
 * Runs the AutoScreenshot walk through scenes registered by hand and checks which preview files it
 * saves, then checks how the other screenshots are named. StartWalk registers a level list and a
 * Gameplay scene that carries the walk, and opens that scene through the SceneManager built by the
 * Boot scene. The frames a test runs afterwards let the walk save a picture, raise the profile's
 * level and reload, up to the last level of the list. Shots turns the paths recorded by the
 * platform into names relative to the data folder.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Presentation;

public sealed class ScreenshotTests : IDisposable
{
    readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A gameplay screen that carries the walk, rebuilt on every reload, over a list of <paramref name="levels"/> levels.</summary>
    SceneManager StartWalk(int levels, int startLevel, bool withSplash = false)
    {
        // The list is a header row and one row per level: for 50 levels, from "Levels/Level_001,5"
        // to "Levels/Level_050,5".
        var list = "Level,Size\n" + string.Join("\n", Enumerable.Range(1, levels).Select(i => $"Levels/Level_{i:000},5"));
        _fx.World.Resources.Register("LevelsList", new TextAsset("LevelsList", list));
        // The start level must be in the profile before the scene opens, because the walk takes
        // its level from there.
        Profile.Instance!.Level = startLevel;
        _fx.World.Scenes.Register("Gameplay", _ =>
        {
            var go = GameObject.CreateUI("GameplayRoot");
            go.AddComponent<Probe>().aliveAfterClose = false;
            go.AddComponent<AutoScreenshot>();
        });
        // Boot's builder assigns this while LoadImmediate runs, so it is set by the time OpenScene
        // is called.
        SceneManager manager = null!;
        _fx.World.Scenes.Register("Boot", _ => manager = SceneManager.Build(withSplash));
        _fx.World.Scenes.LoadImmediate("Boot");
        manager.OpenScene(SceneID.Gameplay);
        return manager;
    }

    sealed class Probe : Scene { }

    /// <summary>
    /// Separators are made forward slashes, so the expected names hold on Windows too.
    /// </summary>
    string[] Shots => _fx.Host.Platform.Screenshots.Select(p => Path.GetRelativePath(_fx.DataPath, p).Replace('\\', '/')).ToArray();

    [Fact]
    public void The_walk_from_level_48_of_50_saves_three_previews_and_stays_on_the_last()
    {
        StartWalk(50, 48);
        _fx.Host.Frames(60);
        Assert.Equal(["Preview/Level_048.png", "Preview/Level_049.png", "Preview/Level_050.png"], Shots);
        Assert.Equal(50, Profile.Instance!.Level);
        Assert.False(AutoScreenshot.goNext);
        // Another 60 frames would show a fourth picture if the walk had not ended at level 50.
        _fx.Host.Frames(60);
        Assert.Equal(3, Shots.Length);
    }

    [Fact]
    public void The_first_picture_is_taken_once_the_splash_has_gone()
    {
        var manager = StartWalk(50, 50, withSplash: true);
        _fx.Host.Frames(30);
        Assert.Empty(Shots);
        manager.HideSplash();
        // The wait covers the whole fade and 0.1 s more, since the picture is due only after the
        // splash is gone.
        _fx.Host.RunSeconds(SceneManager.SplashFadeDuration + 0.1f);
        Assert.Equal([AutoScreenshot.PreviewName(50)], Shots);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(53)]
    public void Started_at_or_past_the_last_level_the_walk_captures_that_level_and_stops(int start)
    {
        // Starting at 53 in a list of 50, the picture is still named after 53 and the profile's
        // level is not pulled back.
        StartWalk(50, start);
        _fx.Host.Frames(60);
        Assert.Equal([AutoScreenshot.PreviewName(start)], Shots);
        Assert.Equal(start, Profile.Instance!.Level);
    }

    [Theory]
    [InlineData(7, "Preview/Level_007.png")]
    [InlineData(48, "Preview/Level_048.png")]
    [InlineData(1234, "Preview/Level_1234.png")]
    public void Preview_names_have_at_least_three_digits(int level, string name) => Assert.Equal(name, AutoScreenshot.PreviewName(level));

    [Fact]
    public void Screenshot_names_carry_the_level_and_the_local_time()
    {
        Assert.Equal("Screenshots/screen_12_2024-02-03_09-05-07.png", Screenshoot.ScreenShotName(12, new DateTime(2024, 2, 3, 9, 5, 7)));
        // The current time varies from run to run, so only the part before it is compared.
        Assert.StartsWith("Screenshots/screen_1_", Screenshoot.ScreenShotName());
    }

    [Fact]
    public void Gameplay_screenshot_names_carry_the_data_folder_and_the_size()
    {
        var name = GameplayScene.ScreenShotName(1920, 1080, new DateTime(2024, 2, 3, 9, 5, 7));
        Assert.Equal(_fx.DataPath + "/screenshots/screen_1920x1080_2024-02-03_09-05-07.png", name);
        Assert.StartsWith(_fx.DataPath + "/screenshots/screen_1920x1080_", GameplayScene.ScreenShotName(1920, 1080));
    }
}
