using System.Collections;
using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>Asks for a rating; 4 or 5 opens the app's store page. Thanks the player and closes itself after 1 s.</summary>
public class UIRate : Popup
{
    /// <summary>Game seconds between a rating and the popup's close.</summary>
    public const float ThanksSeconds = 1f;

    /// <summary>The thank-you message and its button.</summary>
    public Button? thankButton;
    /// <summary>The rating controls; the first three are hidden after a rating.</summary>
    public GameObject[] buttons = [];

    protected override void OnEnable()
    {
        thankButton?.GameObject.SetActive(false);
        SetControls(true);
    }

    /// <summary>Records a rating of <paramref name="count"/>; 4 or more opens the store page.</summary>
    public void Rate(int count)
    {
        Analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, "rate_select_{0}", count));
        if (count > 3) Application.OpenURL(MenuLinks.StorePage);
        thankButton?.GameObject.SetActive(true);
        SetControls(false);
        StartCoroutine(CloseLater());
    }

    /// <summary>Closes the popup.</summary>
    public void Close() => SceneManager.Instance?.ClosePopup();

    public override void OnBackButtonPressed() => SceneManager.Instance?.ClosePopup();

    void SetControls(bool visible)
    {
        for (int i = 0; i < 3 && i < buttons.Length; i++) buttons[i]?.SetActive(visible);
    }

    IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(ThanksSeconds);
        SceneManager.Instance?.ClosePopup();
    }
}
