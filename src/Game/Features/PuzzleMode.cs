using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Bloomline.Engine;
using Bloomline.Rules;

namespace Vesk;

/// <summary>The kinds of puzzle made on the spot.</summary>
public enum PuzzleKind { Daily, Endless, TimeTrial }

/// <summary>
/// Puzzles made on the spot, played on the gameplay screen in place of the list's levels: the daily puzzle
/// (seeded by the local calendar date, growing over the week, with a streak of days), endless play at a chosen
/// size, and the time trial (as many levels of a size as can be solved in one, two or three minutes). The next
/// level is made on a worker thread while the current one is played; the profile's level is never touched.
/// </summary>
public static class PuzzleMode
{
    public const string DailyFile = "daily.json", TrialFile = "trial.json";

    /// <summary>Board size of the daily puzzle by day of the week, Monday first.</summary>
    static readonly int[] DailySizes = [5, 6, 7, 8, 9, 10, 12];

    static Task<LevelData>? _current, _next;
    static CancellationTokenSource? _cancel;
    static GameObject? _template;
    static int _seedBase;

    static PuzzleMode() => World.OnReset(() =>
    {
        _cancel?.Cancel();
        Kind = null;
        _current = _next = null;
        _template = null;
        LastTrial = null;
    });

    /// <summary>The kind played now, or null for the list's levels.</summary>
    public static PuzzleKind? Kind { get; private set; }

    public static bool Active => Kind is not null;

    /// <summary>Board size played.</summary>
    public static int Size { get; private set; }

    /// <summary>Levels solved since the mode began (endless and time trial).</summary>
    public static int Solved { get; private set; }

    /// <summary>The day of the daily puzzle played.</summary>
    public static DateOnly Day { get; private set; }

    /// <summary>Minutes of the time trial and the game time at which it ends (0 until its first level is on the board).</summary>
    public static int TrialMinutes { get; private set; }
    public static float TrialEndsAt { get; private set; }

    /// <summary>The outcome of the last finished trial: minutes, size, score, and whether it beat the best.</summary>
    public static (int Minutes, int Size, int Score, bool Best)? LastTrial { get; private set; }

    /// <summary>The level being made or played is ready.</summary>
    public static bool Ready => _current is { IsCompleted: true };

    /// <summary>The daily puzzle's seed: the calendar date, and nothing else.</summary>
    public static int DailySeed(DateOnly day) => day.Year * 10000 + day.Month * 100 + day.Day;

    /// <summary>The daily puzzle's board size: it grows from Monday to Sunday.</summary>
    public static int DailySize(DateOnly day) => DailySizes[((int)day.DayOfWeek + 6) % 7];

    /// <summary>Plays today's daily puzzle.</summary>
    public static void StartDaily(DateOnly today)
    {
        Begin(PuzzleKind.Daily, DailySize(today));
        Day = today;
        _current = Make(Size, DailySeed(today));
        Launch();
    }

    /// <summary>Plays endless levels of a size.</summary>
    public static void StartEndless(int size) => StartSeries(PuzzleKind.Endless, size, 0);

    /// <summary>Starts a time trial of a size and length.</summary>
    public static void StartTrial(int size, int minutes) => StartSeries(PuzzleKind.TimeTrial, size, Math.Clamp(minutes, 1, 3));

    static void StartSeries(PuzzleKind kind, int size, int minutes)
    {
        Begin(kind, size);
        TrialMinutes = minutes;
        _seedBase = Environment.TickCount;
        _current = Make(Size, _seedBase);
        _next = Make(Size, _seedBase + 1);
        Launch();
    }

    static void Begin(PuzzleKind kind, int size)
    {
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        Kind = kind;
        Size = Math.Clamp(size, PuzzleMaker.MinSize, PuzzleMaker.MaxSize);
        Solved = 0;
        TrialEndsAt = 0;
        _template = null;
    }

    static Task<LevelData> Make(int size, int seed)
    {
        var token = _cancel!.Token;
        var task = Task.Run(() => PuzzleMaker.Make(size, seed, token), token);
        World.Current.PendingWork.Track(task, "making a puzzle");
        return task;
    }

    // Closes what lies over the board and rebuilds it once the level is made; a spinner shows meanwhile.
    static void Launch()
    {
        var manager = SceneManager.Instance;
        if (manager is null) return;
        if (manager.VisiblePopups.Count > 0) manager.ClosePopups();
        if (manager.VisibleScenes.OfType<Reward>().Any()) manager.CloseScene(SceneID.Reward);
        PuzzleRunner.Ensure().ReloadWhenReady();
    }

