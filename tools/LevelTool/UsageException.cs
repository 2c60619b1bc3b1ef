using Bloomline.Rules;
namespace Bloomline.LevelTool;

/// <summary>Bad command-line input; the message is shown to the user as one line.</summary>
public sealed class UsageException(string message) : Exception(message);
