/*
 * Checks a set of small helpers: random picks, shuffling, angles, curve keys, paths and
 * visibility, and a few simple components. Most tests call a static helper and compare its result,
 * while those on components build objects and either call a step directly or run frames through
 * the fixture's host. For visibility, FixedSurface gives an agent a path with known corners, so
 * the length rule can be tested apart from path finding. NavGrid is then tested by itself and
 * finally as the active surface behind CanView.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Presentation;

public sealed class UtilitiesTests : IDisposable
{
    readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Random_elements_are_clamped_to_the_sequence_and_never_repeat_a_position()
    {
        var three = new List<string> { "a", "b", "c" };
        var all = VeskUtils.GetRandomElements(three, 5);
        Assert.Equal(["a", "b", "c"], all.Order().ToArray());
        Assert.Empty(VeskUtils.GetRandomElements(three, -1));
        // The three items differ, so two distinct values prove that two different positions were
        // picked.
        Assert.Equal(2, VeskUtils.GetRandomElements(three, 2).Distinct().Count());
        // An empty sequence gives null and does not throw.
        Assert.Null(VeskUtils.GetRandomElement(new List<string>()));
        Assert.Equal("x", VeskUtils.GetRandomElement(new[] { "x" }));
    }

    [Fact]
    public void Emptiness_of_absent_empty_and_lazy_sequences()
    {
        Assert.True(VeskUtils.IsNullOrEmpty<int>(null));
        Assert.True(VeskUtils.IsNullOrEmpty(new List<int>()));
        // A Select result has no count to ask for, so the answer must come from enumerating it.
        Assert.False(VeskUtils.IsNullOrEmpty(Enumerable.Range(0, 1).Select(i => i)));
        Assert.True(VeskUtils.IsNullOrEmpty(Enumerable.Empty<int>().Where(i => i > 0)));
    }

    [Fact]
    public void Random_percentage_at_the_ends_is_certain()
    {
        // An error at either end would show only on some draws, so both ends are drawn 2000 times.
        for (int i = 0; i < 2000; i++)
        {
            Assert.True(VeskUtils.RandomPercentage(100));
            Assert.False(VeskUtils.RandomPercentage(0));
        }
    }

    [Fact]
    public void Shuffle_keeps_the_items()
    {
        var list = Enumerable.Range(0, 50).ToList();
        VeskUtils.Shuffle(list);
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        // A list of one has nothing to swap with and must pass through unchanged.
        var one = new List<int> { 7 };
        VeskUtils.Shuffle(one);
        Assert.Equal([7], one);
    }

    [Fact]
    public void Radians_use_the_single_precision_factor()
    {
        Assert.Equal(0.0174532924f * 90f, VeskUtils.ToRadians(90f));
        // The double version uses the float factor widened to double, so 180 degrees give about
        // 3.14159263 and not Math.PI. Code that compares with Math.PI must allow for that.
        Assert.Equal(180.0 * 0.01745329238474369, VeskUtils.ToRadians(180.0));
        Assert.NotEqual(Math.PI, VeskUtils.ToRadians(180.0));
    }

    /// <summary>
    /// Whole turns are added below 0 and taken off above 360, while 360 itself is kept: -30 becomes
    /// 330, 720 becomes 360 and not 0, and -360 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 360f)]
    [InlineData(-360f, 0f)]
    [InlineData(360f, 360f)]
    [InlineData(45f, 45f)]
    public void Clamp360_wraps_by_whole_turns(float angle, float expected) => Assert.Equal(expected, MathUtils.Clamp360(angle));

    [Fact]
    public void RotateX_wraps_past_a_full_turn_and_resets_the_other_axes()
    {
        var go = new GameObject("Wheel");
        go.Transform.LocalEulerAngles = new Vector3(0, 30, 10);
        var r = go.AddComponent<RotateX>();
        r.speed = 60f;
        r.angle = 359.5f;
        // At 60 degrees a second, a sixtieth of a second adds 1 degree: 359.5 + 1 = 360.5, which
        // wraps to 0.5.
        r.Step(1f / 60f);
        Assert.Equal(0.5f, r.angle, 4);
        var e = go.Transform.LocalEulerAngles;
        Assert.Equal(0.5f, e.X, 3);
        // The 30 and 10 degrees set before the step are gone, because the step writes all three
        // angles.
        Assert.Equal(0f, e.Y, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void Key_frames_are_edited_at_an_existing_time_and_added_otherwise()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f));
        // True means that a key at that time was found and given the new value, so the curve keeps
        // its two keys; false means that the key was added.
        Assert.True(VeskUtils.AddOrEditKeyFrame(curve, new Keyframe(1f, 5f)));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(2, curve.Length);

        var other = new AnimationCurve(new Keyframe(0f, 0f));
        Assert.False(VeskUtils.AddOrEditKeyFrame(other, new Keyframe(1f, 5f)));
        Assert.Equal(2, other.Length);
        Assert.Equal(5f, other.Evaluate(1f));
    }

    /// <summary>A surface that answers every request with fixed corners and status.</summary>
    sealed class FixedSurface(NavMeshPathStatus status, params Vector3[] corners) : INavSurface
    {
        public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
        {
            path.Set(status, corners);
            // A partial path still counts as an answer; only an invalid one returns false.
            return status != NavMeshPathStatus.PathInvalid;
        }
    }

    static NavMeshAgent Agent(INavSurface surface)
    {
        var go = new GameObject("Agent");
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Surface = surface;
        return agent;
    }

    // A path from (0,0,0) to (10,0,0) bent at (5, 0, leg): √11 makes it 12 long, 1.6 makes it 10.5.
    [Theory]
    [InlineData(NavMeshPathStatus.PathComplete, 3.3166248f, false)]
    [InlineData(NavMeshPathStatus.PathComplete, 1.6f, true)]
    [InlineData(NavMeshPathStatus.PathPartial, 1.6f, false)]
    [InlineData(NavMeshPathStatus.PathInvalid, 1.6f, false)]
    public void CanView_needs_a_complete_path_less_than_ten_percent_longer(NavMeshPathStatus status, float leg, bool visible)
    {
        // The ground distance of 10 puts the limit at 11, so the path of 10.5 passes and the one
        // of 12 does not. The last two rows use the short path and fail on the status alone.
        var agent = Agent(new FixedSurface(status, Vector3.Zero, new Vector3(5, 0, leg), new Vector3(10, 0, 0)));
        // Height does not count: the ground distance is 10.
        Assert.Equal(visible, NavmeshUtil.CanView(agent, new Vector3(10, 3, 0)));
    }

    [Fact]
    public void The_grid_walks_around_a_wall_and_reports_partial_and_invalid_paths()
    {
        var grid = new NavGrid(Vector3.Zero, 10, 10);
        // The wall fills column 5 from row 0 to row 7, which leaves a gap at rows 8 and 9.
        for (int z = 0; z < 8; z++) grid.SetWalkable(5, z, false);
        var path = new NavMeshPath();
        Assert.True(grid.CalculatePath(new Vector3(1.5f, 0, 1.5f), new Vector3(8.5f, 0, 1.5f), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Going round the wall needs at least one bend between the two ends, and the way is more
        // than half as long again as the straight 7.
        Assert.True(path.Corners.Count >= 3);
        Assert.True(path.Length > 7f * 1.5f);
        Assert.Equal(new Vector3(8.5f, 0, 1.5f), path.Corners[^1]);

        // Closes the gap, so the target can't be reached. The call still succeeds, but the path
        // ends in column 4, whose centre is at 4.5.
        for (int z = 8; z < 10; z++) grid.SetWalkable(5, z, false);
        Assert.True(grid.CalculatePath(new Vector3(1.5f, 0, 1.5f), new Vector3(8.5f, 0, 1.5f), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.Equal(4.5f, path.Corners[^1].X, 3);

        // The start at x = -3 lies outside the grid. The path object is reused, so the corners of
        // the previous answer must be cleared.
        Assert.False(grid.CalculatePath(new Vector3(-3, 0, 1), new Vector3(2, 0, 2), path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Empty(path.Corners);

        var open = new NavGrid(Vector3.Zero, 10, 10);
        open.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(9.5f, 0, 6.5f), path);
        // With nothing in the way, only start and end remain, even though the line crosses the
        // cells at a slant.
        Assert.Equal(2, path.Corners.Count);
        var agentGo = new GameObject("Walker");
        agentGo.Transform.Position = new Vector3(0.5f, 0, 0.5f);
        // This agent is given no Surface of its own, so CanView has to work through the active
        // one, which must be set first.
        NavMesh.Active = open;
        Assert.True(NavmeshUtil.CanView(agentGo.AddComponent<NavMeshAgent>(), new Vector3(9.5f, 0, 6.5f)));
    }

    [Fact]
    public void A_billboard_without_a_gameplay_switches_itself_off()
    {
        var go = new GameObject("Flower");
        go.AddComponent<Billboard>();
        _fx.Host.Frames(2);
        // The whole object is deactivated, not just the component.
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void The_flicker_takes_a_fifth_of_a_second_and_ends_as_asked()
    {
        var man = new GameObject("Man").AddComponent<StickMan>();
        var lightGo = new GameObject("Light", man.Transform);
        man.light = lightGo.AddComponent<Light>();
        man.Deactive();
        // At 0.06 s the flicker is still running; 0.2 s more takes it past its end, where the
        // light is off after Deactive and on after Active.
        _fx.Host.RunSeconds(0.06f);
        Assert.Equal(10f, man.light.Range);
        Assert.True(lightGo.ActiveSelf);
        _fx.Host.RunSeconds(0.2f);
        Assert.False(lightGo.ActiveSelf);
        // The range is back at 10 although the light is off, so switching it on again does not
        // start from a value left by the flicker.
        Assert.Equal(10f, man.light.Range);
        man.Active();
        _fx.Host.RunSeconds(0.25f);
        Assert.True(lightGo.ActiveSelf);
    }

    [Fact]
    public void Scene_ids_name_their_engine_scenes()
    {
        Assert.Equal("Gameplay", SceneID.Gameplay.GetName());
        Assert.Equal("Reward", SceneID.Reward.GetName());
        // END stands for no engine scene and maps to the invalid name instead of throwing.
        Assert.Equal(SceneNames.INVALID_SCENE, SceneID.END.GetName());
    }
}
