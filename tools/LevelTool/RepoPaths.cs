using Bloomline.Rules;
namespace Bloomline.LevelTool;

/// <summary>Finds the repository's resources folder.</summary>
public static class RepoPaths
{
    /// <summary>The folder holding Bloomline.slnx, walking up from <paramref name="start"/>; null when none does.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(start)); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Bloomline.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>assets/Resources of the repository around the current folder, or the current folder itself.</summary>
    public static string DefaultResources()
    {
        var root = FindRepoRoot(Environment.CurrentDirectory);
        return root is null ? Environment.CurrentDirectory : Path.Combine(root, "assets", "Resources");
    }

    /// <summary>Where build-set keeps its pools of generated levels: a folder git ignores at the repository root.</summary>
    public static string DefaultWork()
    {
        var root = FindRepoRoot(Environment.CurrentDirectory) ?? Environment.CurrentDirectory;
        return Path.Combine(root, ".levelset-work");
    }

    /// <summary>The level report, docs/levels.md of the repository, or nothing outside one.</summary>
    public static string DefaultDocs()
    {
        var root = FindRepoRoot(Environment.CurrentDirectory);
        return root is null ? "" : Path.Combine(root, "docs", "levels.md");
    }
}
