/*
 * Searches the disk for an assets/Resources folder afresh on each call, caching nothing, and
 * returns the first match.
 */
namespace Bloomline.Desktop.Backend;

/// <summary>Finds the resources folder: next to the executable, else the repository's when run from source.</summary>
public static class AssetsLocator
{
    static readonly string[] Relative = ["assets", "Resources"];

    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
        if (Directory.Exists(beside)) return beside;
        // Each start is climbed to its root in turn, so a match above the executable beats one
        // above the working directory.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, Path.Combine(Relative));
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        // With no match the caller gets a path that did not exist when checked, not null or an
        // exception.
        return beside;
    }
}
