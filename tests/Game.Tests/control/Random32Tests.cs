using System.Numerics;
using Vornak;

public class Random32Tests
{
    [Fact]
    public void SeedOneGivesTheXorshiftSequenceStartingWithTheSeed()
    {
        var r = new Random32(1);

        var raw = new uint[6];
        for (var i = 0; i < raw.Length; i++)
            raw[i] = r.NextRaw();

        Assert.Equal(new uint[] { 1, 270369, 67634689, 2647435461, 307599695, 2398689233 }, raw);
    }

    [Fact]
    public void NextAdvancesWithoutDrawing()
    {
        var r = new Random32(1);
        r.Next();
        Assert.Equal(270369u, r.NextRaw());
    }

    [Fact]
    public void NegativeSeedIsReinterpretedAndClockSeedIsOdd()
    {
        Assert.Equal(0xFFFFFFFEu, new Random32(-2).NextRaw());
        Assert.Equal(1u, new Random32().NextRaw() & 1);
        Assert.Equal(1u, new Random32(0).NextRaw() & 1);
    }

    // seed, draw, expected float
    public static TheoryData<int, string, float> FloatDraws => new()
    {
        { 1, "Value", 0f },
        // State 2³¹ + 1: s − 1 = 2³¹, exactly one half.
        { int.MinValue + 1, "Value", 0.5f },
        // State 2³² − 1: s − 1 rounds up to 2³² in single precision, so exactly 1.
        { -1, "Value", 1f },
        { 1, "Range(2,6)", 2f },
        { int.MinValue + 1, "Range(2,6)", 4f },
        { int.MinValue + 1, "Range(6,2)", 4f },
        { -1, "Range(-1,3)", 3f },
        { int.MinValue + 1, "Next(3)", 1.5f },
        { 1, "Next(3)", 0f },
    };

    [Theory]
    [MemberData(nameof(FloatDraws))]
    public void FloatDrawsScaleTheStateMinusOne(int seed, string draw, float expected)
    {
        var r = new Random32(seed);
        var v = draw switch
        {
            "Value" => r.Value,
            "Range(2,6)" => r.Range(2f, 6f),
            "Range(6,2)" => r.Range(6f, 2f),
            "Range(-1,3)" => r.Range(-1f, 3f),
            _ => r.Next(3f),
        };
        Assert.Equal(expected, v);
    }

    // seed, min, maxExcluded (min = null: Next(max)), two expected draws
    public static TheoryData<int, int?, int, int, int> IntDraws => new()
    {
        { 1, null, 10, 1, 9 },
        // 0 gives the raw state itself.
        { 1, null, 0, 1, 270369 },
        // The remainder is unsigned: 2³¹ mod 7 = 2 (signed: −2), then 2148024320 mod 7 = 1 (signed: −3).
        { int.MinValue, null, 7, 2, 1 },
        { 1, -3, 3, -2, 0 },
        // Empty range: raw state plus the minimum.
        { 1, 5, 5, 6, 270374 },
        // Reversed range: the span wraps to a huge unsigned number.
        { 1, 3, -3, 4, 270372 },
    };

    [Theory]
    [MemberData(nameof(IntDraws))]
    public void IntDrawsTakeTheUnsignedRemainder(int seed, int? min, int max, int first, int second)
    {
        var r = new Random32(seed);
        int Draw() => min is int m ? r.Range(m, max) : r.Next(max);
        Assert.Equal(first, Draw());
        Assert.Equal(second, Draw());
    }

    [Fact]
    public void InsideUnitCircleUsesAngleThenRadius()
    {
        var r = new Random32(1);

        var p = r.InsideUnitCircle;

        // Angle from state 1 is 0; radius from the next state 270369.
        Assert.Equal(new Vector2(MathF.Sqrt(270368f / 4294967296f), 0), p);
    }

    [Fact]
    public void InsideUnitCircleCoversTheDiscUniformly()
    {
        var r = new Random32(12345);
        var n = 20000;
        var sumR2 = 0.0;
        var sum = Vector2.Zero;
        var quadrants = new int[4];
        for (var i = 0; i < n; i++)
        {
            var p = r.InsideUnitCircle;
            Assert.True(p.LengthSquared() <= 1.0000001f);
            sumR2 += p.LengthSquared();
            sum += p;
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
        }

        // Uniform disc: E[r²] = 1/2, centred, a quarter of the points per quadrant.
        Assert.InRange(sumR2 / n, 0.49, 0.51);
        Assert.InRange((sum / n).Length(), 0, 0.02f);
        foreach (var q in quadrants)
            Assert.InRange(q, n / 4 - 400, n / 4 + 400);
    }

    [Fact]
    public void ValuesSpreadOverTheUnitInterval()
    {
        var r = new Random32(99);
        var bins = new int[10];
        for (var i = 0; i < 10000; i++)
        {
            var v = r.Value;
            Assert.InRange(v, 0f, 1f);
            bins[Math.Min((int)(v * 10), 9)]++;
        }
        foreach (var b in bins)
            Assert.InRange(b, 850, 1150);
    }
}
