namespace Bloomline.Desktop.Backend;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    public string Title { get; init; } = "Bloomline";
    public string DataPath { get; init; } = "";
    public string AssetsPath { get; init; } = "";
    public IReadOnlyList<string> Arguments { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Work started before the window that the world must not overlap: waited for once the window is open, before
    /// the world is made. A failure is logged once, and what the work would have done is left to the main thread.
    /// </summary>
    public Task? Prepared { get; init; }

    /// <summary>Play through the sound card (false: record only, for tests).</summary>
    public bool Audio { get; init; } = true;
}
