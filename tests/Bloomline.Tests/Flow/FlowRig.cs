using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

/// <summary>A primary analytics service whose dependency check completes when the test says so.</summary>
internal sealed class ScriptedAnalytics : IPrimaryAnalyticsService
{
    readonly TaskCompletionSource<DependencyStatus> _check = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly object _gate = new();
    readonly List<string> _events = new();

    public ScriptedAnalytics(DependencyStatus? immediately = DependencyStatus.Available)
    {
        if (immediately is { } status) _check.SetResult(status);
    }

    public int Checks { get; private set; }
    public bool CollectionEnabled { get; private set; }

    public string[] Events { get { lock (_gate) return _events.ToArray(); } }

    public void Complete(DependencyStatus status) => _check.SetResult(status);

    public Task<DependencyStatus> CheckDependenciesAsync() { Checks++; return _check.Task; }
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
    public void LogEvent(string name) { lock (_gate) _events.Add(name); }
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { lock (_gate) _events.Add(name); }
    public void SetUserId(string userId) { }
}

/// <summary>
/// The game's own scenes in a headless world: the first scene with the start-up, the gameplay and the reward
/// scene, optionally with a level list and level templates of the test's own.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    readonly EngineFixture _fixture;

    public FlowRig(ScriptedAnalytics? analytics = null, bool start = true, int width = 540, int height = 960)
    {
        _fixture = new EngineFixture(null, width, height);
        Analytics = analytics ?? new ScriptedAnalytics();
        PrimaryAnalytics.Service = Analytics;
        GameScenes.Register(World);
        GameplayHooks.LevelStarted += _ => LevelStartedAt = Time.Now;
        if (start) Start();
    }

    public HeadlessHost Host => _fixture.Host;
    public World World => _fixture.World;
    public string DataPath => _fixture.DataPath;
    public ScriptedAnalytics Analytics { get; }

    /// <summary>Game time at which the last level started.</summary>
    public float LevelStartedAt { get; private set; }

    /// <summary>
    /// Runs frames until a condition holds. Until the game has opened its gameplay scene it waits on the
    /// analytics check, which finishes on a worker thread in real time: those frames keep to real time and do not
    /// count against <paramref name="maxFrames"/>, up to half a minute, so a busy machine cannot fail the wait.
    /// </summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, int maxFrames)
    {
        var startUp = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (host.World.QuitRequested) return condition();
            host.Frame();
            if (Vesk.Gameplay.Instance is null && startUp.Elapsed < StartUpLimit)
            {
                Thread.Sleep(1);
                i--;
            }
        }
        return condition();
    }

    static readonly TimeSpan StartUpLimit = TimeSpan.FromSeconds(30);

    /// <summary>Runs this rig's frames until a condition holds (see the static form).</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000) => RunUntil(Host, condition, maxFrames);

    public Gameplay Gameplay => Vesk.Gameplay.Instance ?? throw new InvalidOperationException("no gameplay controller");
    public Level Level => Gameplay.Level ?? throw new InvalidOperationException("no level");

    /// <summary>Uses a level list of the test's own ("Level" column, one name a line).</summary>
    public void UseLevelList(params string[] names) =>
        World.Resources.Register("LevelsList", new TextAsset("LevelsList", "Level\n" + string.Join("\n", names) + "\n"));

    /// <summary>Registers a level template under a resource name.</summary>
    public static Level AddLevel(World world, string name, int size, params (Vector2Int Src, Vector2Int Des, Vector2Int[] Way)[] routes)
    {
        var go = GameObject.CreateTemplate(name[(name.LastIndexOf('/') + 1)..]);
        var level = go.AddComponent<Level>();
        level.size = size;
        level.focalLength = 600f / size;
        level.routes = routes.Select((r, i) => new Level.Route
        {
            src = r.Src,
            des = r.Des,
            color = new Color(0.2f + 0.2f * i, 0.5f, 0.8f - 0.2f * i),
            correctWayPoints = r.Way.ToList(),
        }).ToArray();
        world.Resources.Register(name, go);
        return level;
    }

    /// <summary>A straight route along a row from x0 to x1.</summary>
    public static (Vector2Int, Vector2Int, Vector2Int[]) Row(int y, int x0, int x1)
    {
        int step = x1 > x0 ? 1 : -1;
        var way = new List<Vector2Int>();
        for (int x = x0; x != x1 + step; x += step) way.Add(new Vector2Int(x, y));
        return (new Vector2Int(x0, y), new Vector2Int(x1, y), way.ToArray());
    }

    /// <summary>Starts the game anew on the same data folder, as a restart of the app would; <paramref name="setUp"/> registers the test's resources again.</summary>
    public void Restart(Action<World>? setUp = null)
    {
        _fixture.Restart();
        PrimaryAnalytics.Service = Analytics;
        GameScenes.Register(World);
        GameplayHooks.LevelStarted += _ => LevelStartedAt = Time.Now;
        setUp?.Invoke(World);
        Start();
    }

    public void Start()
    {
        World.Scenes.LoadImmediate(GameScenes.FirstScene);
    }

    public void SetProfileLevel(int level) => Profile.Instance!.Level = level;

    /// <summary>Runs until a level is being played (a new controller when <paramref name="after"/> is given).</summary>
    public Gameplay WaitForLevel(Gameplay? after = null, int maxFrames = 2000)
    {
        Assert.True(RunUntil(() => Vesk.Gameplay.Instance is { } g && g != after && g.state == Vesk.Gameplay.State.Play && g.Level is not null
            && SceneManager.Instance is { CurrentAction: null } m && m.loadingScreen?.Transform.Parent?.GameObject.ActiveSelf != true, maxFrames), "no level started");
        return Gameplay;
    }

    /// <summary>The reward screen once it has appeared, or null.</summary>
    public static Reward? ShownReward()
    {
        var m = SceneManager.Instance;
        if (m is null || m.CurrentAction is not null) return null;
        return m.VisibleScenes.OfType<Reward>().FirstOrDefault();
    }

    public Vector2 Screen(int x, int y)
    {
        var s = Gameplay.Camera!.WorldToScreenPoint(new Vector3(x, 0, y));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Draws along grid points through the pointer, one frame per point, then releases.</summary>
    public void Draw(IReadOnlyList<Vector2Int> points)
    {
        Host.PointerDown(Screen(points[0].X, points[0].Y));
        Host.Frame();
        for (int i = 1; i < points.Count; i++)
        {
            Host.PointerMove(Screen(points[i].X, points[i].Y));
            Host.Frame();
        }
        Host.PointerUp();
        Host.Frame();
    }

    /// <summary>Wins the level by drawing every open route's solution.</summary>
    public void Solve()
    {
        foreach (var r in Level.routes)
            if (!r.Filled) Draw(r.correctWayPoints);
    }

    public void Click(Button button)
    {
        Host.Click(button.GameObject.RectTransform!);
    }

    public void Dispose() => _fixture.Dispose();
}
