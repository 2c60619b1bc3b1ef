/*
 * Checks that PendingWork blocks a caller until its named work ends, whether that work is a
 * tracked task or a token from Begin. WaitIdle reports the outcome and what is left, while Hold
 * throws with the names in its message.
 */
using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

public sealed class PendingWorkTests
{
    [Fact]
    public void A_hold_waits_for_begun_and_tracked_work_and_names_what_is_left_when_it_gives_up()
    {
        var work = new PendingWork();
        Assert.True(work.WaitIdle(TimeSpan.Zero, out _));

        // The test completes this task by hand, so the tracked work stays unfinished for as long
        // as needed.
        var gate = new TaskCompletionSource();
        work.Track(gate.Task, "the check");
        var token = work.Begin("the fetch");
        Assert.False(work.WaitIdle(TimeSpan.FromMilliseconds(20), out var running));
        Assert.Equal("the check, the fetch", running);

        // Ending the same token twice must not end other work.
        token.Dispose();
        token.Dispose();
        Assert.Equal(1, work.Count);
        var thrown = Assert.Throws<PendingWorkTimeoutException>(() => work.Hold(TimeSpan.FromMilliseconds(20)));
        Assert.Contains("the check", thrown.Message);

        // The gate opens from another thread, because WaitIdle blocks this one.
        _ = Task.Run(async () => { await Task.Delay(100, TestContext.Current.CancellationToken); gate.SetResult(); }, TestContext.Current.CancellationToken);
        Assert.True(work.WaitIdle(TimeSpan.FromSeconds(30), out running));
        Assert.Null(running);
        Assert.Equal(0, work.Count);
    }

    [Fact]
    public void An_interrupt_ends_a_long_hold_at_once_saying_the_run_was_stopped()
    {
        var work = new PendingWork();
        // The token stays open until the test returns, so the hold can end just by interrupt or
        // timeout.
        using var hung = work.Begin("the check");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _ = Task.Run(async () => { await Task.Delay(100, TestContext.Current.CancellationToken); work.Interrupt(); }, TestContext.Current.CancellationToken);
        var thrown = Assert.Throws<PendingWorkTimeoutException>(() => work.Hold(TimeSpan.FromSeconds(60)));
        // Half the hold's 60 seconds leaves a slow machine room and still tells an interrupt from
        // a timeout.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the hold sat out its time");
        Assert.Equal("the check was still running when the run was stopped", thrown.Message);
    }
}
