using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

public sealed partial class Level
{
    /// <summary>
    /// One frame of play: pointer to drawing, water along every route, and the hint timer. The board takes only
    /// presses that reach it (not on the user interface, nothing over the gameplay screen); a drag it took goes on
    /// until release, wherever the pointer passes, and the release always reaches it.
    /// </summary>
    public void DoFrame()
    {
        if (InHint) return;
        var gameplay = Gameplay.Instance!;
        var pointer = Input.PointerPosition;
        var ui = EventSystem.Current;
        gameplay.SetHandPosition(pointer);
        int from = 0;
        if (ui.WorldPointerDown && gameplay.BoardTakesPress)
        {
            showHint = false;
            hintLoop = false;
            gameplay.ActiveHand();
            gameplay.HandDown();
            gameplay.HideHint();
            timeTemp = 0;
            boardPress = true;
            var at = ui.WorldPressPosition;
            TouchDown(new Vector3(at, 0));
            dragFrom = at;
            from = Math.Max(0, World.Input.PointerPressIndex) + 1;
        }
        else if (boardPress) from = -1;
        if (boardPress)
        {
            if (!ui.WorldPointerCanceled) DragAlong(Input.PointerSamples, from);
            // A release missed while a hint held the board is delivered on the next frame it runs.
            if (ui.WorldPointerUp || !ui.WorldPointerActive)
            {
                boardPress = false;
                gameplay.HandUp();
                showHint = true;
                TouchUp();
            }
        }
        timeTemp += Time.DeltaTime;
        for (int i = 0; i < routes.Length; i++) routes[i].Flow();
        // A win in this frame ends play: no hint is started over the finished board.
        if (gameplay.state != Gameplay.State.Play) return;

        bool tutorial = Gameplay.Tutorial;
        if (!gameplay.HintClick && !showHint && !tutorial) return;
        if (gameplay.HintClick)
        {
            hintLoop = true;
            gameplay.HintClick = false;
            timeTemp = timeShowHint;
        }
        if (!tutorial && !hintLoop) return;
        if (timeTemp < timeShowHint) return;
        if (tutorial) timeTemp = timeShowHint - 2;
        else
        {
            hintLoop = false;
            timeTemp = 0;
        }
        StartCoroutine(IE_ShowHint(3));
    }

    internal bool boardPress;
    Vector2 dragFrom;

    /// <summary>Board tiles a drag step may span at most, so that every tile the pointer crosses is seen.</summary>
    public const float DragStep = 0.25f;

    // The held positions of this frame, from index `from` on, each reached from the one before in steps under a
    // tile; from = -1: the first one continues the last frame's drag and is taken as it is.
    void DragAlong(IReadOnlyList<PointerSample> samples, int from)
    {
        int start = Math.Max(0, from);
        for (int i = start; i < samples.Count; i++)
        {
            var s = samples[i];
            if (!s.Held) break;
            if (i == 0 && from < 0) TouchDrag(new Vector3(s.Position, 0));
            else StepTo(s.Position);
            dragFrom = s.Position;
        }
    }

    void StepTo(Vector2 to)
    {
        float step = StepPixels();
        float length = Vector2.Distance(dragFrom, to);
        int n = step > 0 && float.IsFinite(length) ? Math.Clamp((int)MathF.Ceiling(length / step), 1, 4096) : 1;
        for (int k = 1; k <= n; k++) TouchDrag(new Vector3(Vector2.Lerp(dragFrom, to, k / (float)n), 0));
    }

    // The screen length of a drag step where tiles look smallest (the far row, seen flattest).
    float StepPixels()
    {
        var camera = Gameplay.Instance?.Camera;
        if (camera is null) return 0;
        var a = camera.WorldToScreenPoint(new Vector3(min, 0, max));
        var b = camera.WorldToScreenPoint(new Vector3(min + 1, 0, max));
        var c = camera.WorldToScreenPoint(new Vector3(min, 0, max - 1));
        float tile = MathF.Min(Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y)), Vector2.Distance(new(a.X, a.Y), new(c.X, c.Y)));
        return tile * DragStep;
    }

    /// <summary>Grows the flowers of joined routes, sets back those of open ones, and reports a win when all are joined.</summary>
    public void CheckWinState()
    {
        bool won = true;
        for (int i = 0; i < routes.Length; i++)
        {
            var route = routes[i];
            if (route.Start is null || route.End is null)
            {
                won = false;
                continue;
            }
            bool joined = route.Start.IsFountainConnected() && route.End.IsFountainConnected();
            Tile.SetFlowers(route.Start, joined);
            Tile.SetFlowers(route.End, joined);
            if (!joined) won = false;
        }
        if (won) Gameplay.Instance?.Win();
    }
}
