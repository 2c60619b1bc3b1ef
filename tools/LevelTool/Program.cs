using Bloomline.Rules;
namespace Bloomline.LevelTool;

/// <summary>Entry point of the level tool.</summary>
public static class Program
{
    /// <summary>Runs one command and returns its exit code.</summary>
    public static int Main(string[] args) => Cli.Run(args, Console.Out, Console.Error);
}
