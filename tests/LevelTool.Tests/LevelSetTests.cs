/*
 * Tests how LevelSetBuilder recognises equivalent levels, drops near copies, fills its pool files
 * and chooses the final set from them. Level and Turned make hand-written boards and their
 * transformed twins for the first two tests. The pool test runs FillPools in two folders, one
 * interrupted and resumed and one straight through, compares the pools, and then passes the
 * straight one to Choose. It uses the small Tiny packs in place of the builder's own.
 */
namespace Bloomline.LevelTool.Tests;

public class LevelSetTests
{
    private static readonly Pack[] Tiny = [new(5, 6, 3, 6, 40), new(6, 6, 4, 8, 60)];

    /// <summary>
    /// Routes are built from their ends alone, with empty waypoints, and take palette colours by
    /// position.
    /// </summary>
    private static LevelData Level(int size, params (int X1, int Y1, int X2, int Y2)[] ends) =>
        new(size, Framing.FocalLength(size), 5f, 2f,
            [.. ends.Select((e, i) => new RouteData(new GridPos(e.X1, e.Y1), new GridPos(e.X2, e.Y2), Palette.Colors[i], []))]);

    /// <summary>
    /// Besides applying transform t, this reverses the route order and swaps the ends of each
    /// route. A key that survives it therefore depends on neither order, direction nor which route
    /// has which colour.
    /// </summary>
    private static LevelData Turned(LevelData l, int t) => l with
    {
        Routes = [.. l.Routes.Reverse().Select(r => r with
        {
            Src = LevelSetBuilder.Transform(r.Des, l.Size, t),
            Des = LevelSetBuilder.Transform(r.Src, l.Size, t),
        })],
    };

    [Fact]
    public void SymmetryKey_IsTheSameUnderEveryTurnMirrorAndColourChange_AndOnlyThen()
    {
        var a = Level(5, (0, 0, 4, 1), (1, 1, 2, 3), (0, 4, 3, 4));
        var key = LevelSetBuilder.SymmetryKey(a);
        for (int t = 0; t < 8; t++) Assert.Equal(key, LevelSetBuilder.SymmetryKey(Turned(a, t)));
        // One end moves by a single tile, from (3,4) to (3,3), which has to be enough to change
        // the key.
        var moved = Level(5, (0, 0, 4, 1), (1, 1, 2, 3), (0, 4, 3, 3));
        Assert.NotEqual(key, LevelSetBuilder.SymmetryKey(moved));
        // The eight transforms are all different on a board without symmetry of its own.
        var images = Enumerable.Range(0, 8).Select(t => string.Join(";", Turned(a, t).Routes.Select(r => $"{r.Src}{r.Des}"))).ToHashSet();
        Assert.Equal(8, images.Count);
    }

    [Fact]
    public void LookAlikes_AreDropped_WhenThreeQuartersOfTheEndsAreShared()
    {
        var a = Level(6, (0, 0, 5, 0), (0, 1, 5, 1), (0, 2, 5, 2), (0, 3, 5, 3));
        // Mirrored, with one route of four moved: 6 of 8 end tiles shared, three quarters.
        var b = Turned(Level(6, (0, 0, 5, 0), (0, 1, 5, 1), (0, 2, 5, 2), (1, 5, 4, 5)), 4);
        // Two routes moved: half shared.
        var c = Level(6, (0, 0, 5, 0), (0, 1, 5, 1), (1, 4, 4, 4), (1, 5, 4, 5));
        var g = new Grade(1, 1, 1, 6, 4);
        var kept = LevelSetBuilder.DropLookAlikes([(0, a, g), (1, b, g), (2, c, g), (3, Turned(c, 2), g)]);
        // Level 1 falls to level 0 with 6 of 8 ends shared, and level 3 falls to level 2 as its
        // turned copy. Level 2 shares 4 of 8 with level 0 and stays. In both pairs the earlier one
        // is kept.
        Assert.Equal([0, 2], kept.Select(k => k.Index));
    }

