using System.Numerics;

namespace Vesk;

public sealed partial class Level
{
    /// <summary>The pointer went down at a screen position: starts drawing from a route tile.</summary>
    public void TouchDown(Vector3 position)
    {
        touchPos = position;
        var tile = GetTile(position);
        if (tile is null || tile.current.route is null) return;
        for (int i = 0; i < tiles.Length; i++) tiles[i].current = tiles[i].backup;
        _rebuildAll = true;
        touchedTile = tile;
        var route = tile.current.route;
        currentRoute = route;
        if (tile.End)
        {
            route.Start = tile;
            route.End = tile.position == route.des ? GetTile(route.src) : GetTile(route.des);
            route.End.Cut();
        }
        tile.Cut();
        SoundManager.Instance?.PlaySFX(SoundManager.PickUpSound, 1f);
    }

    /// <summary>The pointer is held at a screen position: extends the path toward the tile under it.</summary>
    public void TouchDrag(Vector3 position)
    {
        if (touchedTile is null || currentRoute is null) return;
        if (Vector3.DistanceSquared(position, touchPos) < 1e-10f) return;
        touchPos = position;
        var target = GetTile(position);
        if (target is null || target == touchedTile) return;
        int x = touchedTile.position.X, y = touchedTile.position.Y;
        while (true)
        {
            int dx = target.position.X - x, dy = target.position.Y - y;
            if (dx == 0 && dy == 0) return;
            int sx = dx > 0 ? 1 : -1, sy = dy > 0 ? 1 : -1;
            if (Math.Abs(dx) > Math.Abs(dy))
            {
                if (Connect(GetTileSafe(x + sx, y))) { x += sx; continue; }
                if (dy != 0 && Connect(GetTileSafe(x, y + sy))) { y += sy; continue; }
                return;
            }
            // Ties go to the y axis first.
            if (Connect(GetTileSafe(x, y + sy))) { y += sy; continue; }
            if (dx != 0 && Connect(GetTileSafe(x + sx, y))) { x += sx; continue; }
            return;
        }
    }

    /// <summary>Tries to extend the path of the current route onto a tile; true when the drag may go on.</summary>
    public bool Connect(Tile? tile)
    {
        // A swipe that completes its route on one axis would otherwise go on to try the other axis after the
        // touch has ended.
        if (tile is null || currentRoute is null) return false;
        var r = currentRoute;
        bool result;
        if (tile == r.End)
        {
            SoundManager.Instance?.PlaySFX("connect", 1f);
            AppendTile(tile);
            TouchUp();
            result = false;
        }
        else if (tile.current.route == r)
        {
            for (var t = tile.current.next; t is not null; t = t.current.next) NoteChanged(t);
            tile.Cut();
            touchedTile = tile;
            StepSound(tile);
            result = true;
        }
        else if (tile.End)
        {
            result = false;
        }
        else
        {
            var prev = tile.current.prev;
            if (prev is not null)
            {
                // Both ends: a route drawn from its flower has the flower at its start (the fountain end never changes).
                var other = tile.current.route;
                if (other?.Start is not null) Tile.SetFlowers(other.Start, grown: false);
                if (other?.End is not null) Tile.SetFlowers(other.End, grown: false);
                prev.Cut();
            }
            NoteChanged(tile);
            AppendTile(tile);
            // Crossing a pipe snips it instead of stepping.
            if (prev is not null) SoundManager.Instance?.PlaySFX(SoundManager.CutSound, 1f);
            else StepSound(tile);
            result = true;
        }
        if (currentRoute is not null) RebuildOtherRoutes();
        return result;
    }

    // Routes whose committed path holds a tile that the drawn path took or gave back since the last rebuild:
    // what every other route shows depends only on which of its tiles the drawn path holds, so only these
    // can show something else.
    readonly List<Route> _changedRoutes = new();
    bool _rebuildAll = true;
    Route? _rebuiltFor;

    /// <summary>Rebuilds every other route after every step, showing every tile again (the reference for tests and benchmarks).</summary>
    internal bool fullRebuild;

    void NoteChanged(Tile tile)
    {
        var q = tile.backup.route;
        if (q is not null && q != currentRoute && !_changedRoutes.Contains(q)) _changedRoutes.Add(q);
    }

    // Every other route shows its committed path again, up to the first tile the drawn path now holds. The
    // first step of a press (or of another route) walks every route; later steps only the routes they changed.
    void RebuildOtherRoutes()
    {
        bool all = _rebuildAll || fullRebuild || _rebuiltFor != currentRoute;
        for (int i = 0; i < routes.Length; i++)
        {
            var q = routes[i];
            if (q == currentRoute || q.Start is null || q.End is null) continue;
            if (!all && !_changedRoutes.Contains(q)) continue;
            var t = q.Start;
            while (true)
            {
                var next = t.backup.next;
                if (next is not null && next.End)
                {
                    Tile.SetFlowers(q.Start, grown: true);
                    Tile.SetFlowers(q.End, grown: true);
                }
                if (next is not null && next.current.route == currentRoute)
                {
                    Show(t, new TileState(t.backup.route, null, t.backup.prev));
                    break;
                }
                Show(t, new TileState(q, t.backup.next, t.backup.prev));
                if (next is null) break;
                t = next;
            }
        }
        _changedRoutes.Clear();
        _rebuildAll = false;
        _rebuiltFor = currentRoute;
    }

    // A tile whose pieces were built from this very state keeps them (the same piece, turn and tint would come back).
    void Show(Tile t, TileState state)
    {
        t.current = state;
        if (fullRebuild || !t.Shows(state)) t.UpdateDisplay();
    }

    // A step onto the head of the path, pitched by how many tiles lie behind it.
    static void StepSound(Tile head)
    {
        if (SoundManager.Instance is not { } sound) return;
        int along = 0;
        for (var t = head.current.prev; t is not null && along < 64; t = t.current.prev) along++;
        sound.DoStepSFX(along);
    }

    /// <summary>Links a tile after the head of the path and makes it the new head.</summary>
    public void AppendTile(Tile tile)
    {
        var head = touchedTile!;
        head.current.next = tile;
        tile.current.prev = head;
        tile.current.route = currentRoute;
        tile.current.next = null;
        head.UpdateDisplay();
        tile.UpdateDisplay();
        touchedTile = tile;
    }

    /// <summary>Raised after every commit of the board, before its win check.</summary>
    internal event Action? Committed;

    /// <summary>The pointer was released: commits the board and checks for a win.</summary>
    public void TouchUp()
    {
        for (int i = 0; i < tiles.Length; i++) tiles[i].backup = tiles[i].current;
        _rebuildAll = true;
        touchedTile = null;
        currentRoute = null;
        // Watchers (undo, the head-up line, the saved board) see the commit before a win can end the level.
        Committed?.Invoke();
        CheckWinState();
    }
}
