namespace Bloomline.Rules;

/// <summary>Difficulty figures of one level.</summary>
/// <param name="Figure">The grade: mean log2(1 + choices) the solver meets before its first solution.</param>
/// <param name="Nodes">Mean tiles placed (forced or chosen, wasted work included) in those runs.</param>
/// <param name="Choices">Choices in the solver's own move order: 0 means forced moves alone solve the level.</param>
/// <param name="Size">Board size.</param>
/// <param name="Routes">Number of routes.</param>
public sealed record Grade(double Figure, double Nodes, long Choices, int Size, int Routes);
