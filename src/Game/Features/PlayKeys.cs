using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The gameplay screen's keys. Ctrl+Z undoes a stroke, Ctrl+Y and Ctrl+Shift+Z redo it. The arrows move a
/// cursor over the board; Space picks up the route under it, as a press there would, and puts it down, as a
/// release; moving while holding drags through the board's own drawing. Keys reach the board only when a press
/// of the pointer would.
/// </summary>
public sealed class PlayKeys : Component
{
    public BoardHistory? history;
    public Gameplay? gameplay;

    /// <summary>The cursor's look (a UI ring); shown from the first arrow key on.</summary>
    public RectTransform? cursor;

    Vector2Int _at;
    bool _shown;

    /// <summary>The keys' gameplay screen, or null.</summary>
    public static PlayKeys? Current { get; private set; }

    static PlayKeys() => World.OnReset(() => Current = null);

    /// <summary>The cursor's tile.</summary>
    public Vector2Int Cursor => _at;

    /// <summary>A route is held by the keys.</summary>
    public bool Holding { get; private set; }

    static bool Ctrl => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
    static bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    protected override void OnEnable() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    Level? Board => gameplay?.Level is { InHint: false } level && gameplay.BoardTakesPress ? level : null;

    /// <summary>Starts the cursor on a new board: on the first route's fountain.</summary>
    public void Attach(Level level)
    {
        Holding = false;
        _at = level.routes.Length > 0 ? level.routes[0].src : new Vector2Int(level.Min, level.Min);
    }

    protected override void Update()
    {
        var level = Board;
        if (level is null)
        {
            // A win, a hint or a popup ends what the keys held; the board has already committed or will discard it.
            if (gameplay?.Level is { } l && Holding && (l.TouchedTile is null || gameplay.state != Gameplay.State.Play)) Holding = false;
            return;
        }
        // The pointer took over the board.
        if (level.boardPress) { Holding = false; return; }
        if (Ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Z))
            {
                if (Shift) history?.Redo();
                else history?.Undo();
            }
            else if (Input.GetKeyDown(KeyCode.Y)) history?.Redo();
            return;
        }
        int dx = 0, dy = 0;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) dx--;
        if (Input.GetKeyDown(KeyCode.RightArrow)) dx++;
        if (Input.GetKeyDown(KeyCode.UpArrow)) dy++;
        if (Input.GetKeyDown(KeyCode.DownArrow)) dy--;
        if (dx != 0 || dy != 0) Move(level, dx, dy);
        if (Input.GetKeyDown(KeyCode.Space)) PickOrPut();
    }

    void Move(Level level, int dx, int dy)
    {
        if (!_shown) { _shown = true; return; }
        _at = new Vector2Int(Math.Clamp(_at.X + dx, level.Min, level.Max), Math.Clamp(_at.Y + dy, level.Min, level.Max));
        if (!Holding) return;
        level.TouchDrag(ScreenOf(_at));
        // Reaching the route's far end commits it by itself.
        if (level.TouchedTile is null) Release(level, commit: false);
    }

    /// <summary>Space (or Enter with nothing focused): picks up the route under the cursor, or puts the held one down.</summary>
    public void PickOrPut()
    {
        var level = Board;
        if (level is null || level.boardPress) return;
        _shown = true;
        if (Holding) { Release(level, commit: true); return; }
        // The press's side effects on the hint timer, as the pointer's.
        level.showHint = false;
        level.hintLoop = false;
        gameplay!.HideHint();
        level.timeTemp = 0;
        level.TouchDown(ScreenOf(_at));
        Holding = level.TouchedTile is not null;
        if (!Holding) level.showHint = true;
    }

    void Release(Level level, bool commit)
    {
        Holding = false;
        level.showHint = true;
        if (commit) level.TouchUp();
    }

    Vector3 ScreenOf(Vector2Int tile)
    {
        var camera = gameplay?.Camera;
        return camera is null ? Vector3.Zero : camera.WorldToScreenPoint(new Vector3(tile.X, 0, tile.Y));
    }

    protected override void LateUpdate()
    {
        if (cursor is null) return;
        bool show = _shown && gameplay is { state: Gameplay.State.Play, Level: not null };
        if (cursor.GameObject.ActiveSelf != show) cursor.GameObject.SetActive(show);
        if (!show || cursor.Parent is not RectTransform parent) return;
        var centre = ScreenOf(_at);
        var side = ScreenOf(new Vector2Int(_at.X + 1, _at.Y));
        var a = parent.ScreenToLocal(new Vector2(centre.X, centre.Y));
        var b = parent.ScreenToLocal(new Vector2(side.X, side.Y));
        float size = MathF.Max(20f, Vector2.Distance(a, b) * 0.96f);
        cursor.LocalPosition = new Vector3(a, 0);
        cursor.SizeDelta = new Vector2(size, size);
        var ring = cursor.GameObject.GetComponent<Image>();
        if (ring is not null)
        {
            ring.CornerRadius = size * 0.22f;
            ring.OutlineColor = Holding ? MenuStyle.Petal : MenuStyle.Ink;
        }
    }
}
