using Bloomline.Engine;

namespace Vesk;

/// <summary>A two-state switch graphic: shows <see cref="on"/> or <see cref="off"/>.</summary>
public sealed class CustomToggle : Component
{
    /// <summary>Shown while enabled.</summary>
    public GameObject? on;
    /// <summary>Shown while disabled.</summary>
    public GameObject? off;

    /// <summary>Shows the object of the given state and hides the other.</summary>
    public void Set(bool enabled)
    {
        on?.SetActive(enabled);
        off?.SetActive(!enabled);
    }
}
