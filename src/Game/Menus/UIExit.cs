using Bloomline.Engine;

namespace Vesk;

/// <summary>Asks whether to leave the game: back closes it, exit quits the app.</summary>
public class UIExit : Popup
{
    /// <summary>Closes the popup.</summary>
    public void Back() => SceneManager.Instance?.ClosePopup();

    /// <summary>Quits the app.</summary>
    public void Exit() => Application.Quit();

    public override void OnBackButtonPressed() => SceneManager.Instance?.ClosePopup();
}
