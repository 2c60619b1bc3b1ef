/*
 * Compares two independent routes to the same number: RaylibRenderer works out a size in pixels
 * from a world matrix, a viewing distance and a pixels-per-unit factor, while Camera projects the
 * two ends of a line of that length to the screen. Perspective and orthographic cameras go through
 * the same comparison, tilted and level. A separate case pins the value returned for a point
 * behind the eye, where no projection can serve as the reference.
 */
using System.Numerics;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;

namespace Bloomline.Tests.Desktop;

/// <summary>The renderer picks a mesh's detail from its size on screen: that size must be what the camera shows.</summary>
public sealed class ScreenSizeTests : IDisposable
{
    readonly EngineFixture _fx = new(width: 540, height: 960);

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(false, 60f, 0f, 1f, 10f)]
    [InlineData(false, 60f, 0f, 0.5f, 10f)]
    [InlineData(false, 35f, 25f, 1f, 6f)] // a tilted camera, as the game's looks at the board
    [InlineData(false, 35f, 25f, 2f, 18f)]
    [InlineData(true, 0f, 0f, 1f, 10f)]
    [InlineData(true, 0f, 40f, 3f, 30f)]
    public void A_length_across_the_view_covers_the_pixels_the_camera_projects_it_to(bool orthographic, float fov, float tilt, float scale, float distance)
    {
        // The camera is off the origin and turned, and the centre sits 0.7 to its right, so a
        // formula that only holds on the view axis or for an unrotated camera would not agree.
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 7f;
        if (!orthographic) cam.FieldOfView = fov;
        cam.Transform.Position = new Vector3(1f, 2f, -3f);
        cam.Transform.Rotation = Mathf.Euler(tilt, 10f, 0f);
        var forward = cam.Transform.Forward;
        var up = cam.Transform.Up;
        var centre = cam.Transform.Position + forward * distance + cam.Transform.Right * 0.7f;
        // A unit mesh scaled and turned, at the centre.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Mathf.Euler(0f, 30f, 15f)) * Matrix4x4.CreateTranslation(centre);

        float ppu = RaylibRenderer.PixelsPerUnit(cam.PixelRect.W, cam.ProjectionMatrix);
        float size = RaylibRenderer.ScreenSize(1f, world, centre, cam.Transform.Position, forward, ppu, orthographic);

        // Both ends lie along the camera's own up, so they share one depth and perspective does
        // not foreshorten the length: scale 2 puts them 1 unit either side of the centre.
        var a = cam.WorldToScreenPoint(centre - up * (scale * 0.5f));
        var b = cam.WorldToScreenPoint(centre + up * (scale * 0.5f));
        float projected = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        Assert.True(projected > 5f, $"the length covers only {projected} pixels");
        // The tolerance is relative: 200 projected pixels allow a difference of 2.
        Assert.Equal(projected, size, projected * 0.01f);
    }

    [Fact]
    public void What_lies_behind_the_camera_keeps_its_full_detail()
    {
        var size = RaylibRenderer.ScreenSize(1f, Matrix4x4.Identity, new Vector3(0, 0, -2f), Vector3.Zero, Vector3.UnitZ, 800f, orthographic: false);
        Assert.Equal(float.MaxValue, size);
    }
}
