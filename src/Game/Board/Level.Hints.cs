using System.Collections;
using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

public sealed partial class Level
{
    /// <summary>Seconds in which a paid hint fills one route.</summary>
    public const float HintFillTime = 1.5f;

    /// <summary>Seconds between the start of two routes of one hint.</summary>
    public const float HintRouteTime = 1.6f;

    /// <summary>Paid hints that have started filling on this board; all routes of one hint count once.</summary>
    internal int hintRuns;

    /// <summary>
    /// Shows the hint for up to <paramref name="numHint"/> open routes: the hand traces each route's solution; on
    /// levels after the tutorial the board locks its input and fills each route by itself in 1.5 s.
    /// </summary>
    public IEnumerator IE_ShowHint(int numHint)
    {
        var gameplay = Gameplay.Instance;
        for (int i = 0; i < routes.Length; i++)
        {
            var route = routes[i];
            if (route.Filled) continue;
            var wayPoints = route.correctWayPoints;
            if (wayPoints.Count == 0) break;
            if (gameplay is { state: Gameplay.State.Win }) break;
            var path = new List<Vector3>(wayPoints.Count);
            foreach (var p in wayPoints) path.Add(new Vector3(p.X, 0, p.Y));
            gameplay?.Hint?.GameObject.SetActive(true);
            if (Gameplay.Tutorial) numHint = 0;
            else
            {
                numHint--;
                if (!InHint) hintRuns++;
                InHint = true;
                foreach (var p in wayPoints) hintTiles.Add(GetTileSafe(p.X, p.Y)!);
                hintTiles[^1]?.Cut();
                currentRoute = route;
                route.Start = hintTiles[0];
                route.End = hintTiles[^1];
                StartCoroutine(IE_FilledHint(HintFillTime / hintTiles.Count));
            }
            if (gameplay?.Hint is { } hint) StartCoroutine(hint.Move(path));
            yield return new WaitForSeconds(HintRouteTime);
            if (numHint == 0) break;
            // Waits resume on frame boundaries, so a long route can outlast its share of time: the next
            // route's tiles are appended only once this fill has used up its own.
            while (hintTiles.Count > 0) yield return null;
        }
        InHint = false;
    }

    /// <summary>Fills the tiles of the hint list one after another, <paramref name="time"/> seconds apart.</summary>
    public IEnumerator IE_FilledHint(float time)
    {
        while (true)
        {
            if (hintTiles.Count == 0) yield break;
            Connect(hintTiles[0]);
            yield return new WaitForSeconds(time);
            hintTiles.RemoveAt(0);
            if (hintTiles.Count == 0) yield break;
        }
    }
}
