using Bloomline.Rules;

namespace Vesk;

/// <summary>
/// Makes a level on the spot from a size and a seed: the rules library's generator proposes levels with one
/// covering solution, and only one that also has a single solution under the game's own rule (tiles may stay
/// empty) is kept. Every search is bounded by counts, never by time, so the level depends on the seed alone.
/// </summary>
public static class PuzzleMaker
{
    /// <summary>Smallest and largest board made.</summary>
    public const int MinSize = 5, MaxSize = 15;

    /// <summary>Search nodes the game-rule check may spend on one candidate before it is passed over.</summary>
    public const long GameRuleBudget = 1_000_000;

    // Routes per board size: short enough routes keep one 15 × 15 level within the time goal.
    static readonly int[] RoutesBySize = [0, 0, 0, 0, 0, 5, 6, 7, 9, 11, 13, 16, 19, 22, 27, 32];

    /// <summary>Routes of a made board of a size.</summary>
    public static int RoutesFor(int size) => RoutesBySize[Math.Clamp(size, MinSize, MaxSize)];

    /// <summary>The level of a size and seed; the same arguments always give the same level.</summary>
    public static LevelData Make(int size, int seed, CancellationToken cancel = default)
    {
        size = Math.Clamp(size, MinSize, MaxSize);
        int routes = RoutesFor(size);
        for (int round = 0; ; round++)
        {
            var generator = new Generator(size, routes, Mix(seed, round));
            for (int tries = 0; tries < 50; tries++)
            {
                cancel.ThrowIfCancellationRequested();
                var level = generator.Next(2000);
                if (level is null) break;
                var ends = level.Routes.Select(r => (r.Src, r.Des)).ToList();
                var game = Solver.Count(new Puzzle(size, ends), SolveRule.Game, 2, GameRuleBudget);
                if (game.Count == 1 && !game.LimitReached && !game.BudgetExhausted) return level;
            }
        }
    }

    // A well-spread seed for each round, so that a generator that gives up hands over to a fresh one.
    static int Mix(int seed, int round)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u ^ (uint)round * 0x85EBCA6Bu;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            return (int)h;
        }
    }
}