    /// <summary>Back to the list's levels.</summary>
    public static void Stop()
    {
        _cancel?.Cancel();
        Kind = null;
        _current = _next = null;
        _template = null;
    }

    /// <summary>The level template to play, for the gameplay screen; null when no puzzle is played.</summary>
    public static Level? TakeLevel()
    {
        if (!Active || _current is null) return null;
        if (_template is null || !_template.IsAlive())
        {
            LevelData data;
            try { data = _current.GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { return null; }
            var go = LevelAsset.Parse(LevelFile.ToJson(data), "Levels/Puzzle");
            if (go is null) return null;
            _template = go;
        }
        return _template.GetComponent<Level>();
    }

    /// <summary>The reward screen's button in a puzzle mode: the next made level, or back to the list after the daily one.</summary>
    public static bool Next()
    {
        if (!Active) return false;
        if (Kind == PuzzleKind.Daily)
        {
            Stop();
            var manager = SceneManager.Instance;
            manager?.CloseScene(SceneID.Reward);
            manager?.ReloadScene(SceneID.Gameplay, null);
            return true;
        }
        _current = _next;
        _next = Make(Size, _seedBase + Solved + 1);
        _template = null;
        Launch();
        return true;
    }

    /// <summary>A puzzle was won.</summary>
    public static void Won(DateOnly today)
    {
        if (!Active) return;
        Solved++;
        if (Kind == PuzzleKind.Daily) RecordDaily(Day, today);
    }

    /// <summary>A puzzle level is on the board: the trial's clock starts with its first level.</summary>
    public static void Started()
    {
        if (Kind == PuzzleKind.TimeTrial && TrialEndsAt == 0) TrialEndsAt = Time.Now + TrialMinutes * 60f;
    }

    /// <summary>Seconds left in the trial.</summary>
    public static float TrialLeft => Kind == PuzzleKind.TimeTrial && TrialEndsAt > 0 ? MathF.Max(0, TrialEndsAt - Time.Now) : TrialMinutes * 60f;

    /// <summary>Ends the trial: keeps the best score and goes back to the list's levels, with the puzzle screen open.</summary>
    public static void EndTrial()
    {
        if (Kind != PuzzleKind.TimeTrial) return;
        int best = TrialBest(TrialMinutes, Size);
        bool beat = Solved > best;
        if (beat) SaveTrialBest(TrialMinutes, Size, Solved);
        LastTrial = (TrialMinutes, Size, Solved, beat);
        Stop();
        var manager = SceneManager.Instance;
        if (manager is null) return;
        if (manager.VisiblePopups.Count > 0) manager.ClosePopups();
        if (manager.VisibleScenes.OfType<Reward>().Any()) manager.CloseScene(SceneID.Reward);
        manager.ReloadScene(SceneID.Gameplay, null);
        manager.OpenPopup(FeatureScenes.Puzzles);
    }

    /// <summary>The title the gameplay screen shows for the puzzle played.</summary>
    public static string Title => Kind switch
    {
        PuzzleKind.Daily => "Daily " + Day.ToString("d MMM", CultureInfo.InvariantCulture),
        PuzzleKind.Endless => string.Format(CultureInfo.InvariantCulture, "Endless #{0}", Solved + 1),
        PuzzleKind.TimeTrial => TrialTitle((int)MathF.Ceiling(TrialLeft), Solved),
        _ => "",
    };

    /// <summary>The trial's title for the seconds left and the levels solved.</summary>
    public static string TrialTitle(int secondsLeft, int solved) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}  ·  {2} solved", secondsLeft / 60, secondsLeft % 60, solved);

    // ---- the daily streak and the trial's best, each in a file of its own ------------------------

