namespace Bloomline.Rules;

/// <summary>One route of a level file.</summary>
public sealed record RouteData(GridPos Src, GridPos Des, RouteColor Color, IReadOnlyList<GridPos> CorrectWayPoints);
