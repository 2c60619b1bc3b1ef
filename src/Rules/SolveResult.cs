namespace Bloomline.Rules;

/// <summary>Outcome of a solver run.</summary>
public sealed class SolveResult
{
    /// <summary>Solutions found, capped at the requested limit.</summary>
    public required int Count { get; init; }

    /// <summary>True when the count reached the limit, so there may be more.</summary>
    public required bool LimitReached { get; init; }

    /// <summary>True when the node budget ran out before the search finished.</summary>
    public required bool BudgetExhausted { get; init; }

    /// <summary>Search nodes visited (every placed tile, forced or chosen).</summary>
    public required long Nodes { get; init; }

    /// <summary>Branching nodes visited: places where more than one move was open.</summary>
    public required long Guesses { get; init; }

    /// <summary>The first solution found: each route's tiles from source to target, or null.</summary>
    public required IReadOnlyList<IReadOnlyList<GridPos>>? First { get; init; }

    /// <summary>The solutions found, at most two, in the order found.</summary>
    public IReadOnlyList<IReadOnlyList<IReadOnlyList<GridPos>>> Found { get; init; } = [];

    /// <summary>The outcome of a search that keeps every solution it counts (so the count is the solutions kept), in the order found.</summary>
    public static SolveResult Of(IReadOnlyList<IReadOnlyList<IReadOnlyList<GridPos>>> found, int limit, bool exhausted, long nodes, long guesses) => new()
    {
        Count = found.Count,
        LimitReached = found.Count >= limit,
        BudgetExhausted = exhausted,
        Nodes = nodes,
        Guesses = guesses,
        First = found.Count > 0 ? found[0] : null,
        Found = found,
    };

    /// <summary>Human wording of the count: "0", "1" or "more than one".</summary>
    public string CountText => BudgetExhausted ? "unknown (search budget ran out)" : Count switch
    {
        0 => "0",
        1 when !LimitReached => "1",
        1 => "at least 1",
        _ => "more than one",
    };
}
