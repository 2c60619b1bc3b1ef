/*
 * Checks the engine's clock, coroutines and tweens by running a headless world frame by frame and
 * comparing the outcome with a frame count worked out by hand. Time moves on when a test asks the
 * fixture's host for frames or steps the world directly, so the results don't depend on the
 * machine's speed. A host frame lasts 1/60 s unless a test sets Host.Step. The static calls (Time,
 * Tweens, new GameObject) act on the current world, so the fixture has to exist before them.
 */
using System.Collections;
using System.Numerics;
using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

public sealed class TimeAndTweenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a world
    /// or a data folder.
    /// </summary>
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    sealed class Runner : Component { }

    [Fact]
    public void A_scaled_wait_resumes_on_the_first_frame_at_or_after_its_time_and_a_real_wait_ignores_the_scale()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        _fx.Host.Frame();
        float started = Time.Now;
        int scaledFrame = -1, realFrame = -1;
        r.StartCoroutine(Wait(new WaitForSeconds(1.5f), () => scaledFrame = Time.FrameCount));
        r.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => realFrame = Time.FrameCount));
        int startFrame = Time.FrameCount;
        // No frame has run since the routines started, so both waits pass wholly at half speed.
        Time.TimeScale = 0.5f;
        _fx.Host.Frames(400);
        // At half speed 1.5 s of game time take 3 s: 180 frames of 1/60 s; real time keeps its pace: 30 frames.
        Assert.Equal(startFrame + 180, scaledFrame);
        Assert.Equal(startFrame + 30, realFrame);
        Assert.True(started >= 0);
    }

    [Fact]
    public void A_stalled_frame_counts_in_full_as_real_time_but_steps_the_game_by_at_most_the_longest_step()
    {
        var clock = _fx.World.Clock;
        clock.MaximumDeltaTime = 0.1f;
        // One step of 2 s with a limit of 0.1 s: real time gains the full 2, while game time and
        // the unscaled delta get 0.1. Unscaled does not mean uncapped.
        _fx.World.Step(2f);
        Assert.Equal(2f, clock.RealtimeSinceStartup, 4);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 4);
        Assert.Equal(0.1f, clock.Time, 4);
    }

    /// <summary>
    /// The callback runs in the same resume that ends the wait, so the frame count it reads is that
    /// of the resuming frame.
    /// </summary>
    static IEnumerator Wait(object instruction, Action then)
    {
        yield return instruction;
        then();
    }

    [Fact]
    public void Routines_chain_and_stop_when_their_object_is_deactivated_or_destroyed()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer"); yield return null; yield return null; log.Add("never"); }
        r.StartCoroutine(Outer());
        // StartCoroutine runs the routine up to its first wait before it returns, nested routine
        // included, so this entry needs no frame.
        Assert.Equal(new[] { "inner" }, log);
        _fx.Host.Frame();
        // Inner's end and Outer's next step fall in the same frame.
        Assert.Equal(new[] { "inner", "inner done", "outer" }, log);
        // Outer is two frames short of its last entry. Three frames run while the object is off
        // and three after it is on again, so a routine that was merely paused would be caught too.
        r.GameObject.SetActive(false);
        _fx.Host.Frames(3);
        r.GameObject.SetActive(true);
        _fx.Host.Frames(3);
        Assert.DoesNotContain("never", log);

        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        r.StartCoroutine(Forever());
        EngineObject.Destroy(r.GameObject);
        _fx.Host.Frames(3);
        // The single tick comes from StartCoroutine itself.
        Assert.Equal(1, ticks);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.25f, -0.06413656f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Eased_tween_values_at_sample_times(Ease ease, float t, float expected)
    {
        // OutQuad at 0.25 is 1 - 0.75 * 0.75 = 0.4375. The two Back cases at 0.5 mirror each
        // other: 1 - (-0.0876975) = 1.0876975.
        float value = 0;
        Tweens.Float(0, 1, 1f, v => value = v).SetEase(ease);
        // Multiples of 1/64 are exact in binary, so 0.25 is 16 frames and 0.5 is 32, with no
        // rounding in the elapsed time.
        _fx.Host.Step = 1f / 64f;
        _fx.Host.Frames((int)(t * 64));
        Assert.Equal(expected, value, 4);
        _fx.Host.Frames(64);
        Assert.Equal(1f, value, 5);
    }

    [Fact]
    public void Out_back_rises_past_one_and_in_back_dips_below_zero()
    {
        var samples = Enumerable.Range(0, 101).Select(i => i / 100f).ToArray();
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutBack, t)) > 1.09f);
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InBack, t)) < -0.09f);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBack, 1f), 5);
        Assert.Equal(0f, Easing.Evaluate(Ease.InBack, 0f), 5);
    }

    [Fact]
    public void Kill_freezes_the_value_and_drops_the_callback_while_restart_plays_again()
    {
        var go = new GameObject("t");
        bool done = false;
        var tween = go.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        _fx.Host.Frames(30);
        // Half the second gives 5. A frame moves 10/60, about 0.17, so the range forgives rounding
        // but not a frame too many or too few.
        float x = go.Transform.LocalPosition.X;
        Assert.InRange(x, 4.9f, 5.1f);
        tween.Kill();
        _fx.Host.Frames(60);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.False(done);

        // Restart puts the start value back before a frame runs, and the callback is still
        // attached after Kill. The 61st frame leaves room for rounding in the sum of sixty steps.
        tween.Restart();
        Assert.Equal(0f, go.Transform.LocalPosition.X, 4);
        _fx.Host.Frames(61);
        Assert.True(done);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Unscaled_tweens_and_delayed_calls_ignore_the_time_scale_and_endless_incremental_rotation_keeps_turning()
    {
        Time.TimeScale = 0f;
        bool called = false;
        Tweens.DelayedCall(0.5f, () => called = true, unscaled: true);
        bool scaledCalled = false;
        Tweens.DelayedCall(0.5f, () => scaledCalled = true);
        _fx.Host.Frames(31);
        Assert.True(called);
        Assert.False(scaledCalled);
        Time.TimeScale = 1f;

        var spinner = new GameObject("spin");
        spinner.Transform.TweenLocalRotate(new Vector3(0, 0, -360), 1f, relative: true).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // 15 frames are a quarter of the turn: -90 degrees, read back as 270. Sixty more make one
        // full turn across a loop boundary, so the angle must come out the same.
        _fx.Host.Frames(15);
        Assert.Equal(270f, spinner.Transform.LocalEulerAngles.Z, 1);
        _fx.Host.Frames(60);
        Assert.Equal(270f, spinner.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_dies_quietly()
    {
        var go = new GameObject("t");
        bool done = false;
        go.Transform.TweenScale(2f, 0.5f).OnComplete(() => done = true);
        EngineObject.Destroy(go);
        // Twice the tween's length, so a live tween would have called back by now. The count shows
        // that it was removed, not just left idle.
        _fx.Host.Frames(60);
        Assert.False(done);
        Assert.Equal(0, _fx.World.Tweens.Count);
    }
}
