/*
 * Drives a game through a FlowRig to check when the rating popup opens and how its stars are
 * tinted. The rig is built unstarted, so a test calls Start and waits for a level before it
 * touches Config, SceneManager or the board. Screens change over several frames, so the tests poll
 * with RunUntil for the state they need and only then assert.
 */
using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Menus;

/// <summary>How the rating popup looks and where it shows itself.</summary>
public sealed class RatingLookTests : IDisposable
{
    readonly FlowRig _rig = new(start: false);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_rating_popup_waits_until_the_reward_card_has_gone()
    {
        _rig.Start();
        var first = _rig.WaitForLevel();
        // Set before Solve, so that this single win is enough to raise the rating request.
        Config.Instance!.GamesForRating = 1;
        _rig.Solve();
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        _rig.Host.RunSeconds(MenuHooks.RatingDelay + 1f);
        // One second past the delay the request is already marked as shown, yet no popup is
        // visible: the open reward card holds it back.
        Assert.Empty(SceneManager.Instance!.VisiblePopups);
        Assert.True(Statistics.Instance!.RatingRequestShown);

        _rig.Click(FlowRig.ShownReward()!.nextButton!);
        _rig.WaitForLevel(first);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance.VisiblePopups.OfType<UIRate>().Any(), 600));
        Assert.DoesNotContain(SceneManager.Instance.VisibleScenes, s => s is Reward);
    }

    [Fact]
    public void No_star_looks_chosen_while_the_pointer_rests_on_one()
    {
        _rig.Start();
        _rig.WaitForLevel();
        SceneManager.Instance!.OpenPopup(MenuScenes.Rate);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance.VisiblePopups.OfType<UIRate>().Any() && SceneManager.Instance.CurrentAction is null, 600));
        var stars = SceneManager.Instance.VisiblePopups.OfType<UIRate>().Single().GameObject.GetComponentsInChildren<Button>()
            .Where(b => b.GameObject.Name.StartsWith("Star", StringComparison.Ordinal)).ToArray();
        Assert.Equal(5, stars.Length);
        var c = new System.Numerics.Vector2[4];
        stars[2].GameObject.RectTransform!.GetScreenCorners(c);
        _rig.Host.PointerMove((c[0] + c[2]) * 0.5f);
        _rig.Host.Frames(2);
        Assert.Equal(SelectionState.Highlighted, stars[2].State);
        // The third star is highlighted here, so a tint equal to the first star's proves that the
        // highlighted state adds no colour of its own.
        Assert.All(stars, s => Assert.Equal(stars[0].StateTint, s.StateTint));
    }
}
