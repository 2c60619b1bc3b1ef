using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The start-up: waits for the analytics platform's dependency check, then starts the remote configuration and
/// the attribution service and opens the gameplay scene over the first scene, once.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>Seconds of the host's real-time clock after a failed check before the game opens anyway.</summary>
    public const float FailedCheckDelay = 1f;

    /// <summary>Seconds of the host's real-time clock after which a check that never finished no longer holds the game back.</summary>
    public const float CheckTimeout = 10f;

    static volatile bool analyticsReady;

    // The check's outcome when it was not "available", as a status number; -1 while there is none.
    volatile int _failedStatus = -1;
    volatile string? _failure;
    // The host's real-time clock: in a run held to fixed steps it advances by the step, so the waits below last
    // the same number of frames on any machine.
    double _startedAt;
    double _failedAt = -1;
    bool _opened;

    static GameManager() => World.OnReset(() => analyticsReady = false);

    /// <summary>The analytics platform's dependency check reported its dependencies available; may be set from a worker thread.</summary>
    public static bool AnalyticsReady
    {
        get => analyticsReady;
        set => analyticsReady = value;
    }

    static double Now => World.Current.Clock.RealtimeSinceStartupAsDouble;

    /// <summary>True once the gameplay scene has been requested.</summary>
    public bool Opened => _opened;

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        _startedAt = Now;
        var analytics = PrimaryAnalytics.Service;
        try
        {
            // The continuation is what sets the flags, so it is what a held host waits for.
            var checkedTask = analytics.CheckDependenciesAsync().ContinueWith(OnChecked, analytics, TaskScheduler.Default);
            World.PendingWork.Track(checkedTask, "the analytics dependency check");
        }
        catch (Exception e)
        {
            _failure = "the dependency check could not start: " + e.Message;
        }
        try { SocialEvents.Service.Init(); }
        catch (Exception e) { Log.Warning("Social app-event service could not start: " + e.Message); }
    }

    // May run on a worker thread: touches only the analytics service and the flags.
    void OnChecked(Task<DependencyStatus> check, object? state)
    {
        if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
        {
            try { ((IPrimaryAnalyticsService)state!).SetAnalyticsCollectionEnabled(true); }
            catch (Exception e) { _failure = "data collection could not be switched on: " + e.Message; }
            AnalyticsReady = true;
            return;
        }
        if (check.IsCompletedSuccessfully) _failedStatus = (int)check.Result;
        else _failure = "the dependency check failed: " + (check.Exception?.GetBaseException().Message ?? "cancelled");
    }

    protected override void Update()
    {
        if (_failure is { } failure && _failedAt < 0)
        {
            _failedAt = Now;
            Log.Warning("Analytics: " + failure);
        }
        if (!AnalyticsReady)
        {
            if (!ShouldOpenWithoutAnalytics()) return;
        }
        Enabled = false;
        if (_opened) return;
        _opened = true;
        Config.Instance?.Init();
        Attribution.Instance?.Init();
        SceneManager.Instance?.OpenScene(SceneID.Gameplay, null, SceneOpenType.Additive);
    }

    // The game must not hang on an analytics platform that is not usable: after a short wait it opens anyway,
    // and the events stay queued in the dispatcher in case the platform becomes ready later.
    bool ShouldOpenWithoutAnalytics()
    {
        double now = Now;
        int status = _failedStatus;
        if (status >= 0 && _failedAt < 0)
        {
            _failedAt = now;
            Log.Warning($"Analytics: the dependency check reported {(DependencyStatus)status}; the game opens in {FailedCheckDelay} s without analytics, events stay queued");
        }
        if (_failedAt >= 0 && now - _failedAt >= FailedCheckDelay) return true;
        if (_failedAt < 0 && now - _startedAt >= CheckTimeout)
        {
            Log.Warning($"Analytics: the dependency check has not finished after {CheckTimeout} s; the game opens without analytics, events stay queued");
            return true;
        }
        return false;
    }
}
