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

    /// <summary>Play through the sound card (false: record only, for tests).</summary>
    public bool Audio { get; init; } = true;
}
