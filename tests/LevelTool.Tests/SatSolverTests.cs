namespace Bloomline.LevelTool.Tests;

public class SatSolverTests
{
    // Random formulas around the hard ratio of clauses to variables, so both answers come up; each is checked
    // against every assignment, and clauses added after a call must be honoured by the next one. Tuned: a restart
    // after every conflict that keeps the decisions it would take again, random preferences and guesses, as the
    // covering model sets them.
    [Theory]
    [InlineData(8, 3, 34, 1, false)]
    [InlineData(12, 3, 51, 2, false)]
    [InlineData(14, 3, 60, 3, false)]
    [InlineData(10, 2, 14, 4, false)]
    [InlineData(12, 4, 110, 5, false)]
    [InlineData(12, 3, 51, 6, true)]
    [InlineData(14, 3, 60, 7, true)]
    public void RandomFormulas_AgreeWithEveryAssignment(int vars, int width, int clauses, int seed, bool tuned)
    {
        var rng = new Random(seed);
        int[] answers = new int[2];
        for (int round = 0; round < 40; round++)
        {
            var formula = new List<int[]>();
            var sat = new SatSolver();
            for (int v = 0; v < vars; v++) sat.NewVariable();
            if (tuned)
            {
                sat.RestartUnit = 1;
                sat.ReuseTrail = true;
                for (int v = 0; v < vars; v++)
                {
                    sat.Prefer(v, rng.NextDouble());
                    if (rng.Next(2) == 0) sat.Guess(v, rng.Next(2) == 0);
                }
            }
            bool ok = true;
            for (int step = 0; step < 2; step++)
            {
                // The second step adds a few clauses to the same solver.
                int add = step == 0 ? clauses : 4;
                for (int i = 0; i < add; i++)
                {
                    var c = Enumerable.Range(0, width).Select(_ => SatSolver.Lit(rng.Next(vars), rng.Next(2) == 0)).ToArray();
                    formula.Add(c);
                    ok &= sat.AddClause(c);
                }
                bool expected = Enumerable.Range(0, 1 << vars).Any(m => Satisfies(formula, v => (m >> v & 1) != 0));
                var answer = ok ? sat.Solve() : SatAnswer.Unsatisfiable;
                Assert.Equal(expected ? SatAnswer.Satisfiable : SatAnswer.Unsatisfiable, answer);
                if (answer == SatAnswer.Satisfiable) Assert.True(Satisfies(formula, sat.Value), "the model breaks a clause");
                answers[expected ? 1 : 0]++;
            }
        }
        Assert.True(answers[0] > 0 && answers[1] > 0, $"unsatisfiable {answers[0]}, satisfiable {answers[1]}");
    }

    // Seven pigeons in six holes: unsatisfiable, and far past a budget of a few conflicts.
    [Fact]
    public void Pigeonhole_IsRefused_AndABudgetStopsIt()
    {
        foreach (long budget in new[] { 5L, long.MaxValue })
        {
            var sat = new SatSolver();
            int holes = 6, pigeons = 7;
            var x = new int[pigeons, holes];
            for (int p = 0; p < pigeons; p++)
                for (int h = 0; h < holes; h++) x[p, h] = sat.NewVariable();
            for (int p = 0; p < pigeons; p++) sat.AddClause([.. Enumerable.Range(0, holes).Select(h => SatSolver.Lit(x[p, h], true))]);
            for (int h = 0; h < holes; h++)
                for (int p = 0; p < pigeons; p++)
                    for (int q = p + 1; q < pigeons; q++) sat.AddClause([SatSolver.Lit(x[p, h], false), SatSolver.Lit(x[q, h], false)]);
            var answer = sat.Solve(budget);
            Assert.Equal(budget == 5 ? SatAnswer.Unknown : SatAnswer.Unsatisfiable, answer);
            if (budget == 5) Assert.Equal(5, sat.Conflicts);
        }
    }

    [Fact]
    public void EmptyAndContradictoryClauses_AreUnsatisfiable()
    {
        var sat = new SatSolver();
        int a = sat.NewVariable();
        Assert.True(sat.AddClause([SatSolver.Lit(a, true)]));
        Assert.Equal(SatAnswer.Satisfiable, sat.Solve());
        Assert.True(sat.Value(a));
        Assert.False(sat.AddClause([SatSolver.Lit(a, false)]));
        Assert.Equal(SatAnswer.Unsatisfiable, sat.Solve());
        Assert.False(new SatSolver().AddClause([]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SatSolver().AddClause([SatSolver.Lit(3, true)]));
    }

    private static bool Satisfies(List<int[]> formula, Func<int, bool> value) =>
        formula.All(c => c.Any(l => value(l >> 1) == ((l & 1) == 0)));
}
