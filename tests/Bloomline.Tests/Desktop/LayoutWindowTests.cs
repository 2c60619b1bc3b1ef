using System.Diagnostics;
using System.Numerics;
using Bloomline.Desktop;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Raylib_cs;
using Vesk;
using Image = Raylib_cs.Image;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// The gameplay screen in real windows of many sizes, at start, after a live resize and in full screen, each on a
/// virtual screen of its own: the settings gear is found in the pixels where the layout puts it, at least 40 px
/// across, and a click there opens the settings.
/// </summary>
[Collection(ChildProcessCollection.Window)]
public sealed class LayoutWindowTests
{
    public static TheoryData<int, int> Sizes => new() { { 360, 360 }, { 540, 960 }, { 960, 540 }, { 1000, 600 }, { 1920, 1080 }, { 3840, 2160 } };

    /// <summary>A virtual X screen of a given size for the test's own processes.</summary>
    sealed class VirtualScreen : IDisposable
    {
        readonly Process _server;
        public string Display { get; }

        VirtualScreen(Process server, string display) { _server = server; Display = display; }

        public static VirtualScreen Start(int width, int height)
        {
            if (!OperatingSystem.IsLinux()) Assert.Skip("virtual screens need Linux");
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { Assert.Skip("no Xvfb to make a virtual screen"); throw; }
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number)
            {
                server.Kill();
                Assert.Skip("Xvfb did not start");
                throw new InvalidOperationException();
            }
            return new VirtualScreen(server, ":" + number.Trim());
        }

        public void Dispose()
        {
            try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }

    /// <summary>Layout units of the smallest control's smaller side on the gameplay screen (Undo and Redo), for the first guess.</summary>
    const float SmallestControl = 96f;

    /// <summary>Where the layout puts the gear on a screen of this size: centre (y down) and diameter, in pixels.</summary>
    internal static (Vector2 Centre, float Diameter) ExpectedGear(int width, int height)
    {
        float s0 = MathF.Min(width / 1080f, height / 1920f);
        // The smallest control of the screen as the game builds it.
        float s = HudFit.ScaleFor(width, height, s0, SmallestControl);
        return (new Vector2(width - 100 * s, 110 * s), 130 * s);
    }

