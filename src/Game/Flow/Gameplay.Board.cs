using Bloomline.Engine;

namespace Vesk;

// What the board's own tests use of the controller; the level flow proper is in the Flow part.
public sealed partial class Gameplay
{
    /// <summary>Calls of <see cref="Win"/>, ignored ones included.</summary>
    internal int winCalls;

    /// <summary>True on the first level: the hint plays by itself (never in a puzzle made on the spot, whatever the profile's level).</summary>
    public static bool Tutorial => (Config.Instance?.Tutorial ?? false) && !PuzzleMode.Active;

    /// <summary>
    /// Instantiates a level asset under this object, builds its board, gives the camera the level's focal
    /// length and starts play.
    /// </summary>
    public Level LoadLevel(Level asset)
    {
        state = State.Init;
        var level = Instantiate(asset, Transform);
        Level = level;
        level.Init();
        ConfigCamera();
        state = State.Play;
        return level;
    }
}
