/*
 * Tests made puzzles from two sides: the maker, called directly with a size and a seed, and the
 * daily puzzle and time trial, played in a running game through a FlowRig. The play tests follow
 * one path: wait for a level, start a puzzle, wait until its board takes presses, solve it, click
 * the reward's next button and wait for the board that follows. Each board is handed to the next
 * wait, which is how the old one is told from the new. The streak test skips the board and gives
 * PuzzleMode its dates directly.
 */
using Bloomline.Engine;
using Bloomline.Rules;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Features;

public sealed class PuzzleMakerTests
{
    [Theory]
    [InlineData(5, 20261223)]
    [InlineData(9, 7)]
    [InlineData(12, -40)]
    public async Task A_made_level_depends_on_size_and_seed_alone_and_has_one_solution_under_the_game_rule(int size, int seed)
    {
        var cancel = TestContext.Current.CancellationToken;
        // Made on two threads at once and once more afterwards: the same level each time.
        var made = await Task.WhenAll(Task.Run(() => PuzzleMaker.Make(size, seed, cancel), cancel), Task.Run(() => PuzzleMaker.Make(size, seed, cancel), cancel));
        var again = PuzzleMaker.Make(size, seed, cancel);
        // Levels are compared as JSON text, so a difference anywhere in what the level file
        // records fails the test.
        Assert.Equal(LevelFile.ToJson(made[0]), LevelFile.ToJson(made[1]));
        Assert.Equal(LevelFile.ToJson(again), LevelFile.ToJson(made[0]));
        // The neighbouring seed has to give another level; without this, a maker that ignored its
        // seed would pass the equalities above.
        Assert.NotEqual(LevelFile.ToJson(again), LevelFile.ToJson(PuzzleMaker.Make(size, seed + 1, cancel)));

        Assert.Equal(size, again.Size);
        Assert.Equal(PuzzleMaker.RoutesFor(size), again.Routes.Count);
        // The puzzle is rebuilt from the end points alone, so the solver has to find the solution
        // without seeing the maker's own paths.
        var puzzle = new Puzzle(size, again.Routes.Select(r => (r.Src, r.Des)).ToList());
        var game = Solver.Count(puzzle, SolveRule.Game, 2);
        Assert.Equal(1, game.Count);
        // A count of 1 proves uniqueness only if the search was not cut short, so both results are
        // needed.
        Assert.False(game.LimitReached);
        // TryParse returns null when it refuses a level. The conditional turns that into "refused"
        // and otherwise passes the fault on, so this one check demands both a parsed level and no
        // fault.
        Assert.Null(LevelFile.TryParse(LevelFile.ToJson(again), out var fault) is null ? "refused" : fault);
    }

    [Theory]
    [InlineData("2026-12-21", 5, 20261221)] // Monday
    [InlineData("2026-12-23", 7, 20261223)]
    [InlineData("2026-12-26", 10, 20261226)]
    [InlineData("2026-12-27", 12, 20261227)] // Sunday
    [InlineData("2027-01-04", 5, 20270104)]
    public void The_daily_puzzle_is_seeded_by_the_date_and_grows_over_the_week(string date, int size, int seed)
    {
        // The seed is the date's digits read as one number: 2026-12-21 gives 20261221. The size
        // rises from 5 on Monday to 12 on Sunday and is back at 5 on the Monday of 2027-01-04.
        var day = DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(size, PuzzleMode.DailySize(day));
        Assert.Equal(seed, PuzzleMode.DailySeed(day));
    }
}

public sealed class PuzzleModeTests : IDisposable
{
    readonly FlowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A fixed date keeps the streak steps independent of the day the tests run.
    /// </summary>
    static readonly DateOnly Monday = new(2026, 12, 21);

    [Fact]
    public void The_streak_counts_days_solved_in_a_row_and_a_missed_day_starts_it_again()
    {
        _rig.WaitForLevel();
        (int, int, int) After(DateOnly day, DateOnly today)
        {
            // Records the puzzle of one day as solved on another, then returns the stored streak,
            // the best streak and the streak as it counts on that second day.
            PuzzleMode.RecordDaily(day, today);
            var (_, streak, best) = PuzzleMode.DailyRecord();
            return (streak, best, PuzzleMode.StreakToday(today));
        }
        Assert.Equal((1, 1, 1), After(Monday, Monday));
        // Solving the same day's puzzle twice must not lengthen the streak.
        Assert.Equal((1, 1, 1), After(Monday, Monday));
        Assert.Equal((2, 2, 2), After(Monday.AddDays(1), Monday.AddDays(1)));
        // Yesterday's puzzle solved today counts for nothing.
        Assert.Equal((2, 2, 2), After(Monday.AddDays(1), Monday.AddDays(2)));
        // Tuesday was the last day solved. On Wednesday the streak of 2 still stood, but by
        // Thursday a whole day has been missed and it reads 0.
        Assert.Equal(0, PuzzleMode.StreakToday(Monday.AddDays(3)));
        // Friday starts again at 1, while the best stays at 2.
        Assert.Equal((1, 2, 1), After(Monday.AddDays(4), Monday.AddDays(4)));

        File.WriteAllText(Path.Combine(_rig.DataPath, PuzzleMode.DailyFile), "{\"last\": 12}");
        // The text is valid JSON, but its "last" is a number instead of a date. The record then
        // reads as empty, and the file is set aside under a ".bad-" name.
        Assert.Equal((null, 0, 0), PuzzleMode.DailyRecord());
        Assert.Single(Directory.GetFiles(_rig.DataPath, PuzzleMode.DailyFile + ".bad-*"));
    }

