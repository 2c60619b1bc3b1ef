using Bloomline.Engine;

namespace Vesk;

public sealed partial class Level
{
    /// <summary>One frame of play: pointer to drawing, water along every route, and the hint timer.</summary>
    public void DoFrame()
    {
        if (InHint) return;
        var gameplay = Gameplay.Instance!;
        var pointer = Input.PointerPosition;
        gameplay.SetHandPosition(pointer);
        if (Input.PointerDown)
        {
            showHint = false;
            hintLoop = false;
            gameplay.ActiveHand();
            gameplay.HandDown();
            gameplay.HideHint();
            timeTemp = 0;
            TouchDown(pointer);
        }
        if (Input.PointerUp)
        {
            gameplay.HandUp();
            showHint = true;
            TouchUp();
        }
        if (Input.PointerHeld) TouchDrag(pointer);
        timeTemp += Time.DeltaTime;
        for (int i = 0; i < routes.Length; i++) routes[i].Flow();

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
