using System.Numerics;
using System.Runtime.InteropServices;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Bloomline.Tests.Board;
using Vesk;
using Raw = Bloomline.Desktop.Backend.PointerTrail.Raw;
using TrailFrame = Bloomline.Desktop.Backend.PointerTrail.Frame;

namespace Bloomline.Tests.Desktop;

/// <summary>The backend's way from window reports and sampled positions to the engine's pointer, and the sampler itself.</summary>
public sealed class PointerTrailTests
{
    static readonly Vector2 P = new(10, 10), Q = new(50, 10), R = new(50, 80);

    static List<Raw> Merge(Raw[] gathered, bool dense, Raw last, TrailFrame frame)
    {
        var into = new List<Raw>();
        PointerTrail.Merge(gathered, dense, last, frame, into);
        return into;
    }

    public static TheoryData<string, Raw[], bool, Raw, TrailFrame, Raw[]> Cases => new()
    {
        // Without a sampler a press on the move goes down where the pointer stood and moves on from there.
        { "press on the move", [], false, new(P, false), new(Q, true, true, false), [new(P, true), new(Q, true)] },
        { "held and moving", [], false, new(P, true), new(Q, true, false, false), [new(P, true), new(Q, true)] },
        { "hovering", [], false, new(P, false), new(Q, false, false, false), [new(Q, false)] },
        { "click within a frame", [], false, new(P, false), new(P, false, true, true), [new(P, true), new(P, false)] },
        // With one, the sampled button change places the press; the window's report decides that there was one.
        { "sampled press", [new(P, false), new(Q, true), new(R, true)], true, new(P, false), new(R, true, true, false), [new(P, false), new(Q, true), new(R, true)] },
        { "press too quick to sample", [new(Q, false), new(R, false)], true, new(P, false), new(R, true, true, false), [new(Q, false), new(R, true)] },
        { "sampled release", [new(Q, true), new(R, false)], true, new(P, true), new(R, false, false, true), [new(Q, true), new(R, false)] },
        { "release the sampler missed", [new(Q, true)], true, new(P, true), new(Q, false, false, true), [new(Q, true), new(Q, false)] },
        // A button held outside the game (its window not pressed) is not a press.
        { "held elsewhere", [new(Q, true), new(R, true)], true, new(P, false), new(R, false, false, false), [new(Q, false), new(R, false)] },
        { "standing still", [], true, new(Q, true), new(R, true, false, false), [new(Q, true)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Window_reports_and_samples_make_one_way(string name, Raw[] gathered, bool dense, Raw last, TrailFrame frame, Raw[] expected)
    {
        var way = Merge(gathered, dense, last, frame);
        Assert.True(way.SequenceEqual(expected), $"{name}: {string.Join(" ", way)}");
    }

    public static TheoryData<string, Raw[], int, Raw, TrailFrame, Raw[], Raw[]> HoldBacks => new()
    {
        // The sampler saw the press before the window's events told of it: judged next frame.
        { "press not yet reported", [new(P, false), new(Q, true), new(R, true)], 0, new(P, false), new(P, false, false, false), [new(P, false)], [new(Q, true), new(R, true)] },
        { "release not yet reported", [new(Q, true), new(R, false)], 0, new(P, true), new(P, true, false, false), [new(Q, true)], [new(R, false)] },
        // Carried once and still not the window's: a button held elsewhere, judged now.
        { "never reported", [new(Q, true), new(R, true)], 2, new(P, false), new(P, false, false, false), [new(Q, true), new(R, true)], [] },
        { "reported", [new(P, false), new(Q, true)], 0, new(P, false), new(Q, true, true, false), [new(P, false), new(Q, true)], [] },
        // A click carried and judged now; a press sampled after it waits as any other.
        { "a press after a carried click", [new(Q, true), new(Q, false), new(R, true)], 2, new(P, false), new(P, false, false, false), [new(Q, true), new(Q, false)], [new(R, true)] },
    };

    public static TheoryData<string, Raw[], float, Raw[]> QuickClicks => new()
    {
        // Pressed and released between two of the window's reads: it never saw the button change.
        { "a click on the window", [new(P, false), new(Q, true), new(Q, false)], 100, [new(P, false), new(Q, true), new(Q, false)] },
        { "two clicks", [new(P, true), new(P, false), new(Q, true), new(R, true), new(R, false)], 100, [new(P, true), new(P, false), new(Q, true), new(R, true), new(R, false)] },
        { "released off the window", [new(P, true), new(R, false)], 60, [new(P, false), new(R, false)] },
        { "pressed off the window", [new(R, true), new(P, false)], 60, [new(R, false), new(P, false)] },
        { "the pointer not over the window", [new(P, true), new(P, false)], 0, [new(P, false), new(P, false)] },
        { "not released yet", [new(P, false), new(Q, true), new(P, false), new(R, true)], 100, [new(P, false), new(Q, true), new(P, false), new(R, false)] },
    };

    [Theory]
    [MemberData(nameof(QuickClicks))]
    public void A_click_the_window_never_reported_is_taken_where_it_lay_on_the_window(string name, Raw[] gathered, float area, Raw[] expected)
    {
        var way = new List<Raw>();
        var end = gathered[^1].Position;
        PointerTrail.Merge(gathered, true, new Raw(P, false), new TrailFrame(end, false, false, false), way, area > 0 ? new Vector2(area) : null);
        Assert.True(way.SequenceEqual(expected), $"{name}: {string.Join(" ", way)}");
    }

    [Theory]
    [MemberData(nameof(HoldBacks))]
    public void Button_changes_the_window_has_not_reported_yet_wait_a_frame(string name, Raw[] gathered, int carried, Raw last, TrailFrame frame, Raw[] kept, Raw[] carry)
    {
        var list = gathered.ToList();
        var held = new List<Raw>();
        int n = PointerTrail.HoldBack(list, carried, last, frame, held);
        Assert.True(n == kept.Length && list.SequenceEqual(kept) && held.SequenceEqual(carry), $"{name}: kept {string.Join(" ", list)}, carried {string.Join(" ", held)}");
    }

    // Feeds the window pixels of board tiles through the backend's merge into a board world, one frame per list.
    static void Play(BoardHarness h, bool dense, params (int X, int Y, bool Held)[][] frames)
    {
        int height = h.World.Screen.Height;
        Vector2 Window(int x, int y) { var s = h.Screen(x, y); return new Vector2(s.X, height - s.Y); }
        var last = new Raw(Window(frames[0][0].X, frames[0][0].Y), false);
        foreach (var f in frames)
        {
            var gathered = f.Select(p => new Raw(Window(p.X, p.Y), p.Held)).ToArray();
            var end = gathered[^1];
            bool pressed = !last.Held && gathered.Any(g => g.Held);
            var way = Merge(dense ? gathered : [], dense, last, new TrailFrame(end.Position, end.Held, pressed, last.Held && !end.Held));
            foreach (var r in way) h.World.Input.AddPointerSample(RaylibInput.ToEngine(r.Position, height), r.Held);
            last = way[^1];
            h.Host.Frame();
        }
    }

    static Level Corner()
    {
        var go = GameObject.CreateTemplate("Corner");
        var level = go.AddComponent<Level>();
        level.size = 5;
        level.focalLength = 120f;
        level.routes = [new Level.Route { src = new Vector2Int(-2, -2), des = new Vector2Int(2, 2), color = new Color(0.8f, 0.3f, 0.2f) }];
        return level;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_and_a_fast_move_in_one_frame_draw_from_the_pressed_fountain(bool sampler)
    {
        using var h = new BoardHarness(540, 960, Corner);
        // Resting on the fountain, pressed, and two tiles on before the next frame.
        Play(h, sampler, [(-2, -2, false)], [(-2, -2, true), (-1, -2, true), (0, -2, true)]);
        Assert.Equal([(-2, -2), (-1, -2), (0, -2)], h.Path(0));
    }

    [Fact]
    public void A_sampled_stroke_around_a_corner_within_a_frame_draws_the_pointers_path()
    {
        using var h = new BoardHarness(540, 960, Corner);
        Play(h, true, [(-2, -2, false)], [(-2, -2, true), (-1, -2, true)], [(0, -2, true), (2, -2, true), (2, -1, true), (2, 1, true)], [(2, 2, true), (2, 2, false)]);
        Assert.Equal([(-2, -2), (-1, -2), (0, -2), (1, -2), (2, -2), (2, -1), (2, 0), (2, 1), (2, 2)], h.Path(0));
        Assert.True(h.Route(0).Filled);
        Assert.Null(h.BrokenInvariant(pointerUp: true));
    }
}
