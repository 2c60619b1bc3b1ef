using Bloomline.Engine;

namespace Vesk;

/// <summary>Remembered facts about the player, kept in the stored settings.</summary>
public sealed class Statistics : Singleton<Statistics>
{
    const string RatingKey = "RatingRequestShown";

    bool ratingRequestShown;

    protected override void Awake() => ratingRequestShown = PlayerPrefs.GetInt(RatingKey, 0) > 0;

    /// <summary>The rating request has been shown to the player.</summary>
    public bool RatingRequestShown
    {
        get => ratingRequestShown;
        set { ratingRequestShown = value; PlayerPrefs.SetInt(RatingKey, value ? 1 : 0); }
    }
}
