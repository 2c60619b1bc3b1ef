using System.Collections;
using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Walks through the levels for designers: each gameplay screen that carries it saves a preview picture of
/// its level, then moves the profile on and reloads the gameplay, until the last level of the list.
/// </summary>
public sealed class AutoScreenshot : Component
{
    /// <summary>The walk still advances; once false it stays false for the rest of the run.</summary>
    public static bool goNext = true;

    static AutoScreenshot() => World.OnReset(() => goNext = true);

    /// <summary>The preview file of a level: "Preview/Level_" + level (at least three digits) + ".png".</summary>
    public static string PreviewName(int level) => "Preview/Level_" + level.ToString("000", CultureInfo.InvariantCulture) + ".png";

    protected override void Start() => StartCoroutine(Walk());

    /// <summary>Frames the walk waits at most for the screen to settle before it captures anyway.</summary>
    public const int SettleFrames = 600;

    IEnumerator Walk()
    {
        yield return null;
        // The first level comes in under the splash, and every one with its opening animation: the picture is
        // taken once neither is on screen any more.
        for (int i = 0; i < SettleFrames && !Settled(); i++) yield return null;
        var profile = Profile.Instance;
        if (profile is null) yield break;
        ScreenCapture.CaptureScreenshot(PreviewName(profile.Level));
        if (!goNext) yield break;
        int count = AssetManager.LevelList.Count;
        // Started at or past the last level there is nothing further to walk to: that level is captured and the walk stops there.
        if (profile.Level >= count)
        {
            goNext = false;
            yield break;
        }
        profile.Level++;
        if (profile.Level == count) goNext = false;
        SceneManager.Instance?.ReloadScene(SceneID.Gameplay);
    }

    static bool Settled()
    {
        var manager = SceneManager.Initialized ? SceneManager.Instance : null;
        if (manager is null) return true;
        return manager.CurrentAction is null && manager.loadingScreen?.Transform.Parent?.GameObject.ActiveInHierarchy != true;
    }
}
