using System.Collections;
using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>Animates the hint hand over a route's solution path, in the local space of this object (tile (x, y) at (x, 0, y)).</summary>
public sealed class Hint : Component
{
    /// <summary>The hand shown by a hint.</summary>
    public GameObject? hand;

    /// <summary>Seconds of one pass of the hand over a route.</summary>
    public float timeMove = 1.5f;

    /// <summary>Points the hand has still to visit.</summary>
    public List<Vector3> listPoint = new();

    /// <summary>One pass of the hand over the points; the list itself is consumed, not a copy.</summary>
    public IEnumerator Move(List<Vector3> listPointBreak)
    {
        listPoint = listPointBreak;
        hand?.SetActive(true);
        SoundManager.Instance?.DoHintSFX();
        if (listPoint.Count > 0)
        {
            SetHandPosition(listPoint[0]);
            listPoint.RemoveAt(0);
        }
        if (listPoint.Count > 0) StartCoroutine(IE_Move(timeMove / listPoint.Count));
        yield return new WaitForSeconds(timeMove);
        hand?.SetActive(false);
    }

    /// <summary>Moves the hand to the next point in <paramref name="time"/> seconds, then on to the rest.</summary>
    public IEnumerator IE_Move(float time)
    {
        if (listPoint.Count == 0 || hand is null) yield break;
        hand.Transform.TweenLocalMove(listPoint[0], time).SetEase(Ease.Linear);
        yield return new WaitForSeconds(time);
        if (listPoint.Count > 0) listPoint.RemoveAt(0);
        StartCoroutine(IE_Move(time));
    }

    /// <summary>Puts the hand at a local position.</summary>
    public void SetHandPosition(Vector3 position)
    {
        if (hand is not null) hand.Transform.LocalPosition = position;
    }
}
