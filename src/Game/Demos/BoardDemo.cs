/*
 * Plays one level by itself and can draw strokes on it from the command line. Read turns the
 * argument list into an Arguments record; CheckArguments uses it to refuse bad input early, and
 * Build uses it again before it registers and loads the scene. OpenOrRefuse turns a level that
 * will not load into one ArgumentException. The scene callback sets up camera, light, backdrop and
 * Gameplay, then adds KeepPlaying and, when there are strokes, ScriptedStrokes. That last
 * component feeds the strokes to the loaded level's touch methods over successive frames.
 */
using System.Globalization;
using System.Numerics;
using Bloomline.Engine;

namespace Vesk.Demos;

/// <summary>
/// One level on its own, played with the mouse: the game camera framed by the level's focal length, soft
/// light and the board's backdrop. Strokes given with --draw are drawn by themselves, tile by tile, through
/// the screen points of the tiles, so states of the board can be shown without a hand on the mouse.
/// </summary>
public sealed class BoardDemo : IDemo
{
    public const string SceneName = "BoardDemo";

    static readonly Color Sky = new(0.62f, 0.8f, 0.84f, 1f);

    /// <summary>
    /// DemoCatalog.Find compares this with the requested name exactly, case included.
    /// </summary>
    public string Name => "board";

    public string Usage => "board LEVELFILE [--draw \"x,y x,y …\"]… [--step FRAMES] [--hold]: a level file (path or resource name like Levels/Level_001); each --draw is one stroke drawn by itself, --hold keeps the last one pressed";

    // The demo's arguments once read: the level and the strokes to draw.
    sealed record Arguments(string Level, List<Vector2Int[]> Strokes, int Step, bool Hold);

