/*
 * Turns a finished level list and the per-pack check results into one Markdown string; the caller
 * does any file writing. The list and the checks must be in the same order, because a running
 * offset, not a key, matches each check to its slice of levels. The text runs from fixed prose
 * through a table with one row per check to a second walk over the same slices that lists sample
 * grades. Verdicts such as rising and joining are copied from the checks, not worked out here.
 */
using System.Globalization;
using System.Text;

namespace Bloomline.Rules;

/// <summary>The level set's report, docs/levels.md, as build-set writes it.</summary>
public static class LevelReport
{
    /// <summary>The report's Markdown text.</summary>
    public static string Markdown(List<ShippedLevel> levels, List<PackCheck> checks, int seed)
    {
        // Passed to the interpolated lines that hold numbers, so decimals keep a point whatever
        // the machine's culture is.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("# The level set");
        sb.AppendLine();
        sb.AppendLine(inv, $"Made by `dotnet run -c Release --project tools/LevelTool -- build-set` (seed {seed}); this file is rewritten with the set.");
        // Reads the first level as the tutorial, so an empty list throws here.
        sb.AppendLine(inv, $"{levels.Count} levels: a {levels[0].Level.Size} × {levels[0].Level.Size} tutorial, then one pack per board size. LevelInfo flags the tutorial and each pack's first level.");
        sb.AppendLine();
        sb.AppendLine("Every level has exactly one solution under the game's rule (every route joined, tiles may stay empty) and under the covering");
        sb.AppendLine("rule (every tile on a route), and its stored solution covers the board; `LevelTool validate` proves both for every level.");
        sb.AppendLine("No two levels of a pack are alike under the board's eight rotations and mirrors with any change of colours, and none shares");
        sb.AppendLine(inv, $"{LevelSetBuilder.LookAlikeShare:P0} or more of its end tiles with another under one of them. After the first pack's first {LevelSetBuilder.OpeningLevels} levels, every level needs at");
        sb.AppendLine("least one real choice: forced moves alone (a route end with one way on, a tile with only two ways in) do not solve it.");
        sb.AppendLine();
        // The eight is plain text, not read from Grader.Runs; a change to that constant has to be
        // repeated here.
        sb.AppendLine("The grade is log2(1 + choices) the solver meets before its first solution, averaged over eight move orders.");
        sb.AppendLine();
        sb.AppendLine("| pack | levels | size | routes | mean route length | first ten | last ten | previous last ten | rise |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        // Counts the levels before the current pack, starting at 1 to step over the tutorial. It
        // is a zero-based index into the list, so the printed level number is one higher: a first
        // pack of 30 is shown as 2–31, and the next starts at 32.
        int at = 1;
        var firsts = new List<int>();
        foreach (var c in checks)
        {
            // Must hold at least one level, since the averages and minimums below throw on an
            // empty sequence.
            var pack = levels.Skip(at).Take(c.Pack.Count).ToList();
            firsts.Add(at + 1);
            // Pools the routes of the whole pack, so levels with more routes weigh more: lengths 3
            // and 5 in one level and 10 in another give 6, not 7. Length is the number of stored
            // way points, ends included.
            double meanLength = pack.SelectMany(l => l.Level.Routes).Average(r => r.CorrectWayPoints.Count);
            string prev = c.PreviousLastTen is { } p ? p.ToString("F2", inv) : "–";
            // With no previous pack to compare with, the joining verdict is left out and Joins is
            // ignored.
            string rise = (c.Rising ? "rising" : "NOT rising") + (c.PreviousLastTen is null ? "" : c.Joins ? ", joins" : ", does NOT join");
            sb.AppendLine(inv, $"| {at + 1}–{at + pack.Count} | {pack.Count} | {c.Pack.Size} × {c.Pack.Size} | {pack.Min(l => l.Level.Routes.Count)}–{pack.Max(l => l.Level.Routes.Count)} (mean {pack.Average(l => l.Level.Routes.Count):F1}) | {meanLength:F1} | {c.FirstTen:F2} | {c.LastTen:F2} | {prev} | {rise} |");
            at += pack.Count;
        }
        sb.AppendLine();
        sb.AppendLine("How the rise was checked: within each pack the levels are sorted by grade, so no level grades below the one before it");
        sb.AppendLine("(\"rising\" above is checked level by level). Each pack's first ten levels must grade below the previous pack's last ten, on");
        sb.AppendLine(inv, $"average, by no more than a fifth (\"joins\"): each pack's first ten are chosen to average {LevelSetBuilder.StartShare:P0} of where the previous");
        sb.AppendLine("pack's last ten ended, and each pack but the last takes the easiest levels above that, so that it ends low enough for the");
        sb.AppendLine("next pack to start below it. The last pack climbs evenly to the top of its pool. The tests check all of this again on the");
        sb.AppendLine("shipped files (tests/LevelTool.Tests/ShippedSetTests.cs).");
        sb.AppendLine();
        sb.AppendLine(inv, $"Routes take the palette's colours in order. The first {Palette.Colors.Count} are kept well apart for players with red-green colour");
        sb.AppendLine(inv, $"blindness; big boards need more routes (up to {Palette.All.Count} colours), so every route past the {Palette.Colors.Count}th also shows its letter");
        sb.AppendLine("on the board, whether or not colour labels are switched on.");
        var merging = checks.Where(c => c.Pack.MergeTries > 0).Select(c => c.Pack.Size).ToList();
        // Min throws on an empty list, so the sentence is written only when some pack has merge
        // tries.
        if (merging.Count > 0)
            sb.AppendLine(inv, $"On {merging.Min()} × {merging.Min()} and larger, the generator joins touching routes again once a level is unique, as long as it stays unique, for fewer and longer routes.");
        sb.AppendLine();
        sb.AppendLine("## Grade of every tenth level");
        sb.AppendLine();
        // Back to the first pack for the second walk.
        at = 1;
        foreach (var c in checks)
        {
            var pack = levels.Skip(at).Take(c.Pack.Count).ToList();
            // Keeps positions 0, 10, 20 and so on within the pack, so a first pack of 30 lists
            // levels 2, 12 and 22; each pack's opening level is included.
            var tenth = pack.Select((l, i) => (l, i)).Where(x => x.i % 10 == 0).Select(x => string.Create(inv, $"{at + x.i + 1}: {x.l.Grade.Figure:F2}"));
            sb.AppendLine(inv, $"- {c.Pack.Size} × {c.Pack.Size}: {string.Join(", ", tenth)}");
            at += pack.Count;
        }
        return sb.ToString();
    }
}
