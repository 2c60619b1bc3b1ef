namespace Bloomline.Rules;

/// <summary>Which search a solver run uses.</summary>
public enum SolverEngine
{
    /// <summary>
    /// The searches take turns on growing budgets; the first to finish answers. Game-rule counts up to two go to
    /// the boolean model alone, as under <see cref="Sat"/>: far sooner from 8 x 8 up, and below that at most about
    /// 0.05 ms slower than the growing search, which is not worth a race.
    /// </summary>
    Race,

    /// <summary>Routes grow from both ends, with forced moves and checks of the free regions between choices.</summary>
    Grow,

    /// <summary>The board is decided tile by tile in rows, with a table of the fronts already searched.</summary>
    Sweep,

    /// <summary>
    /// Game rule, counts up to two: a clause-learning search over which route's colour each tile takes
    /// (<see cref="SolverSat"/>); covering rule, first solution: the same search over the sides routes use
    /// (<see cref="SolverCover"/>). Other rules and limits race.
    /// </summary>
    Sat,
}
