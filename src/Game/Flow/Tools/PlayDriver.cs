using System.Numerics;
using System.Text;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Drives and records the game through the pointer input, for demonstrations, soak runs, bug reports and
/// automated checks: plays levels by itself along their stored solutions and presses the reward's button
/// (autoplay), plays a pointer recording back, records the pointer, and dumps the board when the run ends.
/// Frames are counted from the first frame of the first level (0).
/// </summary>
public sealed class PlayDriver : Component
{
    /// <summary>Frames the pointer rests on each tile while autoplay drags.</summary>
    public const int FramesPerTile = 4;

    /// <summary>Frames autoplay waits before a route, and before pressing a button.</summary>
    public const int PauseFrames = 12;

    /// <summary>Frames autoplay may go without moving the pointer before it gives up on what it waits for.</summary>
    public const int StuckFrames = 1800;

    /// <summary>Sets the pointer the game sees on the next frame: screen pixels (origin bottom-left) and whether it is held.</summary>
    public Action<Vector2, bool> pointerSink = (p, held) => World.Current.Input.SetMouse(p, 0, held);

    /// <summary>
    /// Where a full-screen advert stands, for autoplay: null when none is on screen, NaN while it cannot be
    /// closed yet, else the screen point of its close button. None: adverts are not looked for.
    /// </summary>
    public Func<Vector2?>? advertBlocking;

    /// <summary>Levels to win by autoplay; 0: none.</summary>
    public int autoplayLevels;

    /// <summary>A recording to play back, or null.</summary>
    public List<PointerEvent>? replay;

    /// <summary>Where the pointer recording goes, or null.</summary>
    public string? recordPath;

    /// <summary>Where the board dump goes when the run ends, or null.</summary>
    public string? dumpPath;

    /// <summary>Where a picture of the screen goes when autoplay ends the run, or null.</summary>
    public string? screenshotPath;

    /// <summary>Frames since the first frame of the first level; -1 before it.</summary>
    public int Frame => _frame;

    /// <summary>Levels autoplay has won and moved on from.</summary>
    public int LevelsPlayed => _played;

    /// <summary>True once autoplay has finished its levels.</summary>
    public bool AutoplayDone => _autoDone;

    /// <summary>Why autoplay gave up before its levels were won, or null.</summary>
    public string? AutoplayStop => _autoStop;

    /// <summary>
    /// What the run was asked to do through this driver and did not: autoplay's levels not won, replay events
    /// not played, a board dump without a board. Complete once the app has quit.
    /// </summary>
    public IEnumerable<string> Unfinished()
    {
        if (autoplayLevels > 0 && replay is null && _played < autoplayLevels)
            yield return $"--autoplay {autoplayLevels} won {_played} of {autoplayLevels} levels ({_autoStop ?? $"the run ended first, {Math.Max(_frame, 0)} frames into the first level"})";
        if (replay is not null && _replayAt < replay.Count)
            yield return $"--replay stopped at frame {Math.Max(_frame, 0)} with {replay.Count - _replayAt} of {replay.Count} events not played (the last is for frame {replay[^1].Frame})";
        if (_dumpMissing) yield return $"--dump-board '{dumpPath}' was not written: the run ended before a level was on the board";
        if (_dumpFailed is { } why) yield return $"--dump-board '{dumpPath}' could not be written: {why}";
    }

