using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The puzzles made on the spot: today's daily puzzle with the streak, endless play at a chosen size, and the
/// time trial of one, two or three minutes with its best score; reached from the level screen.
/// </summary>
public sealed class PuzzleScreen : Popup
{
    public Text? dailyInfo, streakInfo, sizeLabel, trialInfo, lastTrial;
    public Button? smaller, larger;

    /// <summary>The size chosen for endless play and the trial (kept for the run).</summary>
    public static int ChosenSize { get; set; } = 7;

    static PuzzleScreen() => World.OnReset(() => ChosenSize = 7);

    static DateOnly Today => DateOnly.FromDateTime(DateTime.Now);

    public override void Init(object? data) => Refresh();

    public override void OnBackButtonPressed() => Close();

    public void Close() => SceneManager.Instance?.ClosePopup();

    /// <summary>Shows the figures as they stand.</summary>
    public void Refresh()
    {
        var today = Today;
        int size = PuzzleMode.DailySize(today);
        var (last, _, best) = PuzzleMode.DailyRecord();
        if (dailyInfo is not null)
            dailyInfo.Value = string.Format(CultureInfo.InvariantCulture, "{0}  ·  {1} × {1}{2}", today.ToString("dddd d MMMM", CultureInfo.InvariantCulture), size, last == today ? "  ·  solved" : "");
        if (streakInfo is not null)
            streakInfo.Value = string.Format(CultureInfo.InvariantCulture, "Streak {0} {1}  ·  best {2}", PuzzleMode.StreakToday(today), PuzzleMode.StreakToday(today) == 1 ? "day" : "days", best);
        if (sizeLabel is not null) sizeLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0} × {0}", ChosenSize);
        if (smaller is not null) smaller.Interactable = ChosenSize > PuzzleMaker.MinSize;
        if (larger is not null) larger.Interactable = ChosenSize < PuzzleMaker.MaxSize;
        if (trialInfo is not null)
            trialInfo.Value = string.Format(CultureInfo.InvariantCulture, "Best at {0} × {0}:  1 min {1}  ·  2 min {2}  ·  3 min {3}", ChosenSize,
                PuzzleMode.TrialBest(1, ChosenSize), PuzzleMode.TrialBest(2, ChosenSize), PuzzleMode.TrialBest(3, ChosenSize));
        if (lastTrial is not null)
        {
            var t = PuzzleMode.LastTrial;
            lastTrial.GameObject.SetActive(t is not null);
            if (t is { } r)
                lastTrial.Value = string.Format(CultureInfo.InvariantCulture, "Time! {0} solved in {1} min at {2} × {2}{3}", r.Score, r.Minutes, r.Size, r.Best ? "  ·  new best" : "");
        }
    }

    public void Smaller() { ChosenSize = Math.Max(PuzzleMaker.MinSize, ChosenSize - 1); Refresh(); }

    public void Larger() { ChosenSize = Math.Min(PuzzleMaker.MaxSize, ChosenSize + 1); Refresh(); }

    public void PlayDaily() => PuzzleMode.StartDaily(Today);

    public void PlayEndless() => PuzzleMode.StartEndless(ChosenSize);

    public void PlayTrial(int minutes) => PuzzleMode.StartTrial(ChosenSize, minutes);
}
