namespace Bloomline.Rules;

/// <summary>One level of the shipped set, in play order.</summary>
/// <param name="Name">Resource name, e.g. Levels/Level_001.</param>
/// <param name="Level">The level data.</param>
/// <param name="Grade">Its difficulty figures.</param>
/// <param name="Flag">Its flag in LevelInfo: set on the first level of each board size.</param>
public sealed record ShippedLevel(string Name, LevelData Level, Grade Grade, bool Flag);
