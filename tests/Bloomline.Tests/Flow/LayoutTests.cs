using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

/// <summary>The gameplay screen's controls in windows of every shape: pressable size, whole on screen, the board free.</summary>
public sealed class LayoutTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 360, 360 }, { 540, 960 }, { 960, 540 }, { 1000, 600 }, { 1920, 1080 }, { 3840, 2160 }, { 360, 900 }, { 2400, 400 },
    };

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
        var ui = rig.World.Ui;
        foreach (var tile in rig.Level.tiles)
        {
            var at = rig.Screen(tile.position.X, tile.position.Y);
            Assert.True(at.X > 0 && at.Y > 0 && at.X < width && at.Y < height, $"tile {tile.position} is off the {width}x{height} screen");
            Assert.True(ui.HitTest(at) is null, $"tile {tile.position} lies under {ui.HitTest(at)?.GameObject.Name} at {width}x{height}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Controls_keep_a_pressable_size_whole_on_screen_and_off_the_board_at_start_and_after_a_resize(int width, int height)
    {
        using (var rig = new FlowRig(width: width, height: height))
        {
            rig.SetProfileLevel(3);
            rig.WaitForLevel();
            rig.Host.Frames(2);
            AssertLayout(rig, width, height);
        }
        using (var rig = new FlowRig())
        {
            rig.SetProfileLevel(3);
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
