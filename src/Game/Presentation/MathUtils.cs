/// <summary>Angle helpers.</summary>
public static class MathUtils
{
    /// <summary>The angle brought into 0–360 degrees by whole turns (360 stays 360).</summary>
    public static float Clamp360(float angle)
    {
        while (angle < 0f) angle += 360f;
        while (angle > 360f) angle -= 360f;
        return angle;
    }
}
