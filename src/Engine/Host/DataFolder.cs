namespace Bloomline.Engine;

/// <summary>Finds the persistent data folder of an app.</summary>
public static class DataFolder
{
    /// <summary>The variable that overrides the data folder.</summary>
    public const string EnvironmentVariable = "BLOOMLINE_DATA_DIR";

    /// <summary>
    /// Resolves the folder: an explicit path (from --data-dir) first, then the environment variable,
    /// then the per-user data directory of the platform for <paramref name="appName"/>.
    /// </summary>
    public static string Resolve(string appName, string? explicitPath)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        string root;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrWhiteSpace(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, appName);
    }
}
