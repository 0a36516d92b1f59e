/*
 * Checks how Statistics.EstimateDistributionDomain finds the range in which a function matters. It
 * walks left and right from a hint with doubling steps until the value fades or the iteration
 * limit is reached. The tests cover that limit, a domain restricted to positive x, and the error
 * raised for NaN.
 */
using Vornak;

public class StatisticsTests
{
    /// <summary>
    /// Adapts a lambda to IFunction, so a test can choose the hint and the domain and can record
    /// calls.
    /// </summary>
    private sealed class Fn(Func<double, double> f, double hint, bool positive = false) : IFunction
    {
        public double Evaluate(double x) => f(x);

        public double NonZeroHintX => hint;

        public bool DomainPositive => positive;
    }

    private static readonly Func<double, double> Bell = x => Math.Exp(-x * x / 2);

    // Steps 0.01, 0.02, 0.04, ... outwards from the hint until the value falls below 0.01.
    [Theory]
    [InlineData(20, -5.11, 5.11)]
    [InlineData(3, -0.07, 0.07)]
    [InlineData(1, -0.01, 0.01)]
    [InlineData(0, 0, 0)]
    public void WalksOutUntilTheFunctionFades(int maxIteration, double minX, double maxX)
    {
        // Nine steps sum to 0.01 · (2⁹ − 1) = 5.11, the first point where the bell is below 0.01;
        // at 2.55 it is still about 0.04. With a limit of 3 the walk ends at 0.07.
        Statistics.EstimateDistributionDomain(out var lo, out var hi, new Fn(Bell, 0), maxIteration, 0.01);

        Assert.Equal(minX, lo, 12);
        Assert.Equal(maxX, hi, 12);
    }

    [Fact]
    public void NoIterationsLeaveBothEndsAtTheHint()
    {
        Statistics.EstimateDistributionDomain(out var lo, out var hi, new Fn(Bell, 1.5), 0, 0.01);

        Assert.Equal((1.5, 1.5), (lo, hi));
    }

    [Fact]
    public void PositiveDomainStopsTheLeftWalkAtEpsilon()
    {
        var calls = new List<double>();
        var f = new Fn(x =>
        {
            calls.Add(x);
            return Math.Exp(-x);
        }, 1, positive: true);

        Statistics.EstimateDistributionDomain(out var lo, out var hi, f, 20, 0.01);

        // The next step from 0.37 would be 0.64 and land at −0.27, so the end is set to epsilon
        // without evaluating there.
        Assert.Equal(0.01, lo);
        Assert.Equal(6.11, hi, 12);
        // The left walk evaluates 0.99, 0.97, 0.93, 0.85, 0.69, 0.37 and stops before going below epsilon.
        Assert.Equal(6, calls.Count(x => x < 1));
        Assert.DoesNotContain(calls, x => x < 0.01);
    }

    [Fact]
    public void NonNumberIsReportedWithThePoint()
    {
        var f = new Fn(x => x < -1 ? double.NaN : Bell(x), 0);

        var e = Assert.ThrowsAny<Exception>(() => Statistics.EstimateDistributionDomain(out _, out _, f, 20, 0.01));

        // The walk passes −0.63 and next lands on −1.27, the first point below −1.
        Assert.Equal("func.Evaluate(-1.27) is NaN", e.Message);
    }

    [Fact]
    public void NonNumberOnTheRightIsReportedToo()
    {
        // A constant 1 never fades, so the right walk goes on past 0.31 and meets the NaN.
        var f = new Fn(x => x > 0.5 ? double.NaN : 1, 0);

        var e = Assert.ThrowsAny<Exception>(() => Statistics.EstimateDistributionDomain(out _, out _, f, 20, 0.01));

        // The point is written in full: 0.01 + 0.02 + ... + 0.32 is not exactly 0.63.
        Assert.Equal("func.Evaluate(0.6300000000000001) is NaN", e.Message);
    }
}