    Gameplay WaitForPuzzle(Gameplay after)
    {
        var g = _rig.WaitForLevel(after, 5000);
        Assert.True(PuzzleMode.Active);
        // The popups it was started from are gone.
        Assert.True(_rig.RunUntil(() => g.BoardTakesPress, 300));
        return g;
    }

    [Fact]
    public void The_daily_puzzle_opened_from_the_level_screen_is_solved_through_the_pointer_and_leaves_the_profile_level_alone()
    {
        var first = _rig.WaitForLevel();
        int level = Profile.Instance!.Level;
        var hud = first.GetComponentInParent<GameplayScene>()!.GetComponentInChildren<FeatureHud>()!;
        _rig.Click(hud.levels!);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance!.CurrentAction is null && SceneManager.Instance.VisiblePopups.Count == 1, 300));
        SceneManager.Instance!.VisiblePopups[0].GetComponent<LevelScreen>()!.OpenPuzzles();
        Assert.True(_rig.RunUntil(() => SceneManager.Instance.CurrentAction is null && SceneManager.Instance.VisiblePopups.OfType<PuzzleScreen>().Any(), 300));
        var screen = SceneManager.Instance.VisiblePopups.OfType<PuzzleScreen>().Single();
        // The button is found by its object's name, and Single throws if there is none or more
        // than one.
        var play = screen.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Play today's puzzle");
        _rig.Click(play);

        var daily = WaitForPuzzle(first);
        var today = DateOnly.FromDateTime(DateTime.Now);
        Assert.Equal(PuzzleMode.DailySize(today), daily.Level!.Size);
        Assert.StartsWith("Daily", daily.txtLevel!.Value);
        // A player still on the first level gets no tutorial hand over a made puzzle, and may buy hints.
        Assert.Equal(1, level);
        Assert.False(Gameplay.Tutorial);
        Assert.True(daily.btnHint!.GameObject.ActiveSelf);
        _rig.Solve();
        Assert.Equal(Gameplay.State.Win, daily.state);
        Assert.Equal(1, PuzzleMode.StreakToday(today));
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        _rig.Click(FlowRig.ShownReward()!.nextButton!);
        var back = _rig.WaitForLevel(daily);
        Assert.False(PuzzleMode.Active);
        Assert.Equal(level, Profile.Instance.Level);
        Assert.Equal("Level " + level, back.txtLevel!.Value);
    }

    [Fact]
    public void A_time_trial_counts_the_levels_solved_before_the_time_is_up_and_keeps_the_best()
    {
        var first = _rig.WaitForLevel();
        int level = Profile.Instance!.Level;
        // The 5 is the board size, checked on each board below, and the 1 is the length in
        // minutes, checked by the elapsed time. LastTrial and TrialBest take the minutes first.
        PuzzleMode.StartTrial(5, 1);
        var g = WaitForPuzzle(first);
        // Read once the first board takes presses, so loading that board is not part of the
        // measured minute.
        float started = Time.Now;
        for (int solved = 0; solved < 2; solved++)
        {
            _rig.Solve();
            Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
            _rig.Click(FlowRig.ShownReward()!.nextButton!);
            g = WaitForPuzzle(g);
            Assert.Equal(5, g.Level!.Size);
        }
        Assert.Equal(2, PuzzleMode.Solved);
        // Made puzzles leave the list's progress and the saved board alone.
        _rig.Draw(g.Level!.routes[0].correctWayPoints.Take(2).ToList());
        Assert.False(File.Exists(Path.Combine(_rig.DataPath, BoardResume.FileName)));
        Assert.False(File.Exists(Path.Combine(_rig.DataPath, LevelProgress.FileName)));
        Assert.Contains("2 solved", g.txtLevel!.Value);
        // The third puzzle is left with two tiles drawn while the clock runs out, so the result
        // must stay at 2.
        Assert.True(_rig.RunUntil(() => !PuzzleMode.Active, 5000));
        Assert.InRange(Time.Now - started, 59.9f, 60.2f);
        Assert.True(_rig.RunUntil(() => SceneManager.Instance!.CurrentAction is null && SceneManager.Instance.VisiblePopups.OfType<PuzzleScreen>().Any(), 600));
        Assert.Equal((1, 5, 2, true), PuzzleMode.LastTrial);
        Assert.Equal(2, PuzzleMode.TrialBest(1, 5));
        // Bests are kept per length and size, and a pair that was not played reads 0.
        Assert.Equal(0, PuzzleMode.TrialBest(2, 5));
        Assert.Equal(level, Profile.Instance.Level);
        Assert.False(PuzzleMode.Active);
    }
}
