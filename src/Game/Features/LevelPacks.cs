using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The shipped levels grouped in packs: a pack starts at every level the level-info flags mark (or, without
/// them, wherever the level list's "Size" column changes), and is named by its board size.
/// </summary>
public sealed class LevelPacks
{
    /// <summary>One pack: levels <see cref="First"/> to <see cref="First"/> + <see cref="Count"/> − 1 (numbers from 1).</summary>
    public readonly record struct Pack(int First, int Count, int Size)
    {
        public int Last => First + Count - 1;
        public bool Contains(int level) => level >= First && level <= Last;
        public string Title => Size > 0 ? $"{Size} × {Size}" : "Levels";
    }

    /// <summary>The level list's names, trimmed, in play order.</summary>
    public IReadOnlyList<string> Names { get; }

    public IReadOnlyList<Pack> Packs { get; }

    LevelPacks(IReadOnlyList<string> names, IReadOnlyList<Pack> packs) { Names = names; Packs = packs; }

    /// <summary>The packs of the game's level list; empty when the list cannot be read.</summary>
    public static LevelPacks Load()
    {
        List<string> names;
        try { names = AssetManager.LevelList.Select(n => n.Trim()).ToList(); }
        catch (InvalidDataException e)
        {
            Log.Warning("Level screen: " + e.Message);
            return new LevelPacks([], []);
        }
        var text = Resources.Load<TextAsset>(AssetManager.LevelListResource)?.Text ?? "";
        // Read here rather than through the logging reader: the level screen opens often.
        var marks = Resources.Load<TextAsset>("LevelInfo/LevelInfo")?.Text.Select(c => c == '1').ToList();
        return Build(names, ReadSizes(text, names.Count), marks);
    }

    /// <summary>Groups <paramref name="names"/> by the pack marks, or by runs of equal size without them.</summary>
    public static LevelPacks Build(IReadOnlyList<string> names, IReadOnlyList<int> sizes, IReadOnlyList<bool>? marks)
    {
        int n = names.Count;
        var starts = new List<int>();
        // Marks that do not cover the whole list belong to another list: the sizes say more then.
        bool useMarks = marks is not null && marks.Count >= n && n > 0 && marks[0];
        for (int i = 0; i < n; i++)
        {
            bool start = i == 0 || (useMarks ? marks![i] : SizeAt(sizes, i) != SizeAt(sizes, i - 1));
            if (start) starts.Add(i);
        }
        var packs = new List<Pack>(starts.Count);
        for (int k = 0; k < starts.Count; k++)
        {
            int first = starts[k], end = k + 1 < starts.Count ? starts[k + 1] : n;
            packs.Add(new Pack(first + 1, end - first, SizeAt(sizes, first)));
        }
        return new LevelPacks(names, packs);
    }

    static int SizeAt(IReadOnlyList<int> sizes, int i) => i < sizes.Count ? sizes[i] : 0;

    /// <summary>The "Size" column of the level list (0 where a cell is missing or not a number).</summary>
    public static List<int> ReadSizes(string csv, int count)
    {
        var sizes = new List<int>(count);
        int at = -1;
        try
        {
            CSVReader.LoadFromString(csv, (line, cells) =>
            {
                if (line == 0) { at = cells.IndexOf("Size"); return; }
                sizes.Add(at >= 0 && at < cells.Count && int.TryParse(cells[at], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int s) ? s : 0);
            });
        }
        catch (InvalidDataException) { sizes.Clear(); }
        return sizes;
    }

    /// <summary>The pack holding a level, or the first one.</summary>
    public int PackOf(int level)
    {
        for (int i = 0; i < Packs.Count; i++) if (Packs[i].Contains(level)) return i;
        return 0;
    }

    /// <summary>How a level stands in the progress file.</summary>
    public LevelProgress.Mark MarkOf(int level) => level >= 1 && level <= Names.Count ? LevelProgress.Of(level, Names[level - 1]) : LevelProgress.Mark.Open;

    /// <summary>The first level of a pack not yet solved, or 0 when all are.</summary>
    public int FirstOpen(int pack)
    {
        var p = Packs[pack];
        for (int l = p.First; l <= p.Last; l++) if (MarkOf(l) == LevelProgress.Mark.Open) return l;
        return 0;
    }

    /// <summary>A level may be picked: it is solved, or it is the first unsolved one of its pack.</summary>
    public bool CanPick(int level, int pack) => MarkOf(level) != LevelProgress.Mark.Open || FirstOpen(pack) == level;
}
