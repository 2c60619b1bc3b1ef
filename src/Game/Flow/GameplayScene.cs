namespace Vesk;

/// <summary>The gameplay scene's screen: takes no data and ignores the back key while a level is played.</summary>
public sealed partial class GameplayScene : Scene
{
    /// <summary>Width of designer screenshots of the board.</summary>
    public int resWidth = 1920;

    /// <summary>Height of designer screenshots of the board.</summary>
    public int resHeight = 1080;

    public override void Init(object? data) { }

    public override void OnBackButtonPressed() { }
}
