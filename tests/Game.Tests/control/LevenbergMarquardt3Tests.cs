/*
 * Checks the three-parameter least-squares solver at three levels: whole fits through Solve, a
 * single damped pass through UpdateParameters, and the 3 by 3 linear solve. The fits use an
 * exponential decay with an offset, sampled without noise, so the true parameters are known and
 * the remaining error can reach nearly zero.
 */
using System.Numerics;
using Vornak;

public class LevenbergMarquardt3Tests
{
    private static float Decay(float x, Vector3 p) => p.X * MathF.Exp(p.Y * x) + p.Z;

    /// <summary>
    /// With the default 17 samples, x runs from 0 to 4 in steps of 0.25 and each weight is 1.
    /// </summary>
    private static (float[] X, float[] Y, float[] W) Samples(Vector3 truth, int n = 17)
    {
        var x = new float[n];
        var y = new float[n];
        var w = new float[n];
        for (var i = 0; i < n; i++)
        {
            x[i] = i * 0.25f;
            y[i] = Decay(x[i], truth);
            w[i] = 1;
        }
        return (x, y, w);
    }

    [Fact]
    public void FitsANonlinearModelToExactData()
    {
        var truth = new Vector3(2, -1, 0.5f);
        var (x, y, w) = Samples(truth);

        var p = LevenbergMarquardt3.Solve(Decay, x, y, w, new Vector3(1, -0.5f, 0), new Vector3(1e-3f), 1e-3f, 10, 1e-9f, 100);

        Assert.True(Vector3.Distance(truth, p) < 1e-2f, $"{p}");
    }

    [Fact]
    public void ZeroWeightIgnoresAnOutlier()
    {
        var truth = new Vector3(2, -1, 0.5f);
        var (x, y, w) = Samples(truth);
        // The sample at x = 1.25 is moved by 10, far beyond the curve's own range. With weight 0
        // it must not affect the fit, so the tolerance is the same as for clean data.
        y[5] += 10;
        w[5] = 0;

        var p = LevenbergMarquardt3.Solve(Decay, x, y, w, new Vector3(1, -0.5f, 0), new Vector3(1e-3f), 1e-3f, 10, 1e-9f, 100);

        Assert.True(Vector3.Distance(truth, p) < 1e-2f, $"{p}");
    }

    [Fact]
    public void ZeroIterationsReturnTheStart()
    {
        var (x, y, w) = Samples(new Vector3(2, -1, 0.5f));
        var start = new Vector3(1, 1, 1);

        Assert.Equal(start, LevenbergMarquardt3.Solve(Decay, x, y, w, start, new Vector3(1e-3f), 1e-3f, 10, 1e-9f, 0));
    }

    [Fact]
    public void ImprovingPassTakesTheStepAndRelaxesDamping()
    {
        // A linear model: one undamped Gauss–Newton pass lands on the solution.
        static float Line(float x, Vector3 p) => p.X + p.Y * x + p.Z * x * x;
        var x = new[] { -1f, 0, 1, 2 };
        // These are the values of 1 - 4x + x^2, for example 1 + 4 + 1 = 6 at x = -1, so the exact
        // solution is (1, -4, 1).
        var y = new[] { 6f, 1, -2, -3 };
        var w = new[] { 1f, 1, 1, 1 };
        var j = new Vector3[4];

        // Damping starts at 0 and scaling it by 10 leaves it 0, so the pass takes the full step.
        // It reports no convergence because that step reduced the error a great deal.
        var converged = LevenbergMarquardt3.UpdateParameters(out var lambda, out var p, Line, x, y, w, Vector3.Zero, 0, 10,
            new Vector3(0.5f), j, 1e-6f);

        Assert.False(converged);
        Assert.Equal(0, lambda);
        Assert.True(Vector3.Distance(new Vector3(1, -4, 1), p) < 1e-4f, $"{p}");
        // Central differences of a linear model are exact: rows (1, x, x²).
        Assert.Equal(new Vector3(1, 2, 4), j[3]);
    }

    [Fact]
    public void PassAtTheOptimumKeepsParametersStiffensDampingAndConverges()
    {
        var truth = new Vector3(2, -1, 0.5f);
        var (x, y, w) = Samples(truth);
        var j = new Vector3[x.Length];

        // Starting at the true parameters, no step can lower the error. The pass therefore keeps
        // them, raises the damping from 1 to 1 * 4 = 4 and reports convergence.
        var converged = LevenbergMarquardt3.UpdateParameters(out var lambda, out var p, Decay, x, y, w, truth, 1, 4,
            new Vector3(1e-3f), j, 1e-6f);

        Assert.True(converged);
        Assert.Equal(truth, p);
        Assert.Equal(4, lambda);
    }

    [Fact]
    public void SolveLinearSystemByCramer()
    {
        // The first three vectors are the rows of the matrix, not its columns: with (2, 3, -1) the
        // first row gives 2 * 2 + 1 * 3 + (-1) * (-1) = 8.
        var v = LevenbergMarquardt3.SolveLinearSystem(new Vector3(2, 1, -1), new Vector3(-3, -1, 2), new Vector3(-2, 1, 2),
            new Vector3(8, -11, -3));

        Assert.True(Vector3.Distance(new Vector3(2, 3, -1), v) < 1e-5f, $"{v}");
    }

    [Fact]
    public void SingularSystemIsNotChecked()
    {
        // Two equal rows make the determinant 0. The float division then yields infinity or NaN
        // instead of throwing, so a caller has to look at the result to notice a singular system.
        var v = LevenbergMarquardt3.SolveLinearSystem(Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, Vector3.One);

        Assert.False(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
    }
}
