using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Slides a transform between a hidden point <see cref="from"/> and a shown point <see cref="to"/>, slowing
/// towards <see cref="to"/>. Enabled only for the length of a flight.
/// </summary>
public class PopupFlyingAnimation : PopupAnimation
{
    /// <summary>The transform that flies.</summary>
    public Transform? target;
    /// <summary>Local position of the target when hidden (z is 0).</summary>
    public Vector2 from;
    /// <summary>Local position of the target when shown (z is 0).</summary>
    public Vector2 to;
    /// <summary>Seconds of one flight.</summary>
    public float duration = 0.5f;
    /// <summary>Position in the flight, 0 at <see cref="from"/> to <see cref="duration"/> at <see cref="to"/>.</summary>
    public float time;
    /// <summary>+1 flying in, −1 flying out.</summary>
    public float direction;
    /// <summary>The value of <see cref="time"/> at which the flight ends.</summary>
    public float targetTime;

    // Idle until a flight starts.
    protected override void Awake() => Enabled = false;

    public override void AnimateIn()
    {
        if (target is null || duration <= 0) { ReportIn(); return; }
        target.LocalPosition = new Vector3(from, 0);
        time = 0;
        direction = 1;
        targetTime = duration;
        Enabled = true;
    }

    public override void AnimateOut()
    {
        if (target is null || duration <= 0) { ReportOut(); return; }
        target.LocalPosition = new Vector3(to, 0);
        time = duration;
        direction = -1;
        targetTime = 0;
        Enabled = true;
    }

    protected override void Update()
    {
        if (target is null) { Enabled = false; return; }
        time += Time.SmoothDeltaTime * direction;
        bool finished = false;
        if (direction * time > targetTime)
        {
            time = targetTime;
            finished = true;
        }
        float u = 1f - time / duration;
        float w = Math.Clamp(u * u, 0f, 1f);
        // Weighted sum rather than to + (from - to) * w, so that both end points are reached exactly.
        var p = from * w + to * (1f - w);
        target.LocalPosition = new Vector3(p, 0);
        if (!finished) return;
        // Disable first: a report may start the next flight of this same component.
        Enabled = false;
        if (direction > 0) ReportIn(); else ReportOut();
    }
}
