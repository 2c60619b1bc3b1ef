namespace Bloomline.Rules;

/// <summary>A level file that cannot be read into level data.</summary>
public sealed class LevelFormatException(string message) : Exception(message);
