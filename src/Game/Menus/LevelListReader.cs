using Bloomline.Engine;

namespace Vesk;

/// <summary>The asset names of the "Level" column of the level list, for the designer's tools.</summary>
public static class LevelListReader
{
    /// <summary>Names in play order; empty when the list is missing or has no "Level" column.</summary>
    public static List<string> Names()
    {
        var result = new List<string>();
        var asset = Resources.Load<TextAsset>("LevelsList");
        if (asset is null) return result;
        int column = -1;
        foreach (var raw in asset.Text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var cells = line.Split(',');
            if (column < 0)
            {
                column = Array.FindIndex(cells, c => c.Trim() == "Level");
                if (column < 0) return result;
                continue;
            }
            if (column < cells.Length && cells[column].Trim().Length > 0) result.Add(cells[column].Trim());
        }
        return result;
    }
}
