/*
 * Tests how the level list is read from a CSV table, how a level number picks a name from it, and
 * how that name leads to a loaded level, a bonus flag or a drop-down entry. Tests register their
 * tables and level templates in the fixture's world through Csv and Template. They must do so
 * before first asking AssetManager for its LevelList, because a list that has loaded is kept,
 * while a failed load leaves it unset.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

public sealed class CatalogueTests : IDisposable
{
    readonly EngineFixture _fx = new();

    /// <summary>
    /// Registering a name again replaces the earlier text, which the failed-load test relies on.
    /// </summary>
    void Csv(string name, string text) => _fx.World.Resources.Register(name, new TextAsset(name, text));

    static Level Template(World world, string name)
    {
        // The object is named by the part after the last slash. Without a slash LastIndexOf gives
        // -1, so the cut starts at 0 and keeps the whole name.
        var go = GameObject.CreateTemplate(name[(name.LastIndexOf('/') + 1)..]);
        var level = go.AddComponent<Level>();
        world.Resources.Register(name, go);
        return level;
    }

    [Fact]
    public void The_level_column_is_found_by_its_header()
    {
        Csv("T", "Name,Level,Note\na,b,c\n");
        Assert.Equal(["b"], AssetManager.LoadCsv("T"));
    }

    [Fact]
    public void The_shipped_list_names_existing_level_files_in_order()
    {
        var names = AssetManager.LevelList;
        Assert.True(names.Count >= 100);
        Assert.Equal("Levels/Level_001", names[0]);
        Assert.All(names.Take(5), n => Assert.NotNull(LevelAsset.Find(n.Trim())));
    }

    /// <summary>
    /// A header alone gives no names. The empty line between x and y counts as a name, giving 3,
    /// but the line break at the end adds none.
    /// </summary>
    [Theory]
    [InlineData("Level,Note\n", 0)]
    [InlineData("Level\nx\n\ny\n", 3)]
    public void Names_are_read_as_written(string text, int count)
    {
        Csv("T", text);
        Assert.Equal(count, AssetManager.LoadCsv("T").Count);
    }

    /// <summary>
    /// A null text registers nothing, which is the missing case. In the last case the row is too
    /// short to reach the Level column, and lines are counted from 1 with the header included.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("Name,Note\na,b\n", "no 'Level' column")]
    [InlineData("Level,Level\na,b\n", "twice")]
    [InlineData("Note,Level\na\n", "Line 2")]
    public void An_unusable_table_fails_with_a_clear_message(string? text, string fragment)
    {
        if (text is not null) Csv("T", text);
        var e = Assert.Throws<InvalidDataException>(() => AssetManager.LoadCsv("T"));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_failed_load_leaves_the_list_unset_so_the_next_request_loads_again()
    {
        Csv("LevelsList", "Note\nx\n");
        Assert.Throws<InvalidDataException>(() => AssetManager.LevelList);
        Csv("LevelsList", "Level\nLevels/A\n");
        Assert.Equal(["Levels/A"], AssetManager.LevelList);
    }

    /// <summary>
    /// From 1 upwards the index is (level - 1) % 3, so 4 and 7 both come back to the first name.
    /// Zero and negative levels also give index 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(7, 0)]
    [InlineData(5, 1)]
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    public void Level_numbers_wrap_over_three_names(int level, int index) =>
        Assert.Equal(index, AssetManager.IndexOf(level, 3));

    [Fact]
    public void Forty_names_wrap_at_41_and_85()
    {
        // 85 is index 84, which is two rounds of 40 and 4 more.
        Assert.Equal(0, AssetManager.IndexOf(41, 40));
        Assert.Equal(4, AssetManager.IndexOf(85, 40));
    }

    [Fact]
    public void GetLevel_loads_the_trimmed_name_and_logs_it()
    {
        Csv("LevelsList", "Level\n Levels/Spaced \nLevels/B\n");
        var spaced = Template(_fx.World, "Levels/Spaced");
        // Level 3 of two names wraps to index 0, the name with spaces around it.
        Profile.Instance!.Level = 3;
        Log.ClearRecent();
        Assert.Same(spaced, AssetManager.Instance!.GetLevel());
        Assert.Contains("Load Level: Levels/Spaced", EngineFixture.Logged(LogLevel.Info));
        // Only the lookup trims; the list itself keeps the spaces as written.
        Assert.Equal(" Levels/Spaced ", AssetManager.LevelList[0]);
    }

    /// <summary>
    /// The match depends on case: "Bonus" and "bonus" count wherever they stand in the name, but
    /// "BONUS" does not.
    /// </summary>
    [Theory]
    [InlineData("Levels/Bonus3", true)]
    [InlineData("Levels/level_bonus", true)]
    [InlineData("Levels/BONUS", false)]
    [InlineData("Levels/Level_007", false)]
    public void Bonus_levels_are_named_so(string name, bool bonus)
    {
        Csv("LevelsList", "Level\n" + name + "\n");
        Template(_fx.World, name);
        Profile.Instance!.Level = 1;
        Assert.Equal(bonus, AssetManager.Instance!.IsBonusLevel());
        // Asking whether it is a bonus level also leaves the level loaded.
        Assert.NotNull(AssetManager.Instance.level);
    }

    [Fact]
    public void Level_infos_flag_each_one_and_nothing_else()
    {
        // Each character gives one flag, including the line break: 1, 0, 2, 1, break, 1 makes six,
        // and only the 1s are true.
        Csv("LevelInfo/LevelInfo", "1021\n1");
        Assert.Equal([true, false, false, true, false, true], Utils.GetLevelInfos());
    }

    [Fact]
    public void Level_infos_are_null_without_their_resource()
    {
        var fx = new EngineFixture(Path.Combine(Path.GetTempPath(), "bloomline-no-assets-" + Guid.NewGuid().ToString("N")));
        try { Assert.Null(Utils.GetLevelInfos()); }
        finally { fx.Dispose(); }
    }

    [Fact]
    public void The_drop_down_lists_the_names_as_stored_and_selects_without_reloading()
    {
        Csv("LevelsList", "Level\n A \nB\nC\n");
        Profile.Instance!.Level = 2;
        // The scene manager has to exist before the drop-down, as choosing a level queues a reload
        // on it.
        SceneManager.Build();
        var go = GameObject.CreateUI("Select");
        var dropdown = go.AddComponent<Dropdown>();
        var select = go.AddComponent<LevelSelect>();
        select.dropdown = dropdown;
        _fx.Host.Frame();
        Assert.Equal([" A ", "B", "C"], dropdown.Options);
        Assert.Equal(1, dropdown.Value);
        // Setting the initial value to the profile's level must not pass for a choice and queue a
        // reload.
        Assert.Empty(SceneManager.Instance!.QueuedActions);

        dropdown.Value = 2;
        Assert.Equal(3, Profile.Instance.Level);
        var reload = Assert.Single(SceneManager.Instance.QueuedActions);
        Assert.Equal(SceneManager.ActionType.ReloadScene, reload.type);

        // Index 2 is already level 3, the current one, so reporting it again queues no second
        // reload.
        select.OnValueChange(2);
        Assert.Single(SceneManager.Instance.QueuedActions);
    }

    public void Dispose() => _fx.Dispose();
}
