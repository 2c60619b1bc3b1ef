using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

/// <summary>The gameplay screen's controls in windows of every shape: pressable size, whole on screen, the board free.</summary>
public sealed class LayoutTests
{
    static readonly (int W, int H)[] Shapes = [(360, 360), (540, 960), (960, 540), (1000, 600), (1920, 1080), (3840, 2160), (360, 900), (2400, 400)];

    // Every shape on the first level (the tutorial's caption under the title) and on the third (the head-up line there).
    public static TheoryData<int, int, int> Sizes
    {
        get
        {
            var data = new TheoryData<int, int, int>();
            foreach (var level in new[] { 1, 3 })
                foreach (var (w, h) in Shapes) data.Add(w, h, level);
            return data;
        }
    }

    // Every control of the gameplay screen at least 40 px on its smaller side and whole on screen, and every
    // tile's centre pressable (no control over it).
    static void AssertLayout(FlowRig rig, int width, int height)
    {
        Assert.Equal((width, height), (rig.World.Screen.Width, rig.World.Screen.Height));
        var screen = rig.Gameplay.GetComponentInParent<GameplayScene>()!;
        var corners = new Vector2[4];
        int controls = 0;
        foreach (var control in screen.GetComponentsInChildren<Selectable>())
        {
            if (control.GetComponent<Graphic>() is not { RaycastTarget: true }) continue;
            controls++;
            ((RectTransform)control.Transform).GetScreenCorners(corners);
            float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            string name = control.GameObject.Name;
            Assert.True(MathF.Min(x1 - x0, y1 - y0) >= 40f, $"{name} is {x1 - x0:0.#}x{y1 - y0:0.#} px at {width}x{height}");
            Assert.True(x0 >= -0.5f && y0 >= -0.5f && x1 <= width + 0.5f && y1 <= height + 0.5f, $"{name} ({x0:0}..{x1:0}, {y0:0}..{y1:0}) leaves the {width}x{height} screen");
        }
        Assert.True(controls >= 3, "the gear, Replay and Hint at least");
        AssertBoardClear(rig, screen, width, height);
        var ui = rig.World.Ui;
        foreach (var tile in rig.Level.tiles)
        {
            var at = rig.Screen(tile.position.X, tile.position.Y);
            Assert.True(at.X > 0 && at.Y > 0 && at.X < width && at.Y < height, $"tile {tile.position} is off the {width}x{height} screen");
            Assert.True(ui.HitTest(at) is null, $"tile {tile.position} lies under {ui.HitTest(at)?.GameObject.Name} at {width}x{height}");
        }
    }

    // Nothing drawn by the screen's user interface (controls, labels, icons) lies over the board's tiles, but what
    // is meant to lie on it: the hint's hand, the keyboard's cursor and the colour labels on the pipes.
    static void AssertBoardClear(FlowRig rig, Component screen, int width, int height)
    {
        var level = rig.Level;
        var corners = new Vector2[4];
        float bx0 = float.MaxValue, bx1 = float.MinValue, by0 = float.MaxValue, by1 = float.MinValue;
        foreach (var tile in level.tiles)
            for (int c = 0; c < 4; c++)
            {
                var s = rig.Gameplay.Camera!.WorldToScreenPoint(new Vector3(tile.position.X + ((c & 1) == 0 ? -0.5f : 0.5f), 0, tile.position.Y + ((c & 2) == 0 ? -0.5f : 0.5f)));
                bx0 = MathF.Min(bx0, s.X); bx1 = MathF.Max(bx1, s.X);
                by0 = MathF.Min(by0, s.Y); by1 = MathF.Max(by1, s.Y);
            }
        var onBoard = new List<Transform>();
        if (rig.Gameplay.hand is { } hand) onBoard.Add(hand);
        foreach (var t in screen.GetComponentsInChildren<RectTransform>(includeInactive: true))
            if (t.GameObject.Name is "KeyCursor" or "ColourLabels") onBoard.Add(t);
        foreach (var g in screen.GetComponentsInChildren<Graphic>())
        {
            if (!g.Enabled || Alpha(g) <= 0f || g is Text { Value: null or "" }) continue;
            if (onBoard.Any(b => IsWithin(g.Transform, b))) continue;
            g.RectTransform.GetScreenCorners(corners);
            float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            float overlap = MathF.Min(MathF.Min(x1, bx1) - MathF.Max(x0, bx0), MathF.Min(y1, by1) - MathF.Max(y0, by0));
            Assert.True(overlap <= 1f, $"{Describe(g)} ({x0:0}..{x1:0}, {y0:0}..{y1:0}) lies over the board ({bx0:0}..{bx1:0}, {by0:0}..{by1:0}) at {width}x{height}");
        }
    }

