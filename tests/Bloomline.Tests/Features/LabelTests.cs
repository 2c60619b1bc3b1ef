/*
 * Checks which tiles show a route letter, with the labels switched on and off. Shown reads the
 * letters from the overlay into a map by grid position, and the tests compare it with a map
 * written out by hand. One test goes through the settings popup and a restart, the other through a
 * board with more routes than the well-separated colours. Levels have to be registered before the
 * rig starts.
 */
using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Features;

public sealed class LabelTests : IDisposable
{
    readonly FlowRig _rig = new(start: false);

    public void Dispose() => _rig.Dispose();

    static Vector2Int P(int x, int y) => new(x, y);

    // The letters shown over the board, by grid position.
    Dictionary<Vector2Int, string> Shown()
    {
        var overlay = _rig.Gameplay.GetComponentInParent<GameplayScene>()!.GetComponentInChildren<LabelOverlay>()!;
        var level = _rig.Level;
        // Text i belongs to tile i, so hidden texts must be fetched too: leaving them out would
        // shift the later letters onto wrong tiles.
        var texts = overlay.GameObject.GetComponentsInChildren<Text>(includeInactive: true);
        var result = new Dictionary<Vector2Int, string>();
        // No views are made before the switch is first on.
        for (int i = 0; i < texts.Length; i++)
            if (texts[i].GameObject.ActiveSelf) result[level.Tiles[i].position] = texts[i].Value;
        return result;
    }

    [Fact]
    public void The_settings_switch_labels_every_fountain_flower_and_pipe_and_is_kept_in_the_stored_settings()
    {
        FlowRig.AddLevel(_rig.World, "Levels/Rows", 5, FlowRig.Row(-2, -2, 2), FlowRig.Row(0, -2, 2), FlowRig.Row(2, 2, -2));
        _rig.UseLevelList("Levels/Rows", "Levels/Rows");
        _rig.Start();
        _rig.SetProfileLevel(2);
        _rig.WaitForLevel();
        // Draws part of route 1, so that there are pipe tiles to label besides the ends.
        _rig.Draw([P(-2, 0), P(-1, 0), P(0, 0)]);
        _rig.Host.Frame();
        Assert.Empty(Shown());

        SceneManager.Instance!.OpenPopup(MenuScenes.Settings);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance.CurrentAction is null && SceneManager.Instance.VisiblePopups.Count == 1, 300));
        var row = SceneManager.Instance.VisiblePopups[0].GetComponentInChildren<LabelsSwitch>()!;
        Assert.False(row.toggle!.on!.ActiveSelf);
        _rig.Click(row.GetComponent<Button>()!);
        Assert.True(row.toggle.on!.ActiveSelf);
        // The setting is stored as soon as the switch is clicked, before the popup closes.
        Assert.Equal(1, _rig.World.Settings.GetInt(ColourLabels.Key));
        SceneManager.Instance.ClosePopup();
        _rig.Host.Frames(30);

        // Letters follow the order of the routes: A for the first row, B for the second, C for the
        // third. Row B has its two ends and the drawn tiles at -1 and 0; the empty tile (1, 0)
        // gets no letter.
        var expected = new Dictionary<Vector2Int, string>
        {
            [P(-2, -2)] = "A",
            [P(2, -2)] = "A",
            [P(-2, 0)] = "B",
            [P(-1, 0)] = "B",
            [P(0, 0)] = "B",
            [P(2, 0)] = "B",
            [P(2, 2)] = "C",
            [P(-2, 2)] = "C",
        };
        // A dictionary promises no order, so both sides are sorted by x and then y before they are
        // compared.
        Assert.Equal(expected.OrderBy(p => p.Key.X).ThenBy(p => p.Key.Y), Shown().OrderBy(p => p.Key.X).ThenBy(p => p.Key.Y));

        // The switch outlives the run (and so does the half-drawn board).
        _rig.Restart(w =>
        {
            // Registered levels belong to one world and are not in the data folder, so the new
            // world needs them again.
            FlowRig.AddLevel(w, "Levels/Rows", 5, FlowRig.Row(-2, -2, 2), FlowRig.Row(0, -2, 2), FlowRig.Row(2, 2, -2));
            _rig.UseLevelList("Levels/Rows", "Levels/Rows");
        });
        // The level is not chosen again: the stored data leads back to level 2 and its drawn
        // tiles.
        _rig.WaitForLevel();
        _rig.Host.Frame();
        Assert.True(ColourLabels.On);
        Assert.Equal(expected.OrderBy(p => p.Key.X).ThenBy(p => p.Key.Y), Shown().OrderBy(p => p.Key.X).ThenBy(p => p.Key.Y));
    }

    [Fact]
    public void Routes_past_the_well_separated_colours_keep_their_labels_with_the_switch_off()
    {
        // Two short routes a row on 7 x 7: fourteen routes, two more than the well-separated colours.
        var routes = Enumerable.Range(0, 14).Select(i => FlowRig.Row(i / 2 - 3, i % 2 == 0 ? -3 : 1, i % 2 == 0 ? -1 : 3)).ToArray();
        // Route i lies in row i / 2 - 3, even ones on the left and odd ones on the right. Routes
        // 12 and 13 thus share the top row, y = 3.
        FlowRig.AddLevel(_rig.World, "Levels/Many", 7, routes);
        _rig.UseLevelList("Levels/Many", "Levels/Many");
        _rig.Start();
        _rig.SetProfileLevel(2);
        _rig.WaitForLevel();
        _rig.Draw([P(1, 3), P(2, 3)]);
        _rig.Host.Frame();
        Assert.False(ColourLabels.On);
        // Only the thirteenth and fourteenth routes, M and N, go past the twelve separated
        // colours. M shows its two ends; N also shows its drawn middle tile.
        var expected = new Dictionary<Vector2Int, string>
        {
            [P(-3, 3)] = "M",
            [P(-1, 3)] = "M",
            [P(1, 3)] = "N",
            [P(2, 3)] = "N",
            [P(3, 3)] = "N",
        };
        Assert.Equal(expected.OrderBy(p => p.Key.X).ThenBy(p => p.Key.Y), Shown().OrderBy(p => p.Key.X).ThenBy(p => p.Key.Y));
    }
}
