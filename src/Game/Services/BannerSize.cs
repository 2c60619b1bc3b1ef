namespace Vesk;

/// <summary>Banner sizes of the ad mediation service.</summary>
public enum BannerSize
{
    /// <summary>The standard banner (320 × 50 points).</summary>
    Banner = 0,
    Large = 1,
    Rectangle = 2,
    Smart = 3,
}
