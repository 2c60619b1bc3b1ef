/*
 * Builds two popup screens in code, one for picking a level from a pack and one for starting
 * puzzles, and makes them known to the scene manager. Register ties each id to a name and that
 * name to a builder, then installs the level-flow hooks. Each builder makes a popup frame, adds
 * the controls, binds their clicks to the screen component and stores on it the controls whose
 * content or state can change. Positions are fixed offsets within a panel of fixed size, so moving
 * one control means checking its neighbours.
 */
using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>The extras' screens as screens of the scene manager, with ids after the menus' popups.</summary>
public static class FeatureScenes
{
    /// <summary>The level screen.</summary>
    public const SceneID Levels = (SceneID)7;

    public const string LevelsName = "Levels";

    /// <summary>The puzzles made on the spot.</summary>
    public const SceneID Puzzles = (SceneID)8;

    public const string PuzzlesName = "Puzzles";

    /// <summary>Names the screens, registers their engine scenes and hooks the extras into the level flow.</summary>
    public static void Register(World world)
    {
        SceneNames.Register(Levels, LevelsName);
        // The same constant goes to both registrations: it is the link from the id to the builder,
        // so the two must not drift apart.
        world.Scenes.Register(LevelsName, _ => BuildLevelScreen());
        SceneNames.Register(Puzzles, PuzzlesName);
        world.Scenes.Register(PuzzlesName, _ => BuildPuzzleScreen());
        // Install guards itself with a flag, so registering again does not subscribe the level
        // handlers twice.
        FeatureHooks.Install();
    }

