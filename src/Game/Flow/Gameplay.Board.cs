using Bloomline.Engine;

namespace Vesk;

// What the board needs of the controller today; the level flow (start, buttons, exits, hint hand) grows here.
public sealed partial class Gameplay
{
    /// <summary>Calls of <see cref="Win"/>, ignored ones included.</summary>
    internal int winCalls;

    /// <summary>True on the first level: the hint plays by itself.</summary>
    public static bool Tutorial => Config.Instance?.Tutorial ?? false;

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

    /// <summary>The camera's physical focal length becomes the level's.</summary>
    public void ConfigCamera()
    {
        if (gameCamera is null || Level is null) return;
        gameCamera.UsePhysicalProperties = true;
        gameCamera.FocalLength = Level.FocalLength;
    }

    /// <summary>Moves the finger marker to a screen position.</summary>
    public void SetHandPosition(System.Numerics.Vector3 pos)
    {
        if (hand is not null) hand.Position = pos;
    }

    /// <summary>Shows the finger marker.</summary>
    public void ActiveHand() => hand?.GameObject.SetActive(true);

    /// <summary>Shows the marker pressed.</summary>
    public void HandDown() => SetHandPressed(true);

    /// <summary>Shows the marker lifted.</summary>
    public void HandUp() => SetHandPressed(false);

    void SetHandPressed(bool pressed)
    {
        var button = hand?.GameObject.GetComponentInChildren<Selectable>(includeInactive: true);
        if (button is not null) button.Interactable = !pressed;
    }

    /// <summary>Hides the hint hand's object.</summary>
    public void HideHint() { }

    /// <summary>The level is won: play stops; a second call is ignored.</summary>
    public void Win()
    {
        winCalls++;
        if (state == State.Win) return;
        state = State.Win;
    }
}
