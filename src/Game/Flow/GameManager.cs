using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The start-up sequence, reduced to its readiness flag: the level-flow work completes it with the
/// dependency check, its continuation and the one-time frame step.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    static volatile bool analyticsReady;

    static GameManager() => World.OnReset(() => analyticsReady = false);

    /// <summary>The analytics platform's dependency check reported its dependencies available; may be set from a worker thread.</summary>
    public static bool AnalyticsReady
    {
        get => analyticsReady;
        set => analyticsReady = value;
    }
}