    /// <summary>Builds the level screen in the scene being built.</summary>
    public static LevelScreen BuildLevelScreen()
    {
        var (root, panel) = MenuStyle.PopupFrame<LevelScreen>("LevelScreen", new Vector2(1000, 1640), "Levels", out var screen);
        var p = panel.Transform;
        screen.previous = MenuStyle.Button(p, "<", new Vector2(0f, 1f), new Vector2(110, -250), new Vector2(130, 100), MenuStyle.Leaf, screen.PreviousPack, 56);
        screen.next = MenuStyle.Button(p, ">", new Vector2(1f, 1f), new Vector2(-110, -250), new Vector2(130, 100), MenuStyle.Leaf, screen.NextPack, 56);
        var title = MenuStyle.Label(p, "", 56, MenuStyle.Ink, bold: true);
        // The arrows cover 45 to 175 in from either side of the 1000-wide panel, leaving 650
        // between them for this 640-wide title.
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(640, 100));
        screen.packTitle = title;
        var info = MenuStyle.Label(p, "", 36, MenuStyle.SoftInk);
        info.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -335), new Vector2(900, 60));
        screen.packInfo = info;
        screen.grid = BuildGrid(p);
        MenuStyle.Button(p, "Daily, endless and time trial", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(760, 110), MenuStyle.Sun, screen.OpenPuzzles, 42);
        MenuStyle.CloseButton(p, screen.Close);
        // Switched on last, once the screen's fields are assigned; further wiring belongs above
        // this.
        root.SetActive(true);
        return screen;
    }

    /// <summary>Builds the puzzle screen in the scene being built.</summary>
    public static PuzzleScreen BuildPuzzleScreen()
    {
        var (root, panel) = MenuStyle.PopupFrame<PuzzleScreen>("PuzzleScreen", new Vector2(1000, 1380), "Puzzles", out var screen);
        var p = panel.Transform;
        // Adds a centred line of text, with y measured from the panel's top edge, so lower lines
        // have more negative values. The box is one and a half times the font size high, for
        // example 78 for size 52.
        Text Line(string value, float y, float size, Color color, bool bold = false)
        {
            var t = MenuStyle.Label(p, value, size, color, bold);
            t.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(920, size * 1.5f));
            return t;
        }
        Line("Daily puzzle", -230, 52, MenuStyle.Ink, bold: true);
        screen.dailyInfo = Line("", -295, 36, MenuStyle.SoftInk);
        screen.streakInfo = Line("", -345, 36, MenuStyle.SoftInk);
        MenuStyle.Button(p, "Play today's puzzle", new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(620, 110), MenuStyle.Leaf, screen.PlayDaily);

        Line("Board size", -580, 44, MenuStyle.Ink, bold: true);
        screen.smaller = MenuStyle.Button(p, "<", new Vector2(0.5f, 1f), new Vector2(-230, -660), new Vector2(130, 100), MenuStyle.Leaf, screen.Smaller, 56);
        screen.larger = MenuStyle.Button(p, ">", new Vector2(0.5f, 1f), new Vector2(230, -660), new Vector2(130, 100), MenuStyle.Leaf, screen.Larger, 56);
        screen.sizeLabel = MenuStyle.Label(p, "", 52, MenuStyle.Ink, bold: true);
        // The arrows' inner edges lie 165 from the centre and this label reaches 150, which leaves
        // 15 free on each side.
        screen.sizeLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -660), new Vector2(300, 100));

        Line("Endless", -790, 48, MenuStyle.Ink, bold: true);
        MenuStyle.Button(p, "Play endless", new Vector2(0.5f, 1f), new Vector2(0, -880), new Vector2(620, 110), MenuStyle.Sky, screen.PlayEndless);

        Line("Time trial", -1010, 48, MenuStyle.Ink, bold: true);
        for (int m = 1; m <= 3; m++)
        {
            // A for loop has one variable shared by its closures; without this copy all three
            // buttons would start a trial of 4 minutes, the value m ends with.
            int minutes = m;
            // Centres fall at -250, 0 and 250, so buttons 220 wide stand 30 apart.
            MenuStyle.Button(p, m + " min", new Vector2(0.5f, 1f), new Vector2((m - 2) * 250, -1100), new Vector2(220, 110), MenuStyle.Petal, () => screen.PlayTrial(minutes));
        }
        screen.trialInfo = Line("", -1190, 34, MenuStyle.SoftInk);
        screen.lastTrial = Line("", -1250, 38, MenuStyle.Leaf, bold: true);
        MenuStyle.CloseButton(p, screen.Close);
        root.SetActive(true);
        return screen;
    }

    /// <summary>
    /// Makes the masked, scrolling list of level tiles: a view that clips, a content rect that
    /// moves inside it, and one row of tiles under the content.
    /// </summary>
    static ListWrapper BuildGrid(Transform panel)
    {
        const float tile = 160, gap = 14;
        // Hung by its top edge, the view spans 380 to 1460 down the 1640-high panel, ending 35
        // above the puzzles button.
        var view = MenuStyle.Panel(panel, "LevelGrid", new Vector2(0.5f, 1f), new Vector2(0, -380), new Vector2(900, 1080), MenuStyle.Row, 32, new Vector2(0.5f, 1f));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = GameObject.CreateUI("Content", view.Transform);
        var c = content.RectTransform!;
        // Anchored across the view's top with its pivot there, the content takes the view's width
        // and starts with no height; height given later extends downwards.
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1);
        c.AnchoredPosition = Vector2.Zero;
        c.SizeDelta = Vector2.Zero;
        scroll.Content = c;
        scroll.Viewport = view.RectTransform;

        var row = GameObject.CreateUI("LevelRow", content.Transform);
        row.RectTransform!.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(880, tile), new Vector2(0.5f, 1f));
        var tiles = new LevelTile[LevelScreen.Columns];
        for (int i = 0; i < tiles.Length; i++)
        {
            // Centres the tiles on the row: five columns would give -348, -174, 0, 174 and 348,
            // 856 wide in all. A sixth would need 1030 and overrun the 880-wide row and the view's
            // mask.
            float x = (i - (LevelScreen.Columns - 1) * 0.5f) * (tile + gap);
            var face = MenuStyle.Panel(row.Transform, "Tile" + i, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(tile, tile), MenuStyle.Stone, 30);
            var t = face.GameObject.AddComponent<LevelTile>();
            t.face = face;
            t.button = face.GameObject.AddComponent<Button>();
            t.number = MenuStyle.Label(face.Transform, "", 54, Color.White, bold: true);
            t.number.RectTransform.Stretch(0, 42, 0, 6);
            t.star = MenuStyle.Icon(face.Transform, "star", new Vector2(50, 50), MenuStyle.Sun);
            t.star.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(46, 46));
            tiles[i] = t;
        }
        // The array runs left to right, so an index in it is the column.
        row.AddComponent<LevelRow>().tiles = tiles;

        var list = view.GameObject.AddComponent<ListWrapper>();
        // The cast drops any fraction, so a gap that is not whole would make row and column
        // spacing differ.
        list.spacing = (int)gap;
        list.scroll = scroll;
        list.viewport = view.RectTransform;
        list.content = c;
        list.capacity = 12;
        return list;
    }
}
