namespace Bloomline.Rules;

/// <summary>Which boards count as solved.</summary>
public enum SolveRule
{
    /// <summary>The game's own rule: every route joins its ends; tiles may stay empty.</summary>
    Game,

    /// <summary>The classic rule: every route joins its ends and every tile is covered.</summary>
    Classic,
}
