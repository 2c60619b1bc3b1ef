using System.Numerics;
using System.Runtime.InteropServices;
using Bloomline.Desktop.Backend;
using Raw = Bloomline.Desktop.Backend.PointerTrail.Raw;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// The pointer sampler under a real X server. It moves the display's one pointer, so it keeps to the window
/// collection: no other test's window may see the pointer jump meanwhile.
/// </summary>
[Collection(ChildProcessCollection.Window)]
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
            sampler.SetWindowOrigin(100, 50);
            var points = new[] { (200, 150), (260, 150), (260, 230), (180, 230) };
            foreach (var (x, y) in points)
            {
                XWarpPointer(display, IntPtr.Zero, root, 0, 0, 0, 0, x, y);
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
                int i = seen.IndexOf(new Vector2(x - 100, y - 50), at);
                Assert.True(i >= 0, $"({x}, {y}) missing from {string.Join(" ", seen)}");
                at = i;
            }
        }
        finally { XCloseDisplay(display); }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")]
    static extern int XWarpPointer(IntPtr display, IntPtr src, IntPtr dest, int srcX, int srcY, uint srcWidth, uint srcHeight, int destX, int destY);
}
