using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Desktop;

/// <summary>The seam between the app and the game: registers the game's scenes and loads the first one.</summary>
public static class GameEntry
{
    /// <summary>The exit code the run asks for: 0, or 1 when a file named on the command line was refused.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>The driver of autoplay, replays, recordings and board dumps, when one of them was asked for.</summary>
    public static PlayDriver? Driver { get; private set; }

    /// <summary>
    /// Registers and loads the first scene into a world that the host is about to run. <paramref name="pointer"/>
    /// sets the pointer of the next frame for autoplay and replays (screen pixels, origin bottom-left); by
    /// default the world's input is set directly, which serves a headless host.
    /// </summary>
    public static void Start(World world, CommandLine cl, Action<Vector2, bool>? pointer = null)
    {
        ExitCode = 0;
        Driver = null;
        int autoplay = cl.GetInt("--autoplay", 0);
        string? levelFile = cl.Get("--level-file");
        string? replayFile = cl.Get("--replay");
        List<PointerEvent>? replay = null;

        LevelAsset.Register(world);
        if (levelFile is not null && !CheckLevelFile(levelFile)) { Refuse(world); return; }
        if (replayFile is not null && (replay = ReadReplay(replayFile)) is null) { Refuse(world); return; }

        AssetManager.LevelFile = levelFile is null ? null : Path.GetFullPath(levelFile);
        GameScenes.Register(world, cl.Has("--designer"));
        world.Scenes.LoadImmediate(GameScenes.FirstScene);

        if (cl.Get("--level") is not null)
        {
            int level = cl.GetInt("--level", 1);
            if (Profile.Instance is { } profile) profile.Level = level;
        }

        string? record = cl.Get("--record"), dump = cl.Get("--dump-board");
        if (autoplay > 0 || replay is not null || record is not null || dump is not null)
        {
            var driver = new GameObject("PlayDriver").AddComponent<PlayDriver>();
            if (pointer is not null) driver.pointerSink = pointer;
            driver.advertBlocking = AdvertOnScreen;
            driver.autoplayLevels = replay is null ? autoplay : 0;
            driver.replay = replay;
            driver.recordPath = record is null ? null : Path.GetFullPath(record);
            driver.dumpPath = dump is null ? null : Path.GetFullPath(dump);
            driver.screenshotPath = cl.Get("--screenshot") is { } shot ? Path.GetFullPath(shot) : null;
            if (replay is not null && autoplay > 0) Log.Warning("--replay drives the pointer; --autoplay is ignored");
            Driver = driver;
        }
    }

    // The desktop ad network's advert, if one is on screen: NaN until it can be closed, then its close button.
    static Vector2? AdvertOnScreen()
    {
        var panel = EngineObject.FindObjectOfType<Services.AdPanel>();
        if (panel is null || !panel.GameObject.ActiveInHierarchy) return null;
        // A closing advert fades out and lets the pointer through: pressing again would reach what lies below.
        if (!panel.CanClose || panel.GameObject.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return new Vector2(float.NaN);
        var corners = new Vector2[4];
        panel.CloseButton.GetScreenCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    static void Refuse(World world)
    {
        ExitCode = 1;
        world.RequestQuit();
    }

    // The board's loader reports a bad file in one error line of its own.
    static bool CheckLevelFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Level file '{path}' does not exist");
            return false;
        }
        return LevelAsset.Load(path, AssetManager.LevelFileName(path)) is not null;
    }

    static List<PointerEvent>? ReadReplay(string path)
    {
        try
        {
            return PointerScript.ReadFile(path);
        }
        catch (FormatException e)
        {
            Log.Error($"Replay file '{path}' {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay file '{path}' cannot be read: {LogText.Excerpt(e.Message, 120)}");
        }
        return null;
    }
}
