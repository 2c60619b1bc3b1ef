using Bloomline.Engine;

namespace Vesk;

/// <summary>The gameplay screen's keys: Ctrl+Z undoes a stroke, Ctrl+Y and Ctrl+Shift+Z redo it. Popups over the board take the keys.</summary>
public sealed class PlayKeys : Component
{
    public BoardHistory? history;

    static bool Ctrl => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
    static bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>No popup lies over the board.</summary>
    public static bool BoardHasKeys => SceneManager.Instance is not { } m || (m.VisiblePopups.Count == 0 && m.CurrentAction is null);

    protected override void Update()
    {
        if (history is null || !Ctrl || !BoardHasKeys) return;
        if (Input.GetKeyDown(KeyCode.Z))
        {
            if (Shift) history.Redo();
            else history.Undo();
        }
        else if (Input.GetKeyDown(KeyCode.Y)) history.Redo();
    }
}
