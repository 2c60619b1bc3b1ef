/*
 * Moves and clicks the display's real pointer over a second X connection of its own, then checks
 * what X11PointerSampler gathered meanwhile. Each test sets the window origin, acts, polls Latest
 * until the sampler has caught up, and looks through the drained samples for the expected
 * positions or button changes. One test warps the pointer with plain Xlib; the other fakes motion
 * and button events through XTest. Both skip where there is no display or no sampler.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Bloomline.Desktop.Backend;
using Raw = Bloomline.Desktop.Backend.PointerTrail.Raw;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// The pointer sampler under a real X server. It moves the display's one pointer, so it keeps to the window
/// collection: no other test's window may see the pointer jump meanwhile.
/// </summary>
[Collection(ChildProcessCollection.RealPointer)]
public sealed class PointerSamplerTests
{
    [Fact]
    public void The_sampler_gathers_every_place_the_pointer_is_moved_to_between_two_reads()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        using var sampler = X11PointerSampler.TryStart(out var why);
        if (sampler is null) Assert.Skip("no pointer sampler here: " + why);
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var root = XDefaultRootWindow(display);
            // Samples come out relative to this origin: the root point (200, 150) is expected as
            // (100, 100).
            sampler.SetWindowOrigin(100, 50);
            var points = new[] { (200, 150), (260, 150), (260, 230), (180, 230) };
            foreach (var (x, y) in points)
            {
                // With no source window the warp applies wherever the pointer is, and the root as
                // destination makes x and y absolute.
                XWarpPointer(display, IntPtr.Zero, root, 0, 0, 0, 0, x, y);
                // Xlib buffers requests; unflushed, the warp could sit in this process while the
                // loop below waits for it.
                XFlush(display);
                // Long enough for the sampler's next reading however busy the machine is.
                var until = DateTime.UtcNow.AddSeconds(5);
                while (sampler.Latest != new Vector2(x - 100, y - 50) && DateTime.UtcNow < until) Thread.Sleep(1);
            }
            var got = new List<Raw>();
            sampler.Drain(got);
            var seen = got.Select(r => r.Position).ToList();
            int at = 0;
            foreach (var (x, y) in points)
            {
                // Searching on from the previous hit demands the points in the order visited,
                // while letting other samples lie between them.
                int i = seen.IndexOf(new Vector2(x - 100, y - 50), at);
                Assert.True(i >= 0, $"({x}, {y}) missing from {string.Join(" ", seen)}");
                at = i;
            }
        }
        finally { XCloseDisplay(display); }
    }

    [Fact]
    public void A_click_too_quick_for_any_reading_still_comes_as_a_press_then_a_release_where_the_pointer_was()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        using var sampler = X11PointerSampler.TryStart(out var why);
        if (sampler is null) Assert.Skip("no pointer sampler here: " + why);
        if (!sampler.SeesEveryClick) Assert.Skip("no raw button events here (libXi or the X input extension is missing)");
        IntPtr display;
        // The query's answer is not used: the call loads libXtst, so a missing library skips the
        // test here instead of failing it at the first faked event.
        try { display = XOpenDisplay(IntPtr.Zero); XTestQueryExtension(display, out _, out _, out _, out _); }
        catch (DllNotFoundException e) { Assert.Skip("no XTest client library: " + e.Message); return; }
        try
        {
            sampler.SetWindowOrigin(0, 0);
            var got = new List<Raw>();
            // The two places differ, so samples of the first click cannot end the wait for the
            // second.
            foreach (var (x, y) in new[] { (120, 80), (300, 90) })
            {
                XTestFakeMotionEvent(display, -1, x, y, 0);
                XFlush(display);
                // The pointer must have been read at rest here before the press, as the expected
                // changes name exactly this position.
                var rest = DateTime.UtcNow.AddSeconds(5);
                while (sampler.Latest != new Vector2(x, y) && DateTime.UtcNow < rest) Thread.Sleep(1);
                // Pressed and released in one go, as a scripted click or a touchpad's tap: no time to read it.
                XTestFakeButtonEvent(display, 1, true, 0);
                XTestFakeButtonEvent(display, 1, false, 0);
                XFlush(display);
                var until = DateTime.UtcNow.AddSeconds(5);
                while (!Released(got, new Vector2(x, y)) && DateTime.UtcNow < until)
                {
                    Thread.Sleep(2);
                    // Samples pile up in one list over all drains, since a press and its release
                    // may arrive in different ones.
                    sampler.Drain(got);
                }
            }
            // Keeps a sample only where Held differs from the one before, the first being compared
            // with "not held". Held values of false, true, true, false leave the second and the
            // fourth, so the number of readings in between does not matter.
            var edges = got.Where((r, i) => r.Held != (i > 0 && got[i - 1].Held)).ToList();
            Raw[] expected = [new(new(120, 80), true), new(new(120, 80), false), new(new(300, 90), true), new(new(300, 90), false)];
            Assert.True(edges.SequenceEqual(expected), "the button's changes: " + string.Join(" ", edges) + "; all: " + string.Join(" ", got));
        }
        finally { XCloseDisplay(display); }
    }

    // Whether a release at that point follows a press there.
    static bool Released(List<Raw> got, Vector2 at)
    {
        // A missing press gives -1, which must be ruled out before it serves as a start index, or
        // FindIndex would throw.
        int press = got.FindIndex(r => r.Held && r.Position == at);
        return press >= 0 && got.FindIndex(press, r => !r.Held && r.Position == at) > press;
    }

    [DllImport("libXtst.so.6")] static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    /// <summary>
    /// A screen of -1 means the one the pointer is on; ulong matches C's unsigned long on 64-bit
    /// Linux.
    /// </summary>
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")]
    static extern int XWarpPointer(IntPtr display, IntPtr src, IntPtr dest, int srcX, int srcY, uint srcWidth, uint srcHeight, int destX, int destY);
}
