using System.Globalization;
using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The level screen: one pack of levels at a time (packs by board size), each level a tile with its number and
/// whether it is solved or solved perfectly. Solved levels and the first unsolved one of each pack can be
/// picked; picking plays the level through the catalogue, as a start at that level would.
/// </summary>
public sealed class LevelScreen : Popup
{
    /// <summary>Tiles per row of the grid.</summary>
    public const int Columns = 5;

    public Text? packTitle, packInfo;
    public ListWrapper? grid;
    public Button? previous, next;

    LevelPacks? _packs;
    int _pack;
    int _firstOpen;

    /// <summary>The pack shown.</summary>
    public int PackIndex => _pack;

    /// <summary>The packs of the list, as read when the screen was opened.</summary>
    public LevelPacks? Packs => _packs;

    /// <summary>Opens the level screen over the board.</summary>
    public static void Open() => SceneManager.Instance?.OpenPopup(FeatureScenes.Levels);

    public override void Init(object? data)
    {
        _packs = LevelPacks.Load();
        int level = Profile.Instance?.Level ?? 1;
        if (_packs.Names.Count > 0) level = AssetManager.IndexOf(level, _packs.Names.Count) + 1;
        ShowPack(_packs.PackOf(level), level);
    }

    public override void OnBackButtonPressed() => Close();

    /// <summary>Opens the puzzles made on the spot over this screen.</summary>
    public void OpenPuzzles() => SceneManager.Instance?.OpenPopup(FeatureScenes.Puzzles);

    /// <summary>Closes the screen.</summary>
    public void Close() => SceneManager.Instance?.ClosePopup();

    /// <summary>Shows pack <paramref name="index"/>, scrolled to <paramref name="level"/> when it lies in it.</summary>
    public void ShowPack(int index, int level = 0)
    {
        if (_packs is null || grid is null) return;
        if (_packs.Packs.Count == 0)
        {
            if (packTitle is not null) packTitle.Value = "No levels";
            grid.onItemVisible = static (_, _) => { };
            if (grid.items.Count == 0) grid.Init(0); else grid.ItemCount = 0;
            return;
        }
        _pack = Math.Clamp(index, 0, _packs.Packs.Count - 1);
        var pack = _packs.Packs[_pack];
        _firstOpen = _packs.FirstOpen(_pack);
        int solved = 0, stars = 0;
        for (int l = pack.First; l <= pack.Last; l++)
        {
            var m = _packs.MarkOf(l);
            if (m != LevelProgress.Mark.Open) solved++;
            if (m == LevelProgress.Mark.Perfect) stars++;
        }
        if (packTitle is not null) packTitle.Value = string.Format(CultureInfo.InvariantCulture, "Pack {0}:  {1}", _pack + 1, pack.Title);
        if (packInfo is not null)
            packInfo.Value = string.Format(CultureInfo.InvariantCulture, "Levels {0}–{1}    solved {2} / {3}    stars {4}", pack.First, pack.Last, solved, pack.Count, stars);
        if (previous is not null) previous.Interactable = _pack > 0;
        if (next is not null) next.Interactable = _pack < _packs.Packs.Count - 1;
        grid.onItemVisible = FillRow;
        int rows = (pack.Count + Columns - 1) / Columns;
        if (grid.items.Count == 0) grid.Init(rows); else grid.ItemCount = rows;
        if (pack.Contains(level) && grid.content is not null && grid.scroll is not null)
        {
            int row = (level - pack.First) / Columns;
            float range = MathF.Max(0, grid.itemSize * rows - grid.spacing - grid.viewportHeight);
            float y = Math.Clamp(row * grid.itemSize - grid.viewportHeight * 0.4f, 0, range);
            grid.scroll.VerticalNormalizedPosition = range > 0 ? 1f - y / range : 1f;
            grid.OnScrolled();
        }
    }

    public void PreviousPack() => ShowPack(_pack - 1);

    public void NextPack() => ShowPack(_pack + 1);

    void FillRow(GameObject row, int rowIndex)
    {
        var pack = _packs!.Packs[_pack];
        var tiles = row.GetComponent<LevelRow>()!.tiles;
        int current = Profile.Instance?.Level ?? 0;
        for (int c = 0; c < tiles.Length; c++)
        {
            int level = pack.First + rowIndex * Columns + c;
            var tile = tiles[c];
            if (level > pack.Last) { tile.GameObject.SetActive(false); continue; }
            tile.GameObject.SetActive(true);
            var mark = _packs.MarkOf(level);
            tile.Show(this, level, mark, mark != LevelProgress.Mark.Open || level == _firstOpen, level == current);
        }
    }

    /// <summary>Plays a level when it may be picked: the profile's level follows and the board is rebuilt.</summary>
    public bool Pick(int level)
    {
        if (_packs is null || !_packs.CanPick(level, _packs.PackOf(level))) return false;
        var profile = Profile.Instance;
        if (profile is null) return false;
        PuzzleMode.Stop();
        profile.Level = level;
        var manager = SceneManager.Instance;
        manager?.ClosePopup();
        manager?.ReloadScene(SceneID.Gameplay, null);
        return true;
    }
}

/// <summary>One row of level tiles in the level screen's recycling list.</summary>
public sealed class LevelRow : Component
{
    public LevelTile[] tiles = [];
}

/// <summary>A level's tile: its number, a tick when solved, a star when solved perfectly, a lock when it cannot be picked yet.</summary>
public sealed class LevelTile : Component
{
    public Text? number;
    public Image? face, star;
    public Button? button;

    LevelScreen? _screen;

    /// <summary>The level shown.</summary>
    public int Level { get; private set; }

    public bool Pickable { get; private set; }

    public LevelProgress.Mark Mark { get; private set; }

    public void Show(LevelScreen screen, int level, LevelProgress.Mark mark, bool pickable, bool current)
    {
        if (_screen is null && button is not null) button.OnClick.AddListener(() => _screen?.Pick(Level));
        _screen = screen;
        Level = level;
        Pickable = pickable;
        Mark = mark;
        if (number is not null)
        {
            number.Value = level.ToString(CultureInfo.InvariantCulture);
            number.Color = pickable ? Color.White : MenuStyle.SoftInk;
        }
        if (face is not null)
        {
            face.Color = mark != LevelProgress.Mark.Open ? MenuStyle.Leaf : pickable ? MenuStyle.Sun : MenuStyle.Stone;
            if (number is not null && pickable) number.Color = MenuStyle.TextOn(face.Color);
            face.OutlineWidth = current ? 8 : 0;
            face.OutlineColor = MenuStyle.Ink;
        }
        star?.GameObject.SetActive(mark == LevelProgress.Mark.Perfect);
        if (button is not null) button.Interactable = pickable;
    }
}
