using System.Numerics;
using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

public sealed class PointerInputTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    InputState Input => _fx.World.Input;

    static readonly Vector2 A = new(10, 10), B = new(60, 10), C = new(60, 90);

    [Fact]
    public void Positions_gathered_between_frames_come_in_order_and_the_press_is_where_the_button_went_down()
    {
        Input.AddPointerSample(A, false);
        Input.AddPointerSample(B, true);
        Input.AddPointerSample(B, true);
        Input.AddPointerSample(C, true);
        _fx.Host.Frame();
        Assert.Equal([new PointerSample(A, false), new PointerSample(B, true), new PointerSample(C, true)], Input.PointerSamples);
        Assert.True(Input.PointerDown);
        Assert.Equal(1, Input.PointerPressIndex);
        Assert.Equal(B, Input.PointerPressPosition);
        Assert.Equal(C, Input.PointerPosition);

        // A frame without news keeps the pointer where it was, held.
        _fx.Host.Frame();
        Assert.Equal([new PointerSample(C, true)], Input.PointerSamples);
        Assert.False(Input.PointerDown);
        Assert.Equal(-1, Input.PointerPressIndex);
        Assert.Equal(C, Input.PointerPressPosition);

        // A release where the mouse already is, not where the current frame saw it last.
        _fx.Host.PointerMove(A);
        _fx.Host.PointerUp();
        _fx.Host.Frame();
        Assert.Equal([new PointerSample(A, true), new PointerSample(A, false)], Input.PointerSamples);
        Assert.True(Input.PointerUp);
        Assert.Equal(A, Input.PointerPosition);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_still_counts_as_held_and_keeps_its_press_point()
    {
        Input.AddPointerSample(A, true);
        Input.AddPointerSample(B, true);
        Input.AddPointerSample(B, false);
        _fx.Host.Frame();
        Assert.True(Input.PointerDown && Input.PointerHeld && Input.PointerUp);
        Assert.Equal(A, Input.PointerPressPosition);
    }

    // A world with one full-screen button on a canvas.
    Button AddButton(Vector2 size)
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.Stretch();
        var go = GameObject.CreateUI("Button", canvas.Transform);
        go.RectTransform!.Place(new Vector2(0, 0), size * 0.5f, size);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Theory]
    [InlineData(5f, 5f, false)]
    [InlineData(300f, 300f, true)]
    public void A_press_belongs_to_the_world_only_off_the_user_interface_and_stays_there_over_it(float x, float y, bool world)
    {
        var button = AddButton(new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _fx.Host.Frame();
        var ui = _fx.World.Ui;
        // The press point decides, not where the pointer is by the frame: pressed at (x, y), moved onto the button.
        Input.AddPointerSample(new Vector2(x, y), true);
        Input.AddPointerSample(new Vector2(50, 50), true);
        _fx.Host.Frame();
        Assert.Equal(world, ui.WorldPointerDown);
        Assert.Equal(world, ui.WorldPointerActive);
        _fx.Host.PointerUp();
        _fx.Host.Frame();
        Assert.Equal(world, ui.WorldPointerUp);
        Assert.False(ui.WorldPointerActive && !ui.WorldPointerUp);
        Assert.Equal(world ? 0 : 1, clicks);
        _fx.Host.Frame();
        Assert.False(ui.WorldPointerActive || ui.WorldPointerUp);
    }

    [Fact]
    public void A_capture_ends_the_worlds_press_at_once_and_refuses_new_ones_until_it_goes()
    {
        var ui = _fx.World.Ui;
        _fx.Host.PointerDown(new Vector2(300, 300));
        _fx.Host.Frame();
        Assert.True(ui.WorldPointerActive);

        var overlay = GameObject.CreateUI("Advert");
        overlay.AddComponent<Canvas>();
        var capture = overlay.AddComponent<InputCapture>();
        _fx.Host.PointerMove(new Vector2(320, 300));
        _fx.Host.Frame();
        Assert.True(ui.WorldPointerUp && ui.WorldPointerCanceled);
        _fx.Host.PointerUp();
        _fx.Host.Frame();
        _fx.Host.PointerDown(new Vector2(300, 300));
        _fx.Host.Frame();
        Assert.False(ui.WorldPointerDown);
        _fx.Host.PointerUp();
        _fx.Host.Frame();

        // Letting the pointer through ends the capture, as when the advert fades out.
        overlay.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        _fx.Host.PointerDown(new Vector2(300, 300));
        _fx.Host.Frame();
        Assert.True(ui.WorldPointerDown);
        Assert.True(capture.IsActiveAndEnabled);
    }
}
