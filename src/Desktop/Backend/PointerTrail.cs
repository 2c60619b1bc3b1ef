using System.Numerics;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Turns what the window reports once a frame (the pointer's position, the left button held, pressed and
/// released since the last frame) and the positions gathered between frames by a faster sampler into the
/// pointer's way for the engine, in window pixels (origin top-left). The window's events decide when the button
/// went down and up; the gathered positions say where. Without gathered positions the straight segment from the
/// last frame's position is the way, and a press is taken where the pointer stood before it moved on.
/// </summary>
public static class PointerTrail
{
    /// <summary>A gathered position in window pixels and whether the sampler saw the left button held there.</summary>
    public readonly record struct Raw(Vector2 Position, bool Held);

    /// <summary>What the window said for this frame.</summary>
    public readonly record struct Frame(Vector2 Position, bool Down, bool Pressed, bool Released);

    /// <summary>
    /// Moves to <paramref name="carry"/> the tail of <paramref name="gathered"/> from a button change the sampler saw
    /// and the window has not reported yet (its events are read a moment before the samples), so that tail is
    /// judged next frame, when the window tells whether the change was the game's; the first
    /// <paramref name="carried"/> positions were carried once already and are judged now. Returns how many stay.
    /// </summary>
    public static int HoldBack(List<Raw> gathered, int carried, Raw last, Frame frame, List<Raw> carry)
    {
        carry.Clear();
        bool held = last.Held;
        // Only a change the window has not reported at all: one it reported is placed by the merge.
        if (frame.Pressed || frame.Released || frame.Down != last.Held) return gathered.Count;
        for (int i = 0; i < gathered.Count; i++)
        {
            if (gathered[i].Held == held) continue;
            // Carried once already: judged now, and a change sampled after them waits as any other.
            if (i < carried) { held = gathered[i].Held; continue; }
            for (int k = i; k < gathered.Count; k++) carry.Add(gathered[k]);
            gathered.RemoveRange(i, gathered.Count - i);
            return i;
        }
        return gathered.Count;
    }

    /// <summary>
    /// Appends this frame's way to <paramref name="into"/>: <paramref name="gathered"/> positions in order (empty when
    /// the sampler saw no change or there is none), <paramref name="dense"/> whether a sampler runs at all,
    /// <paramref name="last"/> the position and button state fed last frame. <paramref name="clickArea"/> is the
    /// window's size while the pointer is over it: a press and its release both sampled there that the window
    /// never reported (both fell between two of its reads, and it reports the button's state once a frame) are
    /// the game's click; null takes none.
    /// </summary>
    public static void Merge(IReadOnlyList<Raw> gathered, bool dense, Raw last, Frame frame, List<Raw> into, Vector2? clickArea = null)
    {
        if (!dense || gathered.Count == 0)
        {
            // A running sampler that gathered nothing saw the pointer stand still.
            var at = dense ? last.Position : frame.Position;
            if (frame.Pressed && !last.Held)
            {
                // Pressed, perhaps on the move: down where the pointer stood, then on to where it is.
                into.Add(new Raw(last.Position, true));
                if (at != last.Position) into.Add(new Raw(at, true));
                if (!frame.Down) into.Add(new Raw(at, false));
                return;
            }
            // The segment from where the held pointer was, so the board follows it in steps.
            if (last.Held && at != last.Position) into.Add(new Raw(last.Position, true));
            // Released and pressed again within the frame: the release first.
            if (last.Held && frame.Released && frame.Down) into.Add(new Raw(at, false));
            into.Add(new Raw(at, frame.Down));
            return;
        }

        if (clickArea is { } area && !frame.Pressed && !frame.Released && !frame.Down && !last.Held)
        {
            TakeQuickClicks(gathered, area, into);
            return;
        }

        int press = -1, release = -1;
        if (frame.Pressed && !last.Held)
        {
            for (int i = 0; i < gathered.Count && press < 0; i++) if (gathered[i].Held) press = i;
            // Too quick for the sampler, so it came after its last reading: taken where that one was.
            if (press < 0) press = gathered.Count - 1;
        }
        if (frame.Released)
            for (int i = press + 1; i < gathered.Count && release < 0; i++) if (!gathered[i].Held) release = i;
        bool held = last.Held;
        for (int i = 0; i < gathered.Count; i++)
        {
            if (i == press) held = true;
            if (i == release) held = false;
            into.Add(new Raw(gathered[i].Position, held));
        }
        // The window has the last word on the button.
        if (held != frame.Down) into.Add(new Raw(gathered[^1].Position, frame.Down));
    }

    // Every held run that ends in a release is a click when both ends lie on the window; one that does not end
    // yet, or began or ended off it, is a button held elsewhere.
    static void TakeQuickClicks(IReadOnlyList<Raw> gathered, Vector2 area, List<Raw> into)
    {
        int i = 0;
        while (i < gathered.Count)
        {
            if (!gathered[i].Held) { into.Add(gathered[i++]); continue; }
            int end = i;
            while (end < gathered.Count && gathered[end].Held) end++;
            bool take = end < gathered.Count && On(gathered[i].Position, area) && On(gathered[end].Position, area);
            for (; i < end; i++) into.Add(new Raw(gathered[i].Position, take));
        }
    }

    static bool On(Vector2 p, Vector2 area) => p.X >= 0 && p.Y >= 0 && p.X < area.X && p.Y < area.Y;
}
