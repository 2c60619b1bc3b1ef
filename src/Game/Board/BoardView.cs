using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// How the game camera looks at a board: from in front and above, pitched down <see cref="Pitch"/> degrees,
/// <see cref="Distance"/> units from the board's centre. With the physical camera's horizontal gate fit the view
/// is 36 · Distance / focalLength units wide there, so the levels' focal length 600 / N shows an N × N board
/// across 1 / 1.2 of the screen's width.
/// </summary>
public static class BoardView
{
    /// <summary>Degrees the camera looks down from the horizontal.</summary>
    public const float Pitch = 60f;

    /// <summary>Distance from the camera to the board's centre.</summary>
    public const float Distance = 20f;

    /// <summary>The centre of an N × N board: odd boards are centred on the origin, even ones half a tile off it.</summary>
    public static Vector3 Centre(int n) => n % 2 == 0 ? new Vector3(0.5f, 0, 0.5f) : Vector3.Zero;

    /// <summary>Places a camera to look at an N × N board with a focal length.</summary>
    public static void Place(Camera camera, int n, float focalLength)
    {
        var rotation = Mathf.Euler(Pitch, 0, 0);
        camera.Transform.Rotation = rotation;
        camera.Transform.Position = Centre(n) - Vector3.Transform(Vector3.UnitZ, rotation) * Distance;
        camera.UsePhysicalProperties = true;
        camera.GateFit = GateFit.Horizontal;
        camera.HorizontalFitMaxAspect = 1080f / 1920f;
        camera.FocalLength = focalLength;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 100f;
    }
}
