/*
 * Runs the game with scripted flags for a limited number of frames and checks the exit code and
 * the error lines it leaves. Run is the path for each test: it puts the test's folder into the
 * arguments, starts the game, steps it until it asks to quit or the frames are used up, quits, and
 * then asks RunOutcome for the code. The frame limit decides which runs are cut short.
 */
using System.Numerics;
using Bloomline.Desktop;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Flow;

/// <summary>A scripted run that ends without doing what it was asked ends with one line naming it, and exit code 4.</summary>
public sealed class RunOutcomeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bl-outcome-" + Guid.NewGuid().ToString("N"));

    public RunOutcomeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Runs the game held to fixed steps for a number of frames (or until it quits), quits, and reports.
    (int Code, string[] Errors) Run(int frames, Action? afterStart, params string[] args)
    {
        using var fx = new EngineFixture();
        // Frames wait for loading work, so a count of frames means the same on a slow machine.
        fx.Host.HoldForWork = TimeSpan.FromSeconds(60);
        var cl = new CommandLine(args.Select(a => a.Replace("DIR", _dir, StringComparison.Ordinal)).ToArray());
        var outcome = new RunOutcome(cl);
        Bloomline.Desktop.Services.DesktopServices.Install(fx.World, cl);
        GameEntry.Start(fx.World, cl);
        // Runs after Start because GameEntry.Driver is set up there, and before the first frame so
        // that the change holds for the whole run.
        afterStart?.Invoke();
        fx.Host.RunUntil(() => fx.World.QuitRequested, frames);
        fx.Host.Quit();
        // Finish comes after Quit, and the errors are read after Finish, so that a line logged by
        // either is counted.
        int code = outcome.Finish();
        return (code, EngineFixture.Logged(LogLevel.Error));
    }

    /// <summary>
    /// The limits of 120, 1 and 60 frames end those runs too early; 4000 is ample for one won
    /// level, leaving only the screenshot undone. The replay text stops at "frame 5" so that any
    /// frame number starting with 5 matches, such as 59.
    /// </summary>
    [Theory]
    [InlineData(120, "--autoplay 3 won 0 of 3 levels (the run ended first", "--autoplay", "3")]
    [InlineData(1, "--dump-board 'DIR/board.json' was not written: the run ended before a level was on the board", "--dump-board", "DIR/board.json")]
    [InlineData(60, "--replay stopped at frame 5", "--replay", "DIR/late.txt")]
    [InlineData(4000, "--screenshot 'DIR/shot.png' was not written", "--autoplay", "1", "--screenshot", "DIR/shot.png")]
    public void What_the_run_did_not_do_is_named_in_one_line_with_exit_code_4(int frames, string expected, params string[] args)
    {
        // Written for every case, though only the replay reads it. Its release at frame 5000 lies
        // far beyond that case's 60 frames.
        File.WriteAllText(Path.Combine(_dir, "late.txt"), "0 down 0 0\n5000 up\n");
        var (code, errors) = Run(frames, null, args);
        Assert.Equal(ExitCodes.NotDone, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("The run did not do all it was asked: ", line, StringComparison.Ordinal);
        Assert.Contains(expected.Replace("DIR", _dir, StringComparison.Ordinal), line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_did_all_it_was_asked_exits_0_without_a_line()
    {
        var (code, errors) = Run(4000, null, "--autoplay", "1", "--dump-board", "DIR/board.json");
        Assert.Equal(ExitCodes.Done, code);
        Assert.Empty(errors);
        Assert.True(File.Exists(Path.Combine(_dir, "board.json")));
    }

    /// <summary>
    /// The extra 600 frames cover the start and the way to the advert, so the driver's own limit is
    /// reached before the run's.
    /// </summary>
    [Fact]
    public void Autoplay_that_waits_for_ever_gives_up_after_a_bounded_number_of_frames_naming_what_it_waited_for()
    {
        // An advert that never lets itself be closed.
        var (code, errors) = Run(PlayDriver.StuckFrames + 600, () => GameEntry.Driver!.advertBlocking = () => new Vector2(float.NaN), "--autoplay", "2");
        Assert.Equal(ExitCodes.NotDone, code);
        var line = Assert.Single(errors);
        Assert.Contains($"--autoplay 2 won 0 of 2 levels (nothing moved for {PlayDriver.StuckFrames} frames while it waited for an advert to close)", line, StringComparison.Ordinal);
    }
}