    int _frame = -1;
    int _replayAt;
    readonly StringBuilder _record = new();
    Vector2 _lastRecorded = new(float.NaN, float.NaN);
    Vector2 _pointer;
    bool _held;
    bool _started;
    int _played;
    bool _autoDone;
    string? _autoStop;
    // Autoplay's frames since it last moved the pointer, and what it is waiting for meanwhile.
    int _idle;
    string _waitingFor = "a level to play";
    bool _dumpMissing;
    string? _dumpFailed;
    int _quitIn = -1;
    IEnumerator<bool>? _auto;
    // The profile answers nothing once the app quits, so the level is kept for the dump.
    int _level;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        GameplayHooks.LevelStarted += OnLevelStarted;
    }

    protected override void OnDestroy() => GameplayHooks.LevelStarted -= OnLevelStarted;

    void OnLevelStarted(Gameplay gameplay)
    {
        if (_started) return;
        _started = true;
        _frame = 0;
    }

    protected override void Update()
    {
        if (_frame < 0) return;
        if (recordPath is not null) Record();
    }

    protected override void LateUpdate()
    {
        if (_frame < 0) return;
        if (!Application.IsQuitting && !Profile.IsShuttingDown && Profile.Instance is { } profile) _level = profile.Level;
        int next = _frame + 1;
        if (replay is not null) Replay(next);
        else if (autoplayLevels > 0 && !_autoDone) Autoplay();
        if (_quitIn > 0 && --_quitIn == 0) Application.Quit();
        _frame = next;
    }

    protected override void OnApplicationQuit()
    {
        if (recordPath is not null) SaveRecording();
        if (dumpPath is not null)
        {
            // A dump of no board would read as a level 0 that was never played.
            if (Gameplay.Instance?.Level is null) _dumpMissing = true;
            else
            {
                try { BoardDump.Write(dumpPath, Gameplay.Instance, _level); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _dumpFailed = e.Message; }
            }
        }
    }

    // ---- recording ---------------------------------------------------------------------------

    // Every held position the frame gathered, so that a replay feeds the board the same way: a frame of one
    // position writes it only when it moved; a frame of several writes them all, its first included.
    void Record()
    {
        var input = World.Input;
        var samples = input.PointerSamples;
        int from = samples.Count;
        if (input.PointerDown)
        {
            int at = Math.Max(0, input.PointerPressIndex);
            Append(new PointerEvent(_frame, PointerAction.Down, true, samples[at].Position));
            from = at + 1;
        }
        else if (input.PointerHeld || input.PointerUp) from = 0;
        bool several = samples.Count - from > 1;
        for (int i = from; i < samples.Count && samples[i].Held; i++)
        {
            var p = samples[i].Position;
            if (several || p != _lastRecorded) Append(new PointerEvent(_frame, PointerAction.Move, true, p));
        }
        if (input.PointerUp) Append(new PointerEvent(_frame, PointerAction.Up, false, Vector2.Zero));
    }

    void Append(PointerEvent e)
    {
        _record.Append(PointerScript.Format(e)).Append('\n');
        if (e.Action != PointerAction.Up) _lastRecorded = e.Position;
    }

    void SaveRecording()
    {
        try
        {
            AtomicFile.WriteAllText(recordPath!, "# Bloomline pointer recording: FRAME down|move [px] X Y, FRAME up\n" + _record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Recording '{recordPath}' could not be written: {e.Message}");
        }
    }

    // ---- replay ------------------------------------------------------------------------------

    // Events of a frame are set up at the end of the frame before it; those of frame 0 take effect on frame 1.
    void Replay(int next)
    {
        var events = replay!;
        while (_replayAt < events.Count && events[_replayAt].Frame <= next)
        {
            var e = events[_replayAt++];
            if (e.Action != PointerAction.Up) _pointer = e.Pixels ? e.Position : TileToScreen((int)e.Position.X, (int)e.Position.Y);
            _held = e.Action != PointerAction.Up;
            pointerSink(_pointer, _held);
        }
    }

    /// <summary>The screen point of a tile's centre through the game camera.</summary>
    public static Vector2 TileToScreen(int x, int y)
    {
        var camera = Gameplay.Instance?.Camera;
        if (camera is null) return Vector2.Zero;
        var s = camera.WorldToScreenPoint(new Vector3(x, 0, y));
        return new Vector2(s.X, s.Y);
    }

    // ---- autoplay ----------------------------------------------------------------------------

    void Autoplay()
    {
        _auto ??= AutoplaySteps().GetEnumerator();
        if (!_auto.MoveNext()) _autoDone = true;
        else if (++_idle > StuckFrames && _autoStop is null) Stop($"nothing moved for {StuckFrames} frames while it waited for {_waitingFor}");
    }

    // Autoplay gives up: the run ends, and the reason goes into the line saying what was not done.
    void Stop(string reason)
    {
        _autoStop = reason;
        _autoDone = true;
        _quitIn = 2;
    }

    void Point(Vector2 at, bool held)
    {
        _idle = 0;
        _pointer = at;
        _held = held;
        pointerSink(at, held);
    }

    // One step per frame; each step sets the pointer of the next frame.
    IEnumerable<bool> AutoplaySteps()
    {
        while (_played < autoplayLevels)
        {
            Gameplay? gameplay;
            _waitingFor = "a level to play";
            while ((gameplay = Gameplay.Instance) is null || gameplay.state != Gameplay.State.Play || gameplay.Level is null)
                yield return true;
            for (int i = 0; i < PauseFrames; i++) yield return true;
            foreach (var step in CloseAdverts()) yield return step;
            var level = gameplay.Level;
            foreach (var route in level.routes)
            {
                if (!gameplay || gameplay.state != Gameplay.State.Play) break;
                if (route.Filled) continue;
                var path = route.correctWayPoints;
                if (path.Count < 2)
                {
                    Stop($"a route of level {Profile.Instance?.Level} has no stored solution");
                    yield break;
                }
                _waitingFor = "the hint to finish";
                while (level.InHint) yield return true;
                var start = TileToScreen(path[0].X, path[0].Y);
                // What a player would close first, then until the board takes the press where the route starts.
                while (true)
                {
                    foreach (var step in CloseInTheWay()) yield return step;
                    if (!gameplay || gameplay.state != Gameplay.State.Play || BoardFreeAt(gameplay, start)) break;
                    _waitingFor = "the board to be free (" + WhatCovers() + ")";
                    yield return true;
                }
                if (!gameplay || gameplay.state != Gameplay.State.Play) break;
                Point(start, true);
                for (int f = 0; f < FramesPerTile; f++) yield return true;
                for (int k = 1; k < path.Count; k++)
                {
                    var from = TileToScreen(path[k - 1].X, path[k - 1].Y);
                    var to = TileToScreen(path[k].X, path[k].Y);
                    for (int f = 1; f <= FramesPerTile; f++)
                    {
                        Point(Vector2.Lerp(from, to, f / (float)FramesPerTile), true);
                        yield return true;
                    }
                }
                Point(_pointer, false);
                for (int i = 0; i < PauseFrames; i++) yield return true;
            }
            // The reward screen's button, once the screen has settled.
            int waited = 0;
            while (ShownReward() is null)
            {
                if (++waited > 600)
                {
                    Stop($"level {Profile.Instance?.Level} was not won by its stored solution");
                    yield break;
                }
                yield return true;
            }
            for (int i = 0; i < PauseFrames; i++) yield return true;
            // The rating request may come up over the reward screen, before or just after the press: closed, and
            // the press given again while the reward screen still waits for it.
            for (int frames = 0; Gameplay.Instance == gameplay && frames < StuckFrames; frames++)
            {
                foreach (var step in CloseInTheWay()) yield return step;
                if (Gameplay.Instance != gameplay) break;
                if (ShownReward() is not { } reward)
                {
                    yield return true;
                    continue;
                }
                var centre = Centre(reward.nextButton!.GameObject.RectTransform!);
                Point(centre, true);
                yield return true;
                Point(centre, false);
                yield return true;
                for (int wait = 0; Gameplay.Instance == gameplay && wait < PressRetryFrames && !PopupShown(); wait++, frames++) yield return true;
            }
            _played++;
            // Wait for the next level to be on the board.
            _waitingFor = "the next level";
            while (Gameplay.Instance == gameplay || Gameplay.Instance is not { state: Gameplay.State.Play }) yield return true;
        }
        for (int i = 0; i < PauseFrames * 2; i++) yield return true;
        if (screenshotPath is not null)
        {
            ScreenCapture.CaptureScreenshot(screenshotPath);
            _quitIn = 3;
        }
        else _quitIn = 1;
    }

    const int PressRetryFrames = 120;

    static Vector2 Centre(RectTransform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        t.GetScreenCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    // The board takes a press at this point: nothing of the user interface catches it, nothing is over the gameplay screen.
    static bool BoardFreeAt(Gameplay gameplay, Vector2 at) =>
        gameplay.BoardTakesPress && EventSystem.Current.HitTest(at) is null && !EventSystem.Current.PointerCaptured;

    static bool PopupShown() => SceneManager.Instance is { VisiblePopups.Count: > 0 };

    static string WhatCovers()
    {
        var manager = SceneManager.Instance;
        if (manager is { VisiblePopups.Count: > 0 }) return "the popup " + manager.VisiblePopups[^1].GameObject.Name + " is open";
        if (EventSystem.Current.PointerCaptured) return "an advert holds the screen";
        return "a screen lies over it";
    }

    // What a player closes on the way: adverts (with their own button, once it works) and the rating request ("Not now").
    IEnumerable<bool> CloseInTheWay()
    {
        for (int round = 0; round < 8; round++)
        {
            bool closed = false;
            foreach (var step in CloseAdverts()) { closed = true; yield return step; }
            foreach (var step in CloseRatingRequest()) { closed = true; yield return step; }
            if (!closed) yield break;
        }
    }

    IEnumerable<bool> CloseRatingRequest()
    {
        var manager = SceneManager.Instance;
        if (manager is null || manager.VisiblePopups.Count == 0 || manager.VisiblePopups[^1] is not UIRate rate) yield break;
        // Let it finish coming in, so the press lands on its button.
        while (manager.CurrentAction is not null) yield return true;
        var later = rate.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "Not now" && b.IsActiveAndEnabled && b.Interactable);
        if (later is null) yield break;
        var at = Centre(later.GameObject.RectTransform!);
        Point(at, true);
        yield return true;
        Point(at, false);
        yield return true;
        while (manager.CurrentAction is not null || manager.QueuedActions.Count > 0) yield return true;
        for (int i = 0; i < PauseFrames; i++) yield return true;
    }

    // An advert over the game is waited out and closed with its own button, as a player would.
    IEnumerable<bool> CloseAdverts()
    {
        if (advertBlocking is null) yield break;
        _waitingFor = "an advert to close";
        while (advertBlocking() is { } close)
        {
            if (!float.IsNaN(close.X))
            {
                Point(close, true);
                yield return true;
                Point(close, false);
            }
            for (int i = 0; i < PauseFrames; i++) yield return true;
        }
    }

    static Reward? ShownReward()
    {
        var manager = SceneManager.Instance;
        if (manager is null || manager.CurrentAction is not null) return null;
        foreach (var scene in manager.VisibleScenes)
            if (scene is Reward r && r.nextButton is { } b && b.Interactable && r.GameObject.ActiveInHierarchy) return r;
        return null;
    }
}
