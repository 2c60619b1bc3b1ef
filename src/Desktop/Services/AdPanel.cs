/*
 * Builds and runs one full-screen advert, from fade-in to fade-out. Build makes the whole object
 * tree, stores the caller's callbacks and calls Refresh once, so the texts are right before the
 * first frame. Update then counts down each frame until Finish, which unlocks the close button and
 * reports the end, while Close may come from the button at any moment the button is interactable.
 * The _finished and _closing flags only ever go from false to true, and either one stops the
 * countdown, so the finished and closed callbacks each run at most once.
 */
using System.Globalization;
using System.Numerics;
using Bloomline.Engine;

namespace Bloomline.Desktop.Services;

/// <summary>
/// A full-screen advert of the desktop ad network: the "Advertisement" title, the house advert, a countdown
/// and a close button. An interstitial's close button works once the countdown ends; a rewarded video's works
/// at once, and closing it before the countdown ends gives no reward.
/// </summary>
public sealed class AdPanel : Component
{
    const float FadeSeconds = 0.2f;

    AdKind _kind;
    float _duration, _remaining;
    bool _finished, _closing;
    Button? _close;
    Text? _closeLabel, _status;
    Image? _bar;
    /// <summary>
    /// Holds the whole second last written to the labels. It starts at -1, which a countdown kept
    /// at zero or above can't reach, so the first Refresh always writes the texts.
    /// </summary>
    int _shownSecond = -1;
    Action? _onFinished, _onClosed, _onClicked;
    /// <summary>
    /// Asked on every frame of the countdown rather than read once, so a pause that begins while
    /// the advert is open holds it; a null delegate counts as not paused.
    /// </summary>
    Func<bool>? _paused;

    /// <summary>Interstitial or rewarded video.</summary>
    public AdKind Kind => _kind;

    /// <summary>Seconds left on the countdown.</summary>
    public float Remaining => _remaining;

    /// <summary>The countdown has ended (for a rewarded video: the reward is earned).</summary>
    public bool Finished => _finished;

    /// <summary>The close button, for the pointer.</summary>
    public RectTransform CloseButton => (RectTransform)_close!.Transform;

    /// <summary>The close button can be pressed.</summary>
    public bool CanClose => _close is { Interactable: true };

    /// <summary>Builds a panel under the overlay's canvas.</summary>
    public static AdPanel Build(Transform canvas, AdKind kind, float duration, Func<bool> paused,
        Action onFinished, Action onClosed, Action onClicked)
    {
        var root = HouseAdvert.Ui(kind == AdKind.Interstitial ? "Interstitial" : "RewardedVideo", canvas);
        root.RectTransform!.Stretch();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = HouseAdvert.Backdrop;
        var group = root.AddComponent<CanvasGroup>();
        // As on a phone, the advert takes every touch while it shows: a drag on the board ends where it is.
        root.AddComponent<InputCapture>();
        // Starts invisible and fades in on unscaled time, as the countdown does, so an advert
        // still appears and runs out when the game's time scale is zero.
        group.Alpha = 0;
        group.TweenFade(1f, FadeSeconds).SetUnscaled();

        var panel = root.AddComponent<AdPanel>();
        panel._kind = kind;
        // A negative duration becomes zero; such an advert finishes on its first Update instead of
        // during Build, so the caller has its panel before any callback runs.
        panel._duration = panel._remaining = MathF.Max(0, duration);
        panel._paused = paused;
        panel._onFinished = onFinished;
        panel._onClosed = onClosed;
        panel._onClicked = onClicked;

        var title = HouseAdvert.Ui("Title", root.Transform);
        title.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(60, -70), new Vector2(700, 90), new Vector2(0f, 0.5f));
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Advertisement";
        titleText.FontSize = 54;
        titleText.Bold = true;
        titleText.Color = new Color(0.92f, 0.93f, 0.96f, 1f);
        titleText.Alignment = TextAnchor.MiddleLeft;

