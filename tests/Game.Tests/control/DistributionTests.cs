/*
 * Checks the shared random source and the distributions drawn from it. Each test seeds the source
 * first, because it is global state, and then either compares exact draws with a known sequence or
 * compares averages over many draws with the theoretical mean and variance. As the seeds are
 * fixed, the sampled averages are the same on each run.
 */
using System.Numerics;
using Vornak;

[Collection("SharedRandom")]
public sealed class DistributionTests : IDisposable
{
    /// <summary>
    /// Puts the source back to seed 0, so the last test's sequence does not carry on into the next.
    /// </summary>
    public void Dispose() => SharedRandom.InitState(0);

    [Fact]
    public void SharedSourceIsAReseedableRandom32()
    {
        SharedRandom.InitState(1);

        Assert.Equal(0f, SharedRandom.Value);
        Assert.Equal(2 * (270368f / 4294967296f), SharedRandom.Range(0, 2));
    }

    [Fact]
    public void OwnSeedsRepeatWithTheFixedSeedAndLeaveTheSharedSequenceAlone()
    {
        SharedRandom.InitState(0);
        Assert.Equal(0, SharedRandom.OwnSeed());

        SharedRandom.InitState(5);
        var first = new[] { SharedRandom.OwnSeed(), SharedRandom.OwnSeed(), SharedRandom.OwnSeed() };
        // The first value after seeding with 5 is 4 / 2^32. Finding it here shows that the three
        // OwnSeed calls did not advance the shared sequence.
        Assert.Equal(5f - 1, SharedRandom.Value * 4294967296f, 0);
        SharedRandom.InitState(5);
        Assert.Equal(first, new[] { SharedRandom.OwnSeed(), SharedRandom.OwnSeed(), SharedRandom.OwnSeed() });
        Assert.Equal(3, first.Distinct().Count());
        Assert.DoesNotContain(0, first);
        SharedRandom.InitState(6);
        Assert.NotEqual(first[0], SharedRandom.OwnSeed());
    }

    [Fact]
    public void ExponentialIntervalsHaveMeanOneOverRate()
    {
        SharedRandom.InitState(1);
        // First draw is exactly 0: −ln(1 − 0) = 0.
        Assert.Equal(0f, MathUtility.ExponentialDistributionInterval(4));

        var n = 40000;
        var sum = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = MathUtility.ExponentialDistributionInterval(4);
            Assert.True(t >= 0);
            sum += t;
        }
        // The expected mean is 1 / 4 = 0.25. Its standard error over 40000 draws is 0.25 / 200 =
        // 0.00125, so the range is four of those to each side.
        Assert.InRange(sum / n, 0.245, 0.255);
    }

    [Fact]
    public void PoissonCountsHaveMeanAndVarianceRateTimesDuration()
    {
        SharedRandom.InitState(7);
        var n = 20000;
        double sum = 0, sum2 = 0;
        for (var i = 0; i < n; i++)
        {
            var k = MathUtility.PoissonDistribution(3, 2);
            Assert.True(k >= 0);
            sum += k;
            sum2 += (double)k * k;
        }
        var mean = sum / n;
        // Rate 3 over duration 2 gives 6 for both mean and variance; the variance is the mean of
        // the squares less the square of the mean.
        Assert.InRange(mean, 5.9, 6.1);
        Assert.InRange(sum2 / n - mean * mean, 5.7, 6.3);
    }

    [Fact]
    public void PoissonOverNoTimeCountsNothing()
    {
        SharedRandom.InitState(5);
        for (var i = 0; i < 100; i++)
            Assert.Equal(0, MathUtility.PoissonDistribution(10, 0));
    }

    [Fact]
    public void SphereDrawsAzimuthThenLatitude()
    {
        // θ from the first draw, u from the second.
        var expected = new Random32(123456789);
        var theta = expected.Range(-3.1415927f, 3.1415927f);
        var lambda = MathF.Asin(2 * expected.Value - 1);
        SharedRandom.InitState(123456789);

        var v = MathUtility.SphereSurfaceDistribution();

        Assert.Equal(MathF.Sin(lambda), v.Z, 6);
        Assert.Equal(MathF.Atan2(v.Y, v.X), theta, 5);
    }

    [Fact]
    public void SphereSurfaceIsCoveredUniformly()
    {
        SharedRandom.InitState(11);
        var n = 20000;
        var mean = Vector3.Zero;
        var squares = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var v = MathUtility.SphereSurfaceDistribution();
            Assert.Equal(1f, v.Length(), 5);
            mean += v;
            squares += v * v;
        }
        mean /= n;
        squares /= n;
        // Opposite directions cancel on an evenly covered sphere, so the mean vector must be near
        // zero. This catches a lopsided cover that the squares below would miss.
        Assert.InRange(mean.Length(), 0, 0.02f);
        // Each coordinate's square averages 1/3 on a uniform sphere (z = sin λ included).
        Assert.InRange(squares.X, 0.32f, 0.346f);
        Assert.InRange(squares.Y, 0.32f, 0.346f);
        Assert.InRange(squares.Z, 0.32f, 0.346f);
    }
}
