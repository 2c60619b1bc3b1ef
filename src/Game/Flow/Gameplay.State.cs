namespace Vesk;

public sealed partial class Gameplay
{
    /// <summary>States of a level; this game never enters Pause.</summary>
    public enum State
    {
        None = 0,
        Init = 1,
        Play = 2,
        Pause = 3,
        Win = 4,
    }
}
