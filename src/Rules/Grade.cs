namespace Bloomline.Rules;

/// <summary>Difficulty figures of one level.</summary>
/// <param name="Figure">The grade: mean log2(1 + branching points) the game-rule solver meets before its first solution.</param>
/// <param name="GameNodes">Mean tiles placed (forced or chosen, wasted work included) in those runs.</param>
/// <param name="ClassicGuesses">Branching points of the classic-rule search proving the solution unique.</param>
/// <param name="Size">Board size.</param>
/// <param name="Routes">Number of routes.</param>
public sealed record Grade(double Figure, double GameNodes, long ClassicGuesses, int Size, int Routes);
