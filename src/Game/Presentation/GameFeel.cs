using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Sound and finish around the level flow, without touching its logic: the background track starts with the
/// first level, and a won level gets its flourish and its water run to the flowers before the reward card opens.
/// </summary>
public static class GameFeel
{
    static bool _installed;

    static GameFeel() => World.OnReset(() => _installed = false);

    /// <summary>Subscribes to the level flow's notices; a second call does nothing.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        GameplayHooks.LevelStarted += OnLevelStarted;
    }

    static void OnLevelStarted(Gameplay gameplay)
    {
        SoundManager.Instance?.PlayGameMusic();
        if (gameplay.GetComponent<WinFinish>() is null) gameplay.GameObject.AddComponent<WinFinish>();
    }

    /// <summary>Plays a button's click (every button built by the menus' and the game's builders calls this first).</summary>
    public static void Click() => SoundManager.Instance?.PlaySFX(SoundManager.ClickSound, 1f);
}

/// <summary>
/// Lands a win: the flourish sounds just after the last route's own chime, and the water of every route runs
/// the rest of its way to the flowers while the board waits for the reward card, which opens on its own timer.
/// </summary>
public sealed class WinFinish : Component
{
    /// <summary>Real seconds after the win at which the flourish starts, so it follows the joining chime instead of masking it.</summary>
    public const float FlourishDelay = 0.2f;

    /// <summary>Real seconds after the win by which every route's water has reached its end: inside the reward delay.</summary>
    public const float FillTime = 0.4f;

    Gameplay? _gameplay;
    bool _won;
    float _since;

    protected override void Awake() => _gameplay = GetComponent<Gameplay>();

    protected override void Update()
    {
        if (_gameplay is null || _gameplay.state != Gameplay.State.Win) return;
        if (!_won)
        {
            _won = true;
            _since = 0f;
            Tweens.DelayedCall(FlourishDelay, static () => SoundManager.Instance?.PlaySFX(SoundManager.WinSound, 1f), unscaled: true, target: this);
        }
        var level = _gameplay.Level;
        if (level is null || _since > FillTime) return;
        _since += Time.UnscaledDeltaTime;
        float share = MathF.Min(_since / FillTime, 1f);
        foreach (var route in level.routes) Fill(route, share);
    }

    // Raises a route's water front toward its full length, never lowering it, and shows it along the path.
    static void Fill(Level.Route route, float share)
    {
        int length = 0;
        for (var t = route.Start; t is not null && length <= 1024; t = t.current.next) length++;
        route.flow = MathF.Max(route.flow, length * share);
        int k = 0;
        for (var t = route.Start; t is not null && k < length; t = t.current.next, k++) t.Flow(route.flow - k);
    }
}
