/*
 * Checks the adaptive Simpson integrator: its area, how deep it divides, how often it evaluates
 * the function, and the running integral it can write to a list. Functions are passed in through
 * Fn, which counts its calls. Cubics serve as the exact case, since Simpson's rule has no error on
 * them, while a Gaussian and an absolute value force further division.
 */
using Vornak;

public class IntegrationTests
{
    /// <summary>A function of one variable with an evaluation counter.</summary>
    private sealed class Fn(Func<double, double> f, double hint = 0, bool positive = false) : IFunction
    {
        /// <summary>
        /// Shows whether values already computed are reused when an interval is divided.
        /// </summary>
        public int Calls;

        public double Evaluate(double x)
        {
            Calls++;
            return f(x);
        }

        public double NonZeroHintX => hint;

        public bool DomainPositive => positive;
    }

    private static readonly Func<double, double> Cubic = x => x * x * x - 2 * x + 1;

    // Antiderivative of the cubic, zero at −1.
    private static double CubicCdf(double x) => x * x * x * x / 4 - x * x + x + 1.75;

    [Theory]
    [InlineData(0, 10)]
    [InlineData(0, 1)]
    public void CubicStopsAtTheRootWithTheExactIntegral(int minIteration, int maxIteration)
    {
        var f = new Fn(Cubic);
        // The stale entry must be gone afterwards, so the integrator has to clear the list before
        // filling it.
        var cdf = new List<CdfEntry> { new(9, 9) };

        var area = Integration.IntegrateAdaptive(f, -1, 2, minIteration, maxIteration, 1e-9, cdf);

        Assert.Equal(3.75, area, 12);
        var only = Assert.Single(cdf);
        Assert.Equal(2, only.x);
        Assert.Equal(3.75, only.cdf, 12);
        // Root's three points and the two trial midpoints.
        Assert.Equal(5, f.Calls);
    }

    [Fact]
    public void NoIterationsGiveTheSingleSimpsonEstimate()
    {
        var f = new Fn(x => x * x * x * x);

        var area = Integration.IntegrateAdaptive(f, 0, 1, 0, 0, 1e-9);

        // Simpson on x^4 at 0, 0.5 and 1 gives (0 + 4 / 16 + 1) / 6 = 1.25 / 6, about 0.208, and
        // not the true 0.2. This shows that no refinement took place.
        Assert.Equal(1.25 / 6, area, 15);
        Assert.Equal(3, f.Calls);
    }

    [Fact]
    public void MinimumDepthDividesEveryIntervalAndTheCdfRunsLeftToRight()
    {
        var cdf = new List<CdfEntry>();

        var area = Integration.IntegrateAdaptive(new Fn(Cubic), -1, 2, 2, 5, 1e-9, cdf);

        Assert.Equal(3.75, area, 12);
        // A minimum depth of 2 cuts the range of length 3 into four parts of 0.75, though the
        // cubic needs no division. Each entry holds a part's right end and the integral from -1 up
        // to there.
        Assert.Equal([-0.25, 0.5, 1.25, 2.0], cdf.Select(c => c.x));
        foreach (var c in cdf)
            Assert.Equal(CubicCdf(c.x), c.cdf, 12);
    }

    [Fact]
    public void RefinesWhereTheFunctionIsNotPolynomial()
    {
        var cdf = new List<CdfEntry>();

        var area = Integration.IntegrateAdaptive(new Fn(x => Math.Exp(-x * x)), -6, 6, 2, 20, 1e-12, cdf);

        Assert.Equal(Math.Sqrt(Math.PI), area, 9);
        // The minimum depth alone would give four intervals, so more than eight means the error
        // test asked for further division.
        Assert.True(cdf.Count > 8);
        for (var i = 1; i < cdf.Count; i++)
        {
            Assert.True(cdf[i].x > cdf[i - 1].x);
            Assert.True(cdf[i].cdf >= cdf[i - 1].cdf);
        }
        Assert.Equal(6, cdf[^1].x);
        Assert.Equal(area, cdf[^1].cdf, 12);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 8)]
    [InlineData(5, 32)]
    public void MaximumDepthBoundsTheLeaves(int maxIteration, int maxLeaves)
    {
        var cdf = new List<CdfEntry>();

        // With a tolerance of 0, division runs to the depth limit in each interval and gives
        // 2^depth leaves: 2, 8 and 32.
        Integration.IntegrateAdaptive(new Fn(Math.Abs), -1, 0.7, 0, maxIteration, 0, cdf);

        Assert.Equal(maxLeaves, cdf.Count);
    }

    /// <summary>
    /// The first case is 1 / 6 * (1 + 4 * 2 + 3) = 2. In the second, x1 = 0 is not the midpoint of
    /// -1 and 2, yet the result is still 3 / 6 * (4 - 8 + 1) = -1.5, so only the ends set the
    /// width.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5, 1, 1, 2, 3, 2.0)]
    [InlineData(-1, 0, 2, 4, -2, 1, -1.5)]
    public void SimpsonRule(double x0, double x1, double x2, double y0, double y1, double y2, double expected)
    {
        Assert.Equal(expected, Integration.IntegrateSimpson(x0, x1, x2, y0, y1, y2), 15);
    }

    [Fact]
    public void DistributionFormIntegratesOverTheEstimatedDomain()
    {
        var pdf = new Fn(x => Math.Exp(-x * x / 2) / Math.Sqrt(2 * Math.PI), 0);
        var cdf = new List<CdfEntry>();

        var area = Integration.IntegrateAdaptive(pdf, 30, 1e-6, 2, 20, cdf);

        Assert.Equal(1, area, 5);
        // The domain is estimated again with the same arguments, to show that the integration
        // ended exactly at its upper bound.
        Statistics.EstimateDistributionDomain(out _, out var maxX, pdf, 30, 1e-6);
        Assert.Equal(maxX, cdf[^1].x);
    }

    [Fact]
    public void IntervalText()
    {
        var i = new Integration.Interval { x0 = 0, x1 = 0.5, x2 = 1, y0 = 1, y1 = 2, y2 = 3, area = 2, leftIndex = -1, rightIndex = 4 };

        Assert.Equal("Interval(0,0.5,1) y(1,2,3) area=2 left=-1 right=4", i.ToString());
    }
}