        var note = HouseAdvert.Ui("Note", root.Transform);
        note.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(60, -130), new Vector2(800, 50), new Vector2(0f, 0.5f));
        var noteText = note.AddComponent<Text>();
        noteText.Value = kind == AdKind.Interstitial ? "House advert · desktop ad network" : "Rewarded video · desktop ad network";
        noteText.FontSize = 32;
        noteText.Color = new Color(0.62f, 0.66f, 0.74f, 1f);
        noteText.Alignment = TextAnchor.MiddleLeft;

        var close = HouseAdvert.Ui("Close", root.Transform);
        close.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(-100, -100), new Vector2(120, 120));
        var closeFace = close.AddComponent<Image>();
        closeFace.Color = new Color(0.2f, 0.22f, 0.28f, 1f);
        closeFace.CornerRadius = 60;
        closeFace.OutlineWidth = 4;
        closeFace.OutlineColor = new Color(0.75f, 0.78f, 0.85f, 1f);
        panel._close = close.AddComponent<Button>();
        panel._close.TargetGraphic = closeFace;
        panel._close.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.7f);
        panel._close.OnClick.AddListener(panel.Close);
        panel._closeLabel = HouseAdvert.Label(close.Transform, "CloseLabel", "×", Vector2.Zero, new Vector2(120, 120), 64, Color.White, bold: true);

        var card = HouseAdvert.BuildCard(root.Transform, new Vector2(0, 60));
        card.OnClick.AddListener(() => panel._onClicked?.Invoke());

        var track = HouseAdvert.Ui("ProgressTrack", root.Transform);
        track.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(860, 24));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = new Color(1f, 1f, 1f, 0.15f);
        trackImage.CornerRadius = 12;
        trackImage.RaycastTarget = false;
        var bar = HouseAdvert.Ui("Progress", track.Transform);
        bar.RectTransform!.Stretch();
        panel._bar = bar.AddComponent<Image>();
        panel._bar.Color = kind == AdKind.Interstitial ? new Color(0.45f, 0.8f, 1f, 1f) : new Color(1f, 0.8f, 0.25f, 1f);
        panel._bar.CornerRadius = 12;
        panel._bar.FillAmount = 0;
        panel._bar.RaycastTarget = false;

        var status = HouseAdvert.Ui("Status", root.Transform);
        status.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 310), new Vector2(1000, 90));
        panel._status = status.AddComponent<Text>();
        panel._status.FontSize = 44;
        panel._status.Color = new Color(0.92f, 0.93f, 0.96f, 1f);

        // A rewarded video can be left from the start, whereas an interstitial stays locked until
        // Finish sets this to true. Close checks the same flag through CanClose, so calling it
        // from code can't skip an interstitial's countdown either.
        panel._close.Interactable = kind == AdKind.RewardedVideo;
        // Needs _bar, _closeLabel and _status, so it has to come after all three are made.
        panel.Refresh();
        return panel;
    }

    protected override void Update()
    {
        // Once closing has begun the countdown must not go on: a rewarded video left with a
        // fraction of a second to go would otherwise finish during its fade-out and report a
        // reward.
        if (_closing || _finished) return;
        if (_paused?.Invoke() != true) _remaining = MathF.Max(0, _remaining - Time.UnscaledDeltaTime);
        if (_remaining <= 0) Finish();
        else Refresh();
    }

    void Finish()
    {
        // Set before Refresh, which picks the closing texts by this flag and skips its same-second
        // shortcut because of it. The callback comes last, when the panel already shows its
        // finished state.
        _finished = true;
        _remaining = 0;
        if (_close is not null) _close.Interactable = true;
        Refresh();
        _onFinished?.Invoke();
    }

    void Refresh()
    {
        // The bar moves every frame, while the texts below change only with the whole second. With
        // a duration of 8 and 6.5 left, the fill is 1 - 6.5 / 8 = 0.1875 and the second shown is
        // 7. A zero duration gives a full bar and avoids dividing by zero.
        if (_bar is not null) _bar.FillAmount = _duration <= 0 ? 1 : 1 - _remaining / _duration;
        // Rounds up so that the label reads 1 until the time has really run out, and doesn't show
        // 0 while the button is still locked.
        int second = (int)MathF.Ceiling(_remaining);
        if (second == _shownSecond && !_finished) return;
        _shownSecond = second;
        string s = second.ToString(CultureInfo.InvariantCulture);
        if (_kind == AdKind.Interstitial)
        {
            _closeLabel!.Value = _finished ? "×" : s;
            _status!.Value = _finished ? "Thanks for watching!" : $"You can close this in {s} s";
        }
        else
        {
            _closeLabel!.Value = "×";
            _status!.Value = _finished ? "Reward earned! Close to collect it" : $"Reward in {s} s · closing now gives no reward";
        }
    }

    /// <summary>Closes the advert (the close button's action), fading it out.</summary>
    public void Close()
    {
        // A second press during the fade ends here, so the closed callback isn't repeated.
        if (_closing || !CanClose) return;
        _closing = true;
        var group = GameObject.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            // Lets the pointer through to the game at once, though the panel stays visible until
            // its fade completes and destroys it.
            group.BlocksRaycasts = false;
            group.TweenFade(0f, FadeSeconds).SetUnscaled().OnComplete(() => Destroy(GameObject));
        }
        else Destroy(GameObject);
        // Runs right away, without waiting for the fade, so the caller may already build another
        // panel while this one is still fading out.
        _onClosed?.Invoke();
    }
}