    /// <summary>
    /// The level has to be the first argument; options follow in any order, and each --draw adds
    /// one more stroke to the list in the order given.
    /// </summary>
    static Arguments Read(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("--demo board takes a level file first (a .json path or a name like Levels/Level_001)");
        var strokes = new List<Vector2Int[]>();
        int step = 2;
        bool hold = false;
        for (int i = 1; i < args.Count; i++)
        {
            // The guarded --draw and --step cases match only when a value follows. Without one,
            // the unguarded cases further down match instead and refuse, so args[++i] stays inside
            // the list.
            switch (args[i])
            {
                // The next argument is taken as the value whatever it starts with, so "-2,0 -1,0"
                // is not mistaken for an option.
                case "--draw" when i + 1 < args.Count: strokes.Add(ParseStroke(args[++i])); break;
                case "--step" when i + 1 < args.Count:
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out step) || step < 1)
                        throw new ArgumentException("--demo board: --step takes a whole number of frames above 0");
                    break;
                case "--hold": hold = true; break;
                case "--draw": throw new ArgumentException("--demo board: --draw takes grid points like \"-2,0 -1,0\"");
                case "--step": throw new ArgumentException("--demo board: --step takes a whole number of frames above 0");
                default:
                    throw new ArgumentException($"--demo board takes LEVELFILE [--draw \"x,y …\"]… [--step N] [--hold], not '{args[i]}'"
                        + (args[i].StartsWith("--", StringComparison.Ordinal) ? " (the app's flags go before --demo)" : ""));
            }
        }
        return new Arguments(args[0], strokes, step, hold);
    }

    public void CheckArguments(IReadOnlyList<string> args)
    {
        // Read goes through the whole list, so a malformed stroke or step is refused here even
        // though only the level is used.
        var level = Read(args).Level;
        // A level by resource name is looked up once the world exists; a file is read now.
        if (IsFile(level)) OpenOrRefuse(level);
    }

    public void Build(World world, IReadOnlyList<string> args)
    {
        var (file, strokes, step, hold) = Read(args);
        LevelAsset.Register(world);
        // Opened before the scene is registered, so a refused level throws out of Build with no
        // demo scene registered or loaded.
        var template = OpenOrRefuse(file);

        world.Scenes.Register(SceneName, _ =>
        {
            RenderSettings.AmbientLight = new Color(0.62f, 0.64f, 0.7f, 1f);
            var camera = new GameObject("Game Camera").AddComponent<Camera>();
            camera.GameObject.Tag = "MainCamera";
            camera.BackgroundColor = Sky;
            BoardView.Place(camera, template.Size, template.FocalLength);

            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Transform.Rotation = Mathf.LookRotation(new Vector3(-0.35f, -1f, 0.55f));
            sun.Color = new Color(1f, 0.97f, 0.9f, 1f);
            sun.Intensity = 0.95f;

            var backdrop = new GameObject("Backdrop");
            backdrop.Transform.Position = BoardView.Centre(template.Size);
            backdrop.AddComponent<MeshFilter>().SharedMesh = PieceAssets.BackdropMesh(template.Size);
            backdrop.AddComponent<MeshRenderer>().SharedMaterial = PieceAssets.Default.BackdropMaterial;

            var gameplay = new GameObject("Gameplay").AddComponent<Gameplay>();
            gameplay.gameCamera = camera;
            // The strokes are played on the level that LoadLevel returns, not on the template.
            var level = gameplay.LoadLevel(template);
            gameplay.GameObject.AddComponent<KeepPlaying>();
            if (strokes.Count > 0)
            {
                var script = gameplay.GameObject.AddComponent<ScriptedStrokes>();
                script.Setup(level, camera, strokes, step, hold);
            }
        });
        world.Scenes.LoadImmediate(SceneName);
    }

    // The loader's refusal becomes the one line of the demo's refusal.
    static Level OpenOrRefuse(string level)
    {
        // Open would look up a missing .json path as a resource name, so it is refused here with a
        // message that says the file is absent.
        if (IsFile(level) && !File.Exists(level)) throw new ArgumentException($"--demo board: no level file '{level}'");
        string? fault = null;
        // Keeps the first error logged while the level loads; later ones do not replace it.
        void Catch(LogEntry e) { if (e.Level == LogLevel.Error) fault ??= e.Message; }
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        Log.MessageLogged += Catch;
        try
        {
            if (Open(level) is { } template) return template;
        }
        finally
        {
            // Runs on success, on failure and on an exception, so the handler does not stay
            // subscribed and the console setting returns to what it was before.
            Log.MessageLogged -= Catch;
            Log.ToConsole = console;
        }
        throw new ArgumentException(fault is null
            ? $"--demo board: no level '{level}' (a .json path or a name like Levels/Level_001)"
            : $"--demo board: the level '{level}' cannot be played: {fault}");
    }

    static bool IsFile(string level) => level.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    static Level? Open(string file)
    {
        // A file on disk is loaded under a resource name made from its bare file name:
        // "some/dir/Test.json" becomes the folder prefix plus "Test". The result is null when
        // nothing loads or it has no Level component.
        if (IsFile(file) && File.Exists(file))
            return LevelAsset.Load(file, LevelAsset.Folder + Path.GetFileNameWithoutExtension(file))?.GetComponent<Level>();
        // The folder prefix is added only when missing, so a name works with or without it.
        return LevelAsset.Find(file.StartsWith(LevelAsset.Folder, StringComparison.Ordinal) ? file : LevelAsset.Folder + file);
    }

    static Vector2Int[] ParseStroke(string text)
    {
        // Repeated spaces are dropped: "-2,0  -1,0" gives the two points (-2, 0) and (-1, 0). Text
        // with no points at all is refused.
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) throw new ArgumentException("--demo board: --draw takes grid points like \"-2,0 -1,0\"");
        var points = new Vector2Int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var xy = parts[i].Split(',');
            if (xy.Length != 2
                || !int.TryParse(xy[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int x)
                || !int.TryParse(xy[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int y))
                throw new ArgumentException($"--demo board: --draw takes grid points x,y, not '{parts[i]}'");
            points[i] = new Vector2Int(x, y);
        }
        return points;
    }

    /// <summary>A sandbox goes on after a win: the water runs to the end and the board stays playable.</summary>
    sealed class KeepPlaying : Component
    {
        /// <summary>
        /// Puts a won game back to Play in the same frame's LateUpdate, so the message is logged
        /// once for each time the state becomes Win.
        /// </summary>
        protected override void LateUpdate()
        {
            var gameplay = Gameplay.Instance;
            if (gameplay is null || gameplay.state != Gameplay.State.Win) return;
            Log.Info("Board demo: level complete");
            gameplay.state = Gameplay.State.Play;
        }
    }

    /// <summary>Draws the strokes through the board's drawing operations, one point every few frames.</summary>
    sealed class ScriptedStrokes : Component
    {
        Level? _level;
        Camera? _camera;
        List<Vector2Int[]> _strokes = new();
        int _step;
        bool _hold;
        /// <summary>
        /// Index of the current stroke, index of its next point, and frames still to wait before
        /// the next action.
        /// </summary>
        int _stroke, _point, _wait;

        public void Setup(Level level, Camera camera, List<Vector2Int[]> strokes, int step, bool hold)
        {
            _level = level;
            _camera = camera;
            _strokes = strokes;
            _step = step;
            _hold = hold;
        }

        protected override void Update()
        {
            if (_level is null || _camera is null || _stroke >= _strokes.Count) return;
            if (_wait-- > 0) return;
            // With a step of 2 the wait is set to 1, so one frame is skipped and actions fall on
            // every second frame; a step of 1 acts on each frame.
            _wait = _step - 1;
            var stroke = _strokes[_stroke];
            if (_point < stroke.Length)
            {
                var p = stroke[_point];
                // A grid point's Y is the world's Z on the ground plane: (-2, 3) becomes (-2, 0,
                // 3). The depth that the projection puts in Z is then cleared.
                var screen = _camera.WorldToScreenPoint(new Vector3(p.X, 0, p.Y));
                screen.Z = 0;
                if (_point == 0) _level.TouchDown(screen);
                else _level.TouchDrag(screen);
                _point++;
                return;
            }
            // Lifting takes a turn of its own after the last point. A two-point stroke with step 2
            // goes down at frame 0, drags at 2 and lifts at 4, and the next one starts at 6. With
            // hold, the last stroke ends without TouchUp and stays pressed.
            bool last = _stroke == _strokes.Count - 1;
            if (!(last && _hold)) _level.TouchUp();
            _stroke++;
            _point = 0;
        }
    }
}
