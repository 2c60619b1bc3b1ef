using Bloomline.Engine;

namespace Vesk;

/// <summary>Notices of the level flow for tools that drive, record or inspect the game (autoplay, replays, board dumps).</summary>
public static class GameplayHooks
{
    static GameplayHooks() => World.OnReset(() => { LevelStarted = null; LevelWon = null; });

    /// <summary>Raised at the end of <see cref="Gameplay.Init"/> once a level is on the board.</summary>
    public static event Action<Gameplay>? LevelStarted;

    internal static void RaiseLevelStarted(Gameplay gameplay) => LevelStarted?.Invoke(gameplay);

    /// <summary>Raised once per level, when <see cref="Gameplay.Win"/> takes the level into its won state.</summary>
    public static event Action<Gameplay>? LevelWon;

    internal static void RaiseLevelWon(Gameplay gameplay) => LevelWon?.Invoke(gameplay);
}
