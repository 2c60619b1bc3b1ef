using Bloomline.Engine;

namespace Bloomline.Desktop;

/// <summary>Counts clicks on the test scene's button, plays a sound for each and shows the count.</summary>
public sealed class TestSceneController : Component
{
    public AudioSource? Sound { get; set; }
    public Text? Status { get; set; }

    /// <summary>Clicks seen so far.</summary>
    public int Clicks { get; private set; }

    protected override void Start() => Show();

    public void OnButton()
    {
        Clicks++;
        Sound?.PlayOneShot(Resources.Load<AudioClip>("Sound/connect"));
        Show();
    }

    void Show()
    {
        if (Status is not null) Status.Value = Clicks == 0 ? "Click the button" : $"Clicks: {Clicks}";
    }
}
