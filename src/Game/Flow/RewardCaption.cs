using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>Names the level just won on the reward screen.</summary>
public sealed class RewardCaption : Component
{
    /// <summary>The caption.</summary>
    public Text? label;

    // Read once: the level number rises as soon as the next button is pressed.
    protected override void Start()
    {
        if (label is not null && Profile.Instance is { } profile)
            label.Value = "Level " + profile.Level.ToString(CultureInfo.InvariantCulture) + " complete";
    }
}