    [Fact]
    public void Pools_StopAndResume_ToTheSameLevels_ThenTheSetRisesWithinEachPack()
    {
        var stopped = Directory.CreateTempSubdirectory("levelset-");
        var straight = Directory.CreateTempSubdirectory("levelset-");
        try
        {
            using (var stop = new CancellationTokenSource())
            {
                // Cancelling after three finished entries leaves the first pool part full, so that
                // the second call has something to resume.
                var progress = new Reporter(p => { if (p.Done >= 3) stop.Cancel(); });
                Assert.ThrowsAny<OperationCanceledException>(() =>
                    LevelSetBuilder.FillPools(stopped.FullName, 5, 2, progress, stop.Token, Tiny));
            }
            // A line cut short by the stop is skipped and made again.
            var first = Path.Combine(stopped.FullName, "pool-05.txt");
            File.AppendAllText(first, "7\t1.5\t3");
            int before = LevelSetBuilder.ReadPool(first).Count;
            // The upper bound proves that the stop came before the pool was full; otherwise the
            // resume below would test nothing.
            Assert.InRange(before, 3, LevelSetBuilder.PoolTarget(Tiny[0]) - 1);

            LevelSetBuilder.FillPools(stopped.FullName, 5, 2, null, CancellationToken.None, Tiny);
            // The third argument differs from the resumed run, 4 against 2, so equal pools also
            // show that the levels do not depend on it.
            LevelSetBuilder.FillPools(straight.FullName, 5, 4, null, CancellationToken.None, Tiny);
            foreach (var pack in Tiny)
            {
                var a = LevelSetBuilder.ReadPool(Path.Combine(stopped.FullName, $"pool-{pack.Size:00}.txt"));
                var b = LevelSetBuilder.ReadPool(Path.Combine(straight.FullName, $"pool-{pack.Size:00}.txt"));
                Assert.Equal(LevelSetBuilder.PoolTarget(pack), a.Count);
                // Entries without a level are compared as "-", so they too must fall at the same
                // positions in both pools.
                Assert.Equal(b.Select(e => e.Level is null ? "-" : LevelFile.ToJson(e.Level)), a.Select(e => e.Level is null ? "-" : LevelFile.ToJson(e.Level)));
            }

            var (levels, checks) = LevelSetBuilder.Choose(straight.FullName, 5, Tiny);
            Assert.Equal(1 + Tiny.Sum(p => p.Count), levels.Count);
            Assert.Equal(4, levels[0].Level.Size);
            // Flags fall on the 4 x 4 opener at 0, on the first level of the 5 x 5 pack at 1 and,
            // after its six levels, on the first of the next pack at 7.
            Assert.Equal([true, true, false, false, false, false, false, true], levels.Take(8).Select(l => l.Flag));
            Assert.All(checks, c => Assert.True(c.Rising, $"{c.Pack.Size} x {c.Pack.Size} does not rise"));
            Assert.All(levels, l => Assert.Equal(Palette.Colors.Take(l.Level.Routes.Count), l.Level.Routes.Select(r => r.Color)));
            // Skips the opener and the first pack, so only the larger boards must call for a
            // choice.
            Assert.All(levels.Skip(1 + Tiny[0].Count), l => Assert.True(l.Grade.Choices > 0, $"{l.Name} needs no choice"));
        }
        finally
        {
            stopped.Delete(true);
            straight.Delete(true);
        }
    }

    /// <summary>
    /// Runs the callback inside Report. The library's Progress class would post it for later, and
    /// the cancel could then arrive after the pool was already full.
    /// </summary>
    private sealed class Reporter(Action<(Pack Pack, int Done, int Total)> report) : IProgress<(Pack Pack, int Done, int Total)>
    {
        public void Report((Pack Pack, int Done, int Total) value) => report(value);
    }
}
