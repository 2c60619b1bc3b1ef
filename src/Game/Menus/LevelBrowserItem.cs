using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>One row of the designer's level browser: shows a level and loads it when pressed.</summary>
public sealed class LevelBrowserItem : Component
{
    /// <summary>The row's text.</summary>
    public Text? label;
    /// <summary>Index in the level list of the level shown.</summary>
    public int index;
    bool _bound;

    /// <summary>Shows level <paramref name="levelIndex"/> + 1 with its asset name.</summary>
    public void Show(int levelIndex, string name)
    {
        index = levelIndex;
        if (label is not null) label.Value = "Level " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture) + "   ·   " + name;
        if (_bound) return;
        _bound = true;
        GetComponent<Button>()?.OnClick.AddListener(() => DesignerPanel.LoadLevel(index));
    }
}