    // The alpha it is drawn with: its colour's through every group above it.
    static float Alpha(Graphic g)
    {
        float a = g.Color.A;
        for (var t = g.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group) a *= group.Alpha;
        return a;
    }

    static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    static string Describe(Graphic g) => g is Text text ? $"the text \"{text.Value}\" of {g.Transform.Parent?.GameObject.Name}" : g.GameObject.Name;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Controls_keep_a_pressable_size_whole_on_screen_and_off_the_board_at_start_and_after_a_resize(int width, int height, int level)
    {
        using (var rig = new FlowRig(width: width, height: height))
        {
            rig.SetProfileLevel(level);
            rig.WaitForLevel();
            rig.Host.Frames(2);
            AssertLayout(rig, width, height);
        }
        using (var rig = new FlowRig())
        {
            rig.SetProfileLevel(level);
            rig.WaitForLevel();
            rig.World.Screen.SetSize(width, height);
            rig.Host.Frames(2);
            AssertLayout(rig, width, height);
            // And back: the portrait window as it was.
            rig.World.Screen.SetSize(540, 960);
            rig.Host.Frames(2);
            AssertLayout(rig, 540, 960);
        }
    }

    // The title's letters, estimated from its size (capitals about 0.72 of the size high, the bold face's letters
    // about 0.5 of it wide, taken as 0.55), run clear of the Levels button beside them, however long the title.
    // (The round gear's box reaches under a long title's end at 360 x 360; its empty corner does.)
    [Theory]
    [InlineData("Level 3000")]
    [InlineData("Daily 24 Dec")]
    public void A_long_title_runs_clear_of_the_levels_button(string title)
    {
        foreach (var (width, height) in Shapes)
        {
            using var rig = new FlowRig(width: width, height: height);
            rig.SetProfileLevel(3);
            rig.WaitForLevel();
            var text = rig.Gameplay.txtLevel!;
            text.Value = title;
            rig.Host.Frames(2);
            var corners = new Vector2[4];
            text.RectTransform.GetScreenCorners(corners);
            var mid = (corners[0] + corners[2]) * 0.5f;
            float scale = (corners[2].Y - corners[0].Y) / text.RectTransform.Rect.Height;
            var half = new Vector2(title.Length * 0.55f, 0.72f) * text.FontSize * scale * 0.5f;
            BoardPressTests.Named("Levels").GetScreenCorners(corners);
            bool apart = corners[2].X <= mid.X - half.X || corners[0].X >= mid.X + half.X || corners[2].Y <= mid.Y - half.Y || corners[0].Y >= mid.Y + half.Y;
            Assert.True(apart, $"the Levels button ({corners[0].X:0}..{corners[2].X:0}, {corners[0].Y:0}..{corners[2].Y:0}) lies over the letters of \"{title}\" at {width}x{height}");
        }
    }

    [Fact]
    public void The_default_portrait_window_is_laid_out_as_authored()
    {
        using var rig = new FlowRig();
        rig.WaitForLevel();
        rig.Host.Frames(2);
        Assert.Equal(new Vector4(0, 0, 1, 1), rig.Gameplay.Camera!.Rect);
        var screen = rig.Gameplay.GetComponentInParent<GameplayScene>()!;
        Assert.All(screen.Transform.Children.OfType<RectTransform>(), layer => Assert.Equal(Vector3.One, layer.LocalScale));
    }
}
