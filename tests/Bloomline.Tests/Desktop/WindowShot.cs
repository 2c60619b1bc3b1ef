using System.Numerics;
using Bloomline.Desktop.Backend;
using Raylib_cs;

namespace Bloomline.Tests.Desktop;

/// <summary>A frame of a real window, captured through the platform's screenshot and read back as pixels.</summary>
internal sealed class WindowShot : IDisposable
{
    readonly Image _image;

    WindowShot(Image image) { _image = image; }

    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>Captures the next drawn frame of the window into a file and loads it.</summary>
    public static WindowShot Take(WindowHost host, string path)
    {
        host.World.Platform.CaptureScreenshot(path);
        host.Frame();
        Assert.True(File.Exists(path), "the screenshot was not written");
        return new WindowShot(Raylib.LoadImage(path));
    }

    /// <summary>The pixel at an engine screen point (origin bottom-left).</summary>
    public Bloomline.Engine.Color Pixel(Vector2 engine)
    {
        int x = Math.Clamp((int)engine.X, 0, _image.Width - 1);
        int y = Math.Clamp(_image.Height - 1 - (int)engine.Y, 0, _image.Height - 1);
        var c = Raylib.GetImageColor(_image, x, y);
        return new Bloomline.Engine.Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>White pixels, every second one in each direction, in a rectangle of engine screen points.</summary>
    public int CountWhite(Vector2 min, Vector2 max)
    {
        int n = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y += 2)
            for (int x = (int)min.X; x < (int)max.X; x += 2)
            {
                var p = Pixel(new Vector2(x, y));
                if (p.R > 0.9f && p.G > 0.9f && p.B > 0.9f) n++;
            }
        return n;
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
