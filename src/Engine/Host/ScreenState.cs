namespace Bloomline.Engine;

/// <summary>The window's size in pixels, kept current by the host.</summary>
public sealed class ScreenState
{
    internal ScreenState(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; } = 96f;

    /// <summary>Bumped on every size change.</summary>
    public int Version { get; private set; }

    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
        Version++;
    }
}

/// <summary>The current world's screen, for game code.</summary>
public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
    public static float Dpi => World.Current.Screen.Dpi;
}
