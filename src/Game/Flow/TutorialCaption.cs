using Bloomline.Engine;

namespace Vesk;

/// <summary>Shows a how-to-play caption on the tutorial level only.</summary>
public sealed class TutorialCaption : Component
{
    /// <summary>The caption.</summary>
    public GameObject? caption;

    protected override void Start() => caption?.SetActive(Gameplay.Tutorial);
}
