namespace Bloomline.Rules;

/// <summary>How a level's focalLength frames its board for the gameplay camera.</summary>
public static class Framing
{
    /// <summary>Focal length, in millimetres, that frames a 5 x 5 board.</summary>
    public const float FiveByFive = 120f;

    /// <summary>
    /// The backdrop is authored for 5 x 5 and scaled by size / 5, so the view must widen by the same factor:
    /// the focal length falls as 1 / size. With a 36 mm wide sensor looking down from 20 units, 120 mm shows
    /// 6 units across, i.e. the board plus half a tile of margin on each side at 5 x 5, the same share at every size.
    /// </summary>
    public static float FocalLength(int size) => MathF.Round(FiveByFive * 5f / size, 3);
}
