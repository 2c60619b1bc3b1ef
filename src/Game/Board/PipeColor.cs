using Bloomline.Engine;

namespace Vesk;

/// <summary>Tints a piece in its route's colour and shows the parts of its end: fountain, small flower or grown flower.</summary>
public sealed class PipeColor : Component
{
    /// <summary>Parts tinted with the route's colour.</summary>
    public Renderer[] meshs = [];

    /// <summary>A further tinted part, shown only at the source end.</summary>
    public Renderer? connected;

    /// <summary>The fountain shown at the source end.</summary>
    public GameObject? fountain;

    /// <summary>The small flower of a target end.</summary>
    public GameObject? babyFlower;

    /// <summary>The grown flower of a target end.</summary>
    public GameObject? adultFlower;

    /// <summary>Tints the piece and shows the parts of a source end (isFountain) or a target end.</summary>
    public void UpdateColor(Color color, bool isFountain)
    {
        for (int i = 0; i < meshs.Length; i++) VeskUtils.SetInstacingColor(meshs[i], color);
        if (connected is not null) VeskUtils.SetInstacingColor(connected, color);
        if (babyFlower is null || fountain is null) return;
        babyFlower.SetActive(!isFountain);
        fountain.SetActive(isFountain);
        connected?.GameObject.SetActive(isFountain);
    }

    /// <summary>Shows the grown flower.</summary>
    public void Active()
    {
        if (adultFlower is null) return;
        adultFlower.SetActive(true);
        babyFlower?.SetActive(false);
    }

    /// <summary>Shows the small flower.</summary>
    public void Deative()
    {
        if (adultFlower is null) return;
        adultFlower.SetActive(false);
        babyFlower?.SetActive(true);
    }
}
