using System.Collections.Concurrent;
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>
/// Shows the Android toasts of the desktop bridge near the bottom of the window, one after another: a
/// rounded dark pill with white text that fades in, stays and fades out.
/// </summary>
public sealed class ToastPresenter : Component
{
    /// <summary>Above the adverts, as a phone draws toasts above everything.</summary>
    public const int SortingOrder = 30010;

    /// <summary>Seconds on screen for "LENGTH_SHORT" (0) and "LENGTH_LONG" (1).</summary>
    public const float ShortSeconds = 2f, LongSeconds = 3.5f;

    const float FadeSeconds = 0.25f;
    const float FontSize = 40f;
    const float MaxWidth = 1010f;
    const float CharWidth = 0.46f;
    const float Padding = 90f;

    readonly ConcurrentQueue<(string Text, int Duration)> _queue = new();
    GameObject? _pill;
    Text? _label;
    CanvasGroup? _group;
    float _left = -1;
    string? _current;

    /// <summary>The message on screen now, or null.</summary>
    public string? Current => _current;

    /// <summary>Messages waiting their turn.</summary>
    public int Waiting => _queue.Count;

    /// <summary>The pill on screen, for checks.</summary>
    public RectTransform? Pill => _current is null ? null : _pill?.RectTransform;

    /// <summary>Makes a presenter that shows the toasts of <paramref name="bridge"/>; its canvas is made on the first toast.</summary>
    public static Func<ToastPresenter?> Attach(DesktopAndroidBridge bridge)
    {
        ToastPresenter? presenter = null;
        bridge.ToastRequested += (text, duration) =>
        {
            // The bridge is called on the main thread; the canvas is made there, in the game's first scene or later.
            if (!presenter.IsAlive()) presenter = Create();
            presenter!.Enqueue(text, duration);
        };
        return () => presenter.IsAlive() ? presenter : null;
    }

    static ToastPresenter Create()
    {
        var go = GameObject.CreateUI("DesktopToasts");
        go.RectTransform!.Stretch();
        go.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var presenter = go.AddComponent<ToastPresenter>();
        EngineObject.DontDestroyOnLoad(go);
        presenter.BuildPill();
        return presenter;
    }

    void BuildPill()
    {
        _pill = GameObject.CreateUI("Toast", Transform);
        _pill.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(400, 110));
        var bg = _pill.AddComponent<Image>();
        bg.Color = new Color(0.13f, 0.13f, 0.15f, 0.96f);
        bg.CornerRadius = 55;
        bg.RaycastTarget = false;
        _group = _pill.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        _group.Alpha = 0;
        var label = GameObject.CreateUI("Text", _pill.Transform);
        label.RectTransform!.Stretch(Padding / 2, 10, Padding / 2, 10);
        _label = label.AddComponent<Text>();
        _label.FontSize = FontSize;
        _label.Color = Color.White;
        _label.Wrap = true;
        _pill.SetActive(false);
    }

    /// <summary>Queues a message; any thread.</summary>
    public void Enqueue(string text, int duration) => _queue.Enqueue((text, duration));

    protected override void Update()
    {
        if (_current is not null)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left > 0) return;
            _current = null;
            var pill = _pill!;
            _group!.TweenFade(0f, FadeSeconds).SetUnscaled().OnComplete(() => { if (_current is null) pill.SetActive(false); });
            _left = FadeSeconds;
            return;
        }
        if (_left > 0) { _left -= Time.UnscaledDeltaTime; return; }
        if (!_queue.TryDequeue(out var next)) return;
        Show(next.Text, next.Duration == 1 ? LongSeconds : ShortSeconds);
    }

    void Show(string text, float seconds)
    {
        _current = text;
        _left = seconds;
        _label!.Value = text;
        // No text measuring here: a width from the length, wrapping to two lines past the limit.
        float wanted = text.Length * FontSize * CharWidth + Padding;
        float width = Math.Clamp(wanted, 260, MaxWidth);
        int lines = wanted > MaxWidth ? 2 : 1;
        var rt = _pill!.RectTransform!;
        rt.SizeDelta = new Vector2(width, lines == 1 ? 110 : 170);
        _pill.GetComponent<Image>()!.CornerRadius = 55;
        _pill.SetActive(true);
        Tweens.Kill(_group!);
        _group!.Alpha = 0;
        _group.TweenFade(1f, FadeSeconds).SetUnscaled();
    }
}
