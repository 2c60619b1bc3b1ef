using System.Numerics;
using System.Runtime.InteropServices;
using Bloomline.Desktop;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Raylib_cs;
using Vesk;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// Real pointer events sent to the X server (the XTest extension) reach the board of a real window: a press and a
/// fast move before the next frame draw from the pressed fountain, and a stroke round corners between two frames
/// draws the way the pointer went; clicks whose press and release both fall between two frames press the
/// buttons they land on.
/// </summary>
[Collection(ChildProcessCollection.RealPointer)]
public sealed class RealPointerWindowTests
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [Fact]
    public void Real_pointer_strokes_between_two_frames_draw_from_the_press_along_the_pointers_way()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (!Isolated.InChild) { Isolated.Run(typeof(RealPointerWindowTests), nameof(Real_pointer_strokes_between_two_frames_draw_from_the_press_along_the_pointers_way)); return; }
        OnLevel2("realpointer", h => h.Input.Sampling ? null : "no pointer sampler here", (display, host) =>
        {
            var level = Gameplay.Instance!.Level!;
            var origin = Raylib.GetWindowPosition();
            (int X, int Y) Root(int x, int y)
            {
                var s = Gameplay.Instance!.Camera!.WorldToScreenPoint(new Vector3(x, 0, y));
                return ((int)(origin.X + s.X), (int)(origin.Y + host.World.Screen.Height - s.Y));
            }
            void MoveTo(int x, int y)
            {
                var (rx, ry) = Root(x, y);
                XTestFakeMotionEvent(display, -1, rx, ry, 0);
                XFlush(display);
                // Long enough for the sampler's next reading.
                Thread.Sleep(8);
            }
            void Button(bool down)
            {
                XTestFakeButtonEvent(display, 1, down, 0);
                XFlush(display);
                Thread.Sleep(8);
            }
            List<(int, int)> Path(Level.Route route)
            {
                var list = new List<(int, int)>();
                for (var t = route.Start; t is not null && list.Count <= level.tiles.Length; t = t.current.next) list.Add((t.position.X, t.position.Y));
                return list;
            }

            // Resting on the fountain of a route of four tiles or more that starts off the board's rim (clear of the
            // buttons round the board); pressed and two tiles on before the next frame.
            var route = level.routes.First(r => r.correctWayPoints.Count >= 4 && r.src.X > level.Min && r.src.X < level.Max && r.src.Y > level.Min && r.src.Y < level.Max);
            var way = route.correctWayPoints;
            MoveTo(way[0].X, way[0].Y);
            host.Frame();
            host.Frame();
            Button(true);
            MoveTo(way[1].X, way[1].Y);
            MoveTo(way[2].X, way[2].Y);
            host.Frame();
            host.Frame();
            Assert.Equal(way.Take(3).Select(p => (p.X, p.Y)), Path(route));

            // On round its corners to the far end within one frame: the way the pointer went.
            for (int k = 3; k < way.Count; k++) MoveTo(way[k].X, way[k].Y);
            host.Frame();
            host.Frame();
            Button(false);
            host.Frame();
            host.Frame();
            Assert.True(route.Filled, "the route was not joined: " + string.Join(" ", Path(route)));
            Assert.Equal(way.Select(p => (p.X, p.Y)), Path(route));
            Assert.All(level.tiles, t => Assert.Equal(t.backup, t.current));
        });
    }

    [Fact]
    public void Real_clicks_too_quick_for_one_frame_open_and_close_the_settings()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (!Isolated.InChild) { Isolated.Run(typeof(RealPointerWindowTests), nameof(Real_clicks_too_quick_for_one_frame_open_and_close_the_settings)); return; }
        OnLevel2("quickclick", h => h.Input.SeesEveryClick ? null : "no raw button events here (no pointer sampler, libXi or X input extension)", (display, host) =>
        {
            var origin = Raylib.GetWindowPosition();

            // Onto the control and, between two frames, pressed and released at once: the window's own
            // once-a-frame button state never changes.
            void QuickClick(string name)
            {
                var c = new Vector2[4];
                Flow.BoardPressTests.Named(name).GetScreenCorners(c);
                var at = (c[0] + c[2]) * 0.5f;
                XTestFakeMotionEvent(display, -1, (int)(origin.X + at.X), (int)(origin.Y + host.World.Screen.Height - at.Y), 0);
                XFlush(display);
                Thread.Sleep(8);
                host.Frame();
                host.Frame();
                XTestFakeButtonEvent(display, 1, true, 0);
                XTestFakeButtonEvent(display, 1, false, 0);
                XFlush(display);
                Thread.Sleep(8);
                for (int i = 0; i < 6; i++) host.Frame();
                for (int i = 0; i < 300 && !Idle(); i++) host.Frame();
            }

            QuickClick("SettingsButton");
            Assert.IsType<UISettings>(Assert.Single(SceneManager.Instance!.VisiblePopups));
            QuickClick("Close");
            Assert.Empty(SceneManager.Instance!.VisiblePopups);
        });
    }

    [Fact]
    public void Real_key_taps_too_quick_for_one_frame_draw_a_route_and_undo_it()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (!Isolated.InChild) { Isolated.Run(typeof(RealPointerWindowTests), nameof(Real_key_taps_too_quick_for_one_frame_draw_a_route_and_undo_it)); return; }
        OnLevel2("quickkeys", _ => null, (display, host) =>
        {
            // The keyboard goes where the pointer is when no window manager gives the focus.
            var origin = Raylib.GetWindowPosition();
            XTestFakeMotionEvent(display, -1, (int)origin.X + 20, (int)origin.Y + host.World.Screen.Height / 2, 0);
            XFlush(display);
            Thread.Sleep(8);
            host.Frame();

            // Pressed and released at once between two frames, each key of a keyboard-only stroke along the route.
            void Tap(params ulong[] keysyms)
            {
                foreach (var k in keysyms) XTestFakeKeyEvent(display, XKeysymToKeycode(display, k), true, 0);
                for (int i = keysyms.Length - 1; i >= 0; i--) XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysyms[i]), false, 0);
                XFlush(display);
                Thread.Sleep(8);
                host.Frame();
                host.Frame();
            }
            const ulong Left = 0xff51, Up = 0xff52, Right = 0xff53, Down = 0xff54, Space = 0x20, Control = 0xffe3, Z = 0x7a;
            var level = Gameplay.Instance!.Level!;
            var route = level.routes[0];
            var way = route.correctWayPoints;
            // The first arrow shows the cursor on the first route's fountain.
            Tap(Right);
            Assert.Equal(way[0], PlayKeys.Current!.Cursor);
            Tap(Space);
            for (int i = 1; i < way.Count; i++)
            {
                int dx = way[i].X - way[i - 1].X, dy = way[i].Y - way[i - 1].Y;
                Tap(dx > 0 ? Right : dx < 0 ? Left : dy > 0 ? Up : Down);
            }
            for (int i = 0; i < 30; i++) host.Frame();
            Assert.True(route.Filled, $"the route was not joined; the cursor is at {PlayKeys.Current.Cursor}");
            Tap(Control, Z);
            for (int i = 0; i < 10; i++) host.Frame();
            Assert.False(route.Filled, "Ctrl+Z did not undo the stroke");
        });
    }

    /// <summary>
    /// Opens the X display and a window playing level 2, runs frames until the board takes presses and the
    /// scene manager is idle, then runs the body; closes both afterwards.
    /// </summary>
    static void OnLevel2(string tag, Func<WindowHost, string?> missing, Action<IntPtr, WindowHost> body)
    {
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException e) { Assert.Skip("no X client library: " + e.Message); return; }
        if (display == IntPtr.Zero) Assert.Skip("the X display could not be opened");
        using var scratch = new ScratchFolder(tag);
        var host = TestWindow.Open(scratch.Path, resizable: false);
        try
        {
            if (missing(host) is { } why) Assert.Skip(why);
            host.FixedStep = 1f / 60f;
            var cl = new CommandLine(["--level", "2"]);
            Bloomline.Desktop.Services.DesktopServices.Install(host.World, cl);
            GameEntry.Start(host.World, cl);
            for (int i = 0; i < 600 && !(Gameplay.Instance is { state: Gameplay.State.Play } && Idle()); i++) host.Frame();
            for (int i = 0; i < 60; i++) host.Frame();
            body(display, host);
        }
        finally
        {
            host.Dispose();
            XCloseDisplay(display);
        }
    }

    static bool Idle() => SceneManager.Instance is { CurrentAction: null, QueuedActions.Count: 0 };
}
