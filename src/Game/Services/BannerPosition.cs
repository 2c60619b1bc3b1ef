namespace Vesk;

/// <summary>Where the banner sits on the screen.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
}
