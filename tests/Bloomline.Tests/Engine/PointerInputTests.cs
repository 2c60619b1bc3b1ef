/*
 * Feeds pointer samples and host pointer events between frames and checks what the next frames
 * make of them. Samples gather in the world's InputState, and Host.Frame turns them into the
 * frame's sample list, its down, held and up flags and its press position. A frame shows at most
 * one change of the button, so further changes are held over to later frames. The later tests add
 * a canvas and follow the same input on to button clicks and to the Ui's world pointer, which gets
 * presses that start off the interface.
 */
using System.Numerics;
using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

public sealed class PointerInputTests : IDisposable
{
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Inside this class the name means the world's own input state, on which samples can be added,
    /// and not the engine's static Input.
    /// </summary>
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
        // Four samples went in and three come out, as the repeated B with the same button state is
        // dropped. The press index 1 points at B in this list.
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
        // With no press in the frame the index is -1 and the press position is the pointer's
        // current place, C, not the earlier press at B.
        Assert.Equal(C, Input.PointerPressPosition);

        // A release where the mouse already is, not where the current frame saw it last.
        _fx.Host.PointerMove(A);
        _fx.Host.PointerUp();
        _fx.Host.Frame();
        // The release carries no position of its own, so it lands at A, where the host last moved
        // the mouse, after a held sample there.
        Assert.Equal([new PointerSample(A, true), new PointerSample(A, false)], Input.PointerSamples);
        Assert.True(Input.PointerUp);
        Assert.Equal(A, Input.PointerPosition);
    }

    // Each frame as the game sees it: D down, H held, U up, - none of them.
    static string Seen(InputState input) =>
        input.PointerDown ? (input.PointerUp ? "DU" : "D") : input.PointerUp ? "U" : input.PointerHeld ? "H" : "-";

    /// <summary>
    /// In the third script the first frame sees A+ and gives D. The second gathers A- and B+, shows
    /// U and holds B+ over, so the third gives D and the fourth H. A closing "-" in a row proves
    /// that nothing was left over.
    /// </summary>
    [Theory]
    [InlineData("press, move, release", "A+ B+ B-", "D U -")]
    [InlineData("two clicks", "A+ A- B+ B-", "D U D U -")]
    [InlineData("release and press again", "A+ | A- B+", "D U D H")]
    [InlineData("a drag, then a click", "A+ | B+ C+ | C- A+ A-", "D H U D U -")]
    public void Every_change_of_the_button_gathered_between_two_frames_gets_a_frame_of_its_own(string name, string script, string expected)
    {
        // Samples gathered before one frame, frames split by '|'; then frames run until nothing is held over.
        var points = new Dictionary<char, Vector2> { ['A'] = A, ['B'] = B, ['C'] = C };
        var seen = new List<string>();
        var presses = new List<Vector2>();
        foreach (var frame in script.Split('|'))
        {
            // The first character picks the point and the second the button, '+' for down. Blanks
            // around '|' would give empty pieces, which the split removes.
            foreach (var s in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Input.AddPointerSample(points[s[0]], s[1] == '+');
            _fx.Host.Frame();
            seen.Add(Seen(Input));
            if (Input.PointerDown) presses.Add(Input.PointerPressPosition);
        }
        // Held-over changes need more frames than the script has, so frames run until there are as
        // many as the row expects.
        while (seen.Count < expected.Split(' ').Length)
        {
            _fx.Host.Frame();
            seen.Add(Seen(Input));
            if (Input.PointerDown) presses.Add(Input.PointerPressPosition);
        }
        Assert.True(string.Join(" ", seen) == expected, $"{name}: {string.Join(" ", seen)}");
        // Each press is where its button went down.
        Assert.Equal(PressPoints(script).Select(c => points[c]), presses);
    }

    // The points where the button went down in a script: a '+' after a '-' or at the start.
    static IEnumerable<char> PressPoints(string script)
    {
        bool held = false;
        // The length test drops the empty pieces around '|'. "A+ | B+ C+ | C- A+ A-" yields A and
        // A, because B+ and C+ come while the button is already held.
        foreach (var s in script.Split(' ', '|').Where(t => t.Length == 2))
        {
            bool now = s[1] == '+';
            if (now && !held) yield return s[0];
            held = now;
        }
    }

    [Fact]
    public void A_release_held_over_to_the_next_frame_comes_before_what_that_frame_gathers()
    {
        Input.AddPointerSample(A, true);
        Input.AddPointerSample(B, false);
        _fx.Host.Frame();
        // The frame stops before the release, so the pointer is still at A although B has been
        // gathered.
        Assert.Equal([new PointerSample(A, true)], Input.PointerSamples);
        Assert.Equal(A, Input.PointerPosition);
        Input.AddPointerSample(C, false);
        _fx.Host.Frame();
        Assert.True(Input.PointerUp && !Input.PointerDown);
        // C brings no change of the button, so it fits into the same frame behind the held-over
        // release at B.
        Assert.Equal([new PointerSample(B, false), new PointerSample(C, false)], Input.PointerSamples);
    }

    // A world with one full-screen button on a canvas.
    Button AddButton(Vector2 size)
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.Stretch();
        var go = GameObject.CreateUI("Button", canvas.Transform);
        // Centring at half the size keeps the button in the corner at the origin: with 100 by 100,
        // (5, 5) and (50, 50) are on it and (300, 300) is off it.
        go.RectTransform!.Place(new Vector2(0, 0), size * 0.5f, size);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Fact]
    public void A_click_between_two_frames_shows_the_button_pressed_for_a_frame_and_then_clicks_it()
    {
        var button = AddButton(new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _fx.Host.Frame();
        Input.AddPointerSample(new Vector2(50, 50), true);
        Input.AddPointerSample(new Vector2(50, 50), false);
        _fx.Host.Frame();
        // Press and release arrived together, yet this frame shows the press alone. The click
        // comes with the release one frame later, and a further frame does not repeat it.
        Assert.True(button.IsPointerPressed);
        Assert.Equal(0, clicks);
        _fx.Host.Frame();
        Assert.False(button.IsPointerPressed);
        Assert.Equal(1, clicks);
        _fx.Host.Frame();
        Assert.Equal(1, clicks);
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
        // In the frame of the release the world's pointer may still count as active, but then its
        // up flag must be set too. One frame later both are gone.
        Assert.False(ui.WorldPointerActive && !ui.WorldPointerUp);
        // A press begun at (300, 300) and released over the button stays the world's and clicks
        // nothing, while one begun at (5, 5) clicks once.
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
        // The mouse button is still down here; the capture alone ends the press, and the canceled
        // flag tells this from a real release.
        Assert.True(ui.WorldPointerUp && ui.WorldPointerCanceled);
        // The button must come up before it can go down again as a new press, which the capture
        // then refuses.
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
        // The capture component is still enabled, so it was the group's setting that let the press
        // through.
        Assert.True(capture.IsActiveAndEnabled);
    }
}
