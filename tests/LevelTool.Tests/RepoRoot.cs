namespace Bloomline.LevelTool.Tests;

/// <summary>Locates the repository from the test's base directory.</summary>
internal static class RepoRoot
{
    /// <summary>The folder that holds Bloomline.slnx.</summary>
    public static string Path => RepoPaths.FindRepoRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no Bloomline.slnx above " + AppContext.BaseDirectory);

    /// <summary>The shipped resources folder.</summary>
    public static string Resources => System.IO.Path.Combine(Path, "assets", "Resources");

    /// <summary>The copied test fixtures.</summary>
    public static string Fixtures => System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures");
}
