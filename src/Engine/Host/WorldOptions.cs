namespace Bloomline.Engine;

/// <summary>What a host hands to a new world.</summary>
public sealed class WorldOptions
{
    /// <summary>Persistent data folder (save files, stored settings, screenshots).</summary>
    public string DataPath { get; init; } = Path.Combine(Path.GetTempPath(), "engine-world-" + Environment.ProcessId);

    /// <summary>Folder that holds the resources, loaded by name.</summary>
    public string AssetsPath { get; init; } = AppContext.BaseDirectory;

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Audio output; a recording stand-in when null.</summary>
    public IAudioDevice? Audio { get; init; }

    /// <summary>Operating-system services (opening addresses, reachability); inert when null.</summary>
    public IPlatformServices? Platform { get; init; }

    /// <summary>Command-line arguments the app was started with.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = Array.Empty<string>();
}
