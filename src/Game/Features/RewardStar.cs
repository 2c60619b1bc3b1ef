using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>The star beside the reward screen's word, shown when the level just won was solved perfectly.</summary>
public sealed class RewardStar : Component
{
    /// <summary>Whether the last won level earned its star.</summary>
    public static bool LastWinPerfect { get; set; }

    static RewardStar() => World.OnReset(() => LastWinPerfect = false);

    public GameObject? star;

    protected override void Start() => star?.SetActive(LastWinPerfect);

    /// <summary>Adds the (hidden) star to a reward card.</summary>
    public static void AddTo(Transform card, GameObject screen)
    {
        var icon = MenuStyle.Icon(card, "star", new Vector2(120, 120), MenuStyle.Sun);
        icon.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-110, -100), new Vector2(120, 120));
        icon.GameObject.SetActive(false);
        screen.AddComponent<RewardStar>().star = icon.GameObject;
    }
}