    /// <summary>The streak as stored: the last day solved, the days in a row up to it, and the longest run.</summary>
    public static (DateOnly? Last, int Streak, int Best) DailyRecord()
    {
        var doc = StateFile.Read(DailyFile);
        if (doc is null) return (null, 0, 0);
        try
        {
            var last = doc["last"] is JsonValue v && DateOnly.TryParseExact(v.GetValue<string>(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : (DateOnly?)null;
            return (last, Math.Max(0, doc["streak"]?.GetValue<int>() ?? 0), Math.Max(0, doc["best"]?.GetValue<int>() ?? 0));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            StateFile.Damaged(DailyFile, e.Message);
            return (null, 0, 0);
        }
    }

    /// <summary>The streak as it stands today: a run broken by a missed day counts 0.</summary>
    public static int StreakToday(DateOnly today)
    {
        var (last, streak, _) = DailyRecord();
        return last is { } l && (l == today || l == today.AddDays(-1)) ? streak : 0;
    }

    /// <summary>Records the daily puzzle of <paramref name="day"/> solved on <paramref name="today"/>; an old day's puzzle counts for nothing.</summary>
    public static void RecordDaily(DateOnly day, DateOnly today)
    {
        if (day != today) return;
        var (last, streak, best) = DailyRecord();
        if (last == today) return;
        streak = last == today.AddDays(-1) ? streak + 1 : 1;
        StateFile.Write(DailyFile, new JsonObject
        {
            ["version"] = 1,
            ["last"] = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["streak"] = streak,
            ["best"] = Math.Max(best, streak),
        });
    }

    static string TrialKey(int minutes, int size) => string.Create(CultureInfo.InvariantCulture, $"{minutes}min-{size}");

    /// <summary>The best score of a trial length and size (0 when none).</summary>
    public static int TrialBest(int minutes, int size)
    {
        var doc = StateFile.Read(TrialFile);
        try { return doc?["best"]?[TrialKey(minutes, size)]?.GetValue<int>() ?? 0; }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            StateFile.Damaged(TrialFile, e.Message);
            return 0;
        }
    }

    static void SaveTrialBest(int minutes, int size, int score)
    {
        var doc = StateFile.Read(TrialFile) ?? new JsonObject { ["version"] = 1 };
        if (doc["best"] is not JsonObject best) doc["best"] = best = new JsonObject();
        best[TrialKey(minutes, size)] = score;
        StateFile.Write(TrialFile, doc);
    }
}

/// <summary>
/// The puzzle modes' frame work: rebuilds the board once a made level is ready (with a spinner until then),
/// keeps the gameplay screen's title up to date and ends the time trial when its time is up.
/// </summary>
public sealed class PuzzleRunner : Component
{
    public RectTransform? spinner;
    public Text? title;

    bool _waiting;
    int _shownSeconds = -1, _shownSolved = -1;
    Text? _label;

    static PuzzleRunner? _current;

    static PuzzleRunner() => World.OnReset(() => _current = null);

    /// <summary>Waiting for a level to be made.</summary>
    public bool Waiting => _waiting;

    /// <summary>The one runner of the run, made on first use; it lives across scene loads.</summary>
    public static PuzzleRunner Ensure()
    {
        if (_current is not null && _current.IsAlive()) return _current;
        var go = GameObject.CreateUI("PuzzleRunner");
        go.RectTransform!.Stretch();
        EngineObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 450;
        _current = go.AddComponent<PuzzleRunner>();
        var card = MenuStyle.Panel(go.Transform, "Spinner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300), MenuStyle.Cream, 48);
        card.OutlineWidth = 6;
        card.OutlineColor = MenuStyle.LeafEdge;
        var ring = MenuStyle.Icon(card.Transform, "gear", new Vector2(120, 120), MenuStyle.Leaf);
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(120, 120));
        var words = MenuStyle.Label(card.Transform, "Making a puzzle…", 40, MenuStyle.Ink, bold: true);
        words.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(480, 60));
        card.GameObject.SetActive(false);
        _current.spinner = card.RectTransform;
        return _current;
    }

    /// <summary>Rebuilds the gameplay screen as soon as the made level is ready.</summary>
    public void ReloadWhenReady() => _waiting = true;

    protected override void Update()
    {
        if (_waiting && PuzzleMode.Ready)
        {
            _waiting = false;
            SceneManager.Instance?.ReloadScene(SceneID.Gameplay, null);
        }
        if (PuzzleMode.Kind == PuzzleKind.TimeTrial && PuzzleMode.TrialEndsAt > 0 && PuzzleMode.TrialLeft <= 0) PuzzleMode.EndTrial();
    }

    protected override void LateUpdate()
    {
        bool spin = _waiting && !PuzzleMode.Ready;
        if (spinner is not null)
        {
            if (spinner.GameObject.ActiveSelf != spin) spinner.GameObject.SetActive(spin);
            if (spin && spinner.ChildCount > 0) spinner.GetChild(0).LocalRotation = Mathf.Euler(0, 0, -Time.UnscaledTime * 180f);
        }
        // The trial's title counts down; others are set once when the level starts.
        if (PuzzleMode.Kind == PuzzleKind.TimeTrial && Gameplay.Instance?.txtLevel is { } label)
        {
            int seconds = (int)MathF.Ceiling(PuzzleMode.TrialLeft);
            if (seconds == _shownSeconds && PuzzleMode.Solved == _shownSolved && label == _label) return;
            _label = label;
            _shownSeconds = seconds;
            _shownSolved = PuzzleMode.Solved;
            label.Value = PuzzleMode.TrialTitle(seconds, PuzzleMode.Solved);
        }
    }
}
