using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The controller of the gameplay scene: holds the level being played, hands it every frame while the level
/// is played, and is the factory of every piece the board shows (see the Pieces part).
/// </summary>
public sealed partial class Gameplay : Component
{
    static Gameplay? _instance;

    static Gameplay() => World.OnReset(() => _instance = null);

    /// <summary>The controller of the loaded gameplay scene.</summary>
    public static Gameplay? Instance { get => _instance; set => _instance = value; }

    /// <summary>The camera that shows the board; also finds the tile under the pointer.</summary>
    public Camera? gameCamera;

    /// <summary>The finger marker that follows the pointer (a UI object); may be absent.</summary>
    public Transform? hand;

    /// <summary>Current state of the level.</summary>
    public State state;

    /// <summary>A paid hint waits to be played; read and cleared by the board.</summary>
    public bool HintClick;

    /// <summary>The instantiated level.</summary>
    public Level? Level { get; set; }

    /// <summary>The game camera.</summary>
    public Camera? Camera => gameCamera;

    protected override void Awake()
    {
        _instance = this;
        UseDefaultPieces();
    }

    protected override void Update()
    {
        if (state == State.Play) Level?.DoFrame();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