    // The gear's extent through its expected centre, in image pixels: the run of pixels unlike the sky beside it.
    static (float Width, float Height, Vector2 Centre) MeasureGear(Image image, Vector2 centre, float diameter)
    {
        Bloomline.Engine.Color At(int x, int y)
        {
            var c = Raylib.GetImageColor(image, Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
            return new Bloomline.Engine.Color(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
        }
        static float Distance(Bloomline.Engine.Color a, Bloomline.Engine.Color b) =>
            MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        int cx = (int)centre.X, cy = (int)centre.Y;
        // Sky on the same row, two diameters to the left, and on the same column, half a diameter below the gear.
        var skyRow = At(cx - (int)(diameter * 2.2f), cy);
        var skyColumn = At(cx, cy + (int)diameter);
        int Run(int dx, int dy, Bloomline.Engine.Color sky)
        {
            int n = 0, miss = 0;
            for (int i = 1; i < diameter * 1.5f; i++)
            {
                if (Distance(At(cx + dx * i, cy + dy * i), sky) > 0.12f) { n = i; miss = 0; }
                else if (++miss > 2) break;
            }
            return n;
        }
        int left = Run(-1, 0, skyRow), right = Run(1, 0, skyRow), up = Run(0, -1, skyRow), down = Run(0, 1, skyColumn);
        return (left + right + 1, up + down + 1, new Vector2(cx + (right - left) * 0.5f, cy + (down - up) * 0.5f));
    }

    static void AssertGear(string picture, int width, int height)
    {
        var image = Raylib.LoadImage(picture);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            var (centre, diameter) = ExpectedGear(width, height);
            var (w, h, found) = MeasureGear(image, centre, diameter);
            string name = Path.GetFileName(picture);
            Assert.True(MathF.Min(w, h) >= 40f, $"{name}: the gear is {w}x{h} px at {width}x{height}");
            // Round, about the size the layout gives it, and where its size puts it: 100 and 110 of its 130 units
            // from the top-right corner.
            float tolerance = 3f + diameter * 0.08f;
            Assert.True(MathF.Abs(w - h) <= tolerance && MathF.Abs(w - diameter) <= diameter * 0.2f, $"{name}: gear {w}x{h} px, expected about {diameter:0.#}");
            var placed = new Vector2(width - w * 100f / 130f, w * 110f / 130f);
            Assert.True(Vector2.Distance(found, placed) <= tolerance, $"{name}: gear at {found}, expected {placed}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    static void RunApp(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bloomline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the app did not exit");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err.Result}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void At_start_and_in_full_screen_the_gear_is_whole_and_where_the_layout_puts_it(int width, int height)
    {
        using var screen = VirtualScreen.Start(width, height);
        using var scratch = new ScratchFolder("layout");
        var folder = scratch.Path;
        var start = Path.Combine(folder, "start.png");
        var full = Path.Combine(folder, "full.png");
        RunApp(screen.Display, "--data-dir", Path.Combine(folder, "a"), "--level", "3", "--width", width.ToString(), "--height", height.ToString(),
            "--frames", "24", "--screenshot", start);
        AssertGear(start, width, height);
        RunApp(screen.Display, "--data-dir", Path.Combine(folder, "b"), "--level", "3", "--fullscreen", "--frames", "24", "--screenshot", full);
        AssertGear(full, width, height);
    }

    [Fact]
    public void After_each_live_resize_the_gear_is_whole_where_the_layout_puts_it_and_a_click_there_opens_the_settings()
    {
        if (!Isolated.InChild)
        {
            using var screen = VirtualScreen.Start(3840, 2160);
            Isolated.Run(typeof(LayoutWindowTests), nameof(After_each_live_resize_the_gear_is_whole_where_the_layout_puts_it_and_a_click_there_opens_the_settings),
                environment: new Dictionary<string, string> { ["DISPLAY"] = screen.Display });
            return;
        }
        using var scratch = new ScratchFolder("layout");
        var folder = scratch.Path;
        var host = TestWindow.Open(folder);
        try
        {
            host.FixedStep = 1f / 60f;
            var cl = new CommandLine(["--level", "3"]);
            Bloomline.Desktop.Services.DesktopServices.Install(host.World, cl);
            GameEntry.Start(host.World, cl);
            for (int i = 0; i < 600 && Gameplay.Instance is not { state: Gameplay.State.Play }; i++) host.Frame();
            for (int i = 0; i < 60; i++) host.Frame();
            foreach (var (width, height) in new[] { (360, 360), (960, 540), (1000, 600), (1920, 1080), (3840, 2160), (540, 960) })
            {
                Raylib.SetWindowSize(width, height);
                for (int i = 0; i < 300 && (host.World.Screen.Width, host.World.Screen.Height) != (width, height); i++) host.Frame();
                Assert.Equal((width, height), (host.World.Screen.Width, host.World.Screen.Height));
                for (int i = 0; i < 10; i++) host.Frame();
                var picture = Path.Combine(folder, $"resized-{width}x{height}.png");
                host.World.Platform.CaptureScreenshot(picture);
                host.Frame();
                AssertGear(picture, width, height);
                // Clicked where it is drawn; the largest screen only looked at, its frames are slow to draw in software.
                if (width * height > 1920 * 1080) continue;
                var manager = SceneManager.Instance!;
                var (centre, _) = ExpectedGear(width, height);
                host.Input.Simulate(centre, false);
                host.Frame();
                host.Input.Simulate(centre, true);
                host.Frame();
                host.Input.Simulate(centre, false);
                for (int i = 0; i < 120 && !(manager.VisiblePopups.Count > 0 && manager.CurrentAction is null); i++) host.Frame();
                Assert.True(manager.VisiblePopups.Count == 1 && manager.VisiblePopups[0] is UISettings,
                    $"no settings after a click at {centre} of {width}x{height}; under it: {host.World.Ui.HitTest(new Vector2(centre.X, height - centre.Y))?.GameObject.Name ?? "nothing"}");
                manager.ClosePopups();
                // The shield fades out after the popup and takes presses until it has gone.
                for (int i = 0; i < 240 && (manager.VisiblePopups.Count > 0 || manager.CurrentAction is not null || manager.popupShield!.GameObject.ActiveSelf); i++) host.Frame();
                Assert.Empty(manager.VisiblePopups);
                host.Input.StopSimulating();
            }
        }
        finally
        {
            host.Dispose();
        }
    }
}
