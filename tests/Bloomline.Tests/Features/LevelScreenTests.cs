/*
 * Checks how the level list is split into packs and how the level screen shows and starts levels
 * from them. The grouping is tested on small made-up lists without a game. The other tests run the
 * game through FlowRig: OpenFromTheButton opens the screen as a player would, ShowPack changes the
 * pack, and ShownTile finds the tile of a level. The grid reuses its tiles while it scrolls, so a
 * tile has to be looked up again after the view has moved.
 */
using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Features;

public sealed class LevelScreenTests : IDisposable
{
    readonly FlowRig _rig = new(start: false);

    public void Dispose() => _rig.Dispose();

    [Theory]
    // Marks split the list where they say, whatever the sizes.
    [InlineData("4,5,5,5,6,6", "110010", "1:1:4 2:3:5 5:2:6")]
    // Without marks, runs of one size make a pack.
    [InlineData("4,5,5,5,6,6", "", "1:1:4 2:3:5 5:2:6")]
    [InlineData("5,5,5", "", "1:3:5")]
    // Marks that do not start at the first level, or stop before the list ends, are not pack marks.
    [InlineData("5,5,6", "010", "1:2:5 3:1:6")]
    [InlineData("5,5,6,6", "101", "1:2:5 3:2:6")]
    // A list without a size column is one pack.
    [InlineData(",,", "", "1:3:0")]
    public void Levels_are_grouped_in_packs(string sizes, string marks, string expected)
    {
        // An empty entry fails to parse and becomes 0, so ",," stands for three levels without a
        // size.
        var s = sizes.Split(',').Select(x => int.TryParse(x, out int v) ? v : 0).ToList();
        var names = s.Select((_, i) => "L" + i).ToList();
        var packs = LevelPacks.Build(names, s, marks.Length == 0 ? null : marks.Select(c => c == '1').ToList());
        // Written as first level, count and size, with levels counted from 1. Marks 110010 start
        // packs at levels 1, 2 and 5, which gives 1:1:4 2:3:5 5:2:6.
        Assert.Equal(expected, string.Join(" ", packs.Packs.Select(p => $"{p.First}:{p.Count}:{p.Size}")));
    }

    [Fact]
    public void The_shipped_list_gives_packs_that_cover_every_level_once()
    {
        _rig.Start();
        _rig.WaitForLevel();
        var packs = LevelPacks.Load();
        Assert.True(packs.Packs.Count > 1);
        Assert.Equal(packs.Names.Count, packs.Packs.Sum(p => p.Count));
        Assert.All(packs.Packs, p => Assert.InRange(p.Size, 4, 15));
    }

    LevelScreen OpenFromTheButton()
    {
        var hud = _rig.Gameplay.GetComponentInParent<GameplayScene>()!.GetComponentInChildren<FeatureHud>()!;
        _rig.Click(hud.levels!);
        // Waits for the scene action to end as well, because the popup may be listed while it is
        // still opening.
        Assert.True(_rig.RunUntil(() => SceneManager.Instance!.CurrentAction is null && SceneManager.Instance.VisiblePopups.OfType<LevelScreen>().Any(), 300));
        return SceneManager.Instance!.VisiblePopups.OfType<LevelScreen>().Single();
    }

    /// <summary>
    /// A recycled tile may be hidden and still carry a level number, so it must be active to count.
    /// Single throws when no tile or more than one shows the level, so a call is itself a check
    /// that it is on view.
    /// </summary>
    LevelTile ShownTile(LevelScreen screen, int level) =>
        screen.grid!.content!.GetComponentsInChildren<LevelTile>().Single(t => t.GameObject.ActiveInHierarchy && t.Level == level);

    [Fact]
    public void Picking_a_solved_level_on_the_level_screen_starts_it_and_a_locked_one_does_nothing()
    {
        _rig.Start();
        var first = _rig.WaitForLevel();
        var names = AssetManager.LevelList;
        // Marks levels 2 to 4 as solved, with 3 perfect. The list counts from 0, hence l - 1.
        for (int l = 2; l <= 4; l++) LevelProgress.Record(l, names[l - 1].Trim(), perfect: l == 3);

        var screen = OpenFromTheButton();
        // The screen opens on the pack of the current level, 1. Level 2 begins another pack, so
        // the test has to switch.
        Assert.True(screen.Packs!.Packs[screen.PackIndex].Contains(1));
        screen.ShowPack(screen.Packs.PackOf(2));
        var pack = screen.Packs.Packs[screen.PackIndex];
        Assert.Equal(2, pack.First);
        Assert.True(ShownTile(screen, 3).Pickable);
        Assert.Equal(LevelProgress.Mark.Perfect, ShownTile(screen, 3).Mark);
        Assert.True(ShownTile(screen, 3).star!.GameObject.ActiveSelf);
        Assert.False(ShownTile(screen, 2).star!.GameObject.ActiveSelf);
        // The first unsolved level of the pack may be picked; the one after it may not.
        Assert.True(ShownTile(screen, 5).Pickable);
        // With 2 to 4 solved, 5 is the first unsolved level and 6 lies beyond it.
        var locked = ShownTile(screen, 6);
        Assert.False(locked.Pickable);
        _rig.Click(locked.button!);
        _rig.Host.Frames(5);
        // Still the same Gameplay object, so the click has not started a level.
        Assert.Same(first, Vesk.Gameplay.Instance);

        _rig.Click(ShownTile(screen, 3).button!);
        var started = _rig.WaitForLevel(first);
        Assert.Equal(3, Profile.Instance!.Level);
        Assert.Equal("Level 3", started.txtLevel!.Value);
        Assert.Empty(SceneManager.Instance!.VisiblePopups);
    }

