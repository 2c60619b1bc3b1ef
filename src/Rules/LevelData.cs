namespace Bloomline.Rules;

/// <summary>The design data of one level file.</summary>
public sealed record LevelData(int Size, float FocalLength, float TimeShowHint, float TimeShowNextHint, IReadOnlyList<RouteData> Routes);