    [Fact]
    public void Every_pack_offers_its_first_unsolved_level_and_the_grid_scrolls_over_a_long_pack()
    {
        _rig.Start();
        _rig.WaitForLevel();
        var screen = OpenFromTheButton();
        var packs = screen.Packs!;
        // The index of the pack with the most levels; it must be too long for its first and last
        // tiles to show together.
        int longest = Enumerable.Range(0, packs.Packs.Count).MaxBy(i => packs.Packs[i].Count);
        for (int i = 0; i < packs.Packs.Count; i++)
        {
            screen.ShowPack(i);
            Assert.True(ShownTile(screen, packs.Packs[i].First).Pickable);
        }
        screen.ShowPack(longest);
        var pack = packs.Packs[longest];
        // 0 is the bottom of the list and 1 the top. The frame that follows lets the grid move its
        // tiles to the new place.
        screen.grid!.scroll!.VerticalNormalizedPosition = 0f;
        _rig.Host.Frame();
        // Nothing is solved here, so the pack's last level is locked.
        Assert.False(ShownTile(screen, pack.Last).Pickable);
        Assert.DoesNotContain(screen.grid.content!.GetComponentsInChildren<LevelTile>(), t => t.GameObject.ActiveInHierarchy && t.Level == pack.First);
    }

    [Fact]
    public void Three_thousand_levels_scroll_through_a_few_recycled_tiles()
    {
        // 3,000 entries in ten packs of 300, sizes 5 to 14, naming the shipped level files over and over.
        var lines = Enumerable.Range(0, 3000).Select(i => $"Levels/Level_{i % 200 + 1:000},{5 + i / 300}");
        // Registered before Start, so that the game finds this list in place of the shipped one.
        // The last entry, i = 2999, names Level_200 with size 5 + 9 = 14.
        _rig.World.Resources.Register("LevelsList", new TextAsset("LevelsList", "Level,Size\n" + string.Join("\n", lines) + "\n"));
        // Marks of its own, so the shipped set's pack marks do not apply to this list.
        _rig.World.Resources.Register("LevelInfo/LevelInfo", new TextAsset("LevelInfo/LevelInfo", string.Concat(Enumerable.Range(0, 3000).Select(i => i % 300 == 0 ? '1' : '0'))));
        _rig.Start();
        _rig.WaitForLevel();
        var screen = OpenFromTheButton();
        var packs = screen.Packs!;
        Assert.Equal(Enumerable.Range(5, 10), packs.Packs.Select(p => p.Size));
        Assert.All(packs.Packs, p => Assert.Equal(300, p.Count));

        // Pack 9 is the tenth and last: levels 2701 to 3000.
        screen.ShowPack(9);
        var scroll = screen.grid!.scroll!;
        // 0.125 is exact in binary, so the ninth and last position is exactly 0, the bottom. A
        // step such as 0.1 could miss it through rounding.
        for (float y = 1f; y >= 0f; y -= 0.125f)
        {
            scroll.VerticalNormalizedPosition = y;
            _rig.Host.Frame();
        }
        // Hidden tiles are counted too, so the limit covers all the views made for the pack's 300
        // levels, not just those in sight.
        var views = screen.grid.content!.GetComponentsInChildren<LevelTile>(includeInactive: true);
        Assert.InRange(views.Length, 5, 12 * LevelScreen.Columns);
        Assert.Equal(3000, ShownTile(screen, 3000).Level);
        Assert.False(ShownTile(screen, 3000).Pickable);
    }

    [Fact]
    public void Escape_closes_the_level_screen()
    {
        _rig.Start();
        _rig.WaitForLevel();
        OpenFromTheButton();
        // No frame is run here; RunUntil runs the ones that handle the key and close the popup.
        _rig.Host.PressKey(KeyCode.Escape);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance!.VisiblePopups.Count == 0 && SceneManager.Instance.CurrentAction is null, 300));
    }
}
