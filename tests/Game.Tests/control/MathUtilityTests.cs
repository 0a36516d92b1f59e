/*
 * Pins the results of the static MathUtility helpers: edge, segment, circle and ray geometry
 * first, then vector lengths and normalising, angle wrapping, polynomial approximations of exp and
 * rounding of amounts. Theories feed a row of inputs to a helper and compare the result with a
 * value worked out by hand. Comparison is exact where the arithmetic allows it and uses a small
 * tolerance where rounding gets in. The only shared state is a constant origin, so the tests can
 * run in any order.
 */
using System.Numerics;
using Vornak;

public class MathUtilityTests
{
    private static readonly Vector3 O = Vector3.Zero;

    /// <summary>
    /// The last two rows lie in the plane through the edge, so they pin two rules: a point exactly
    /// on that plane counts as in front, and neither height nor a position beyond the edge's ends
    /// matters.
    /// </summary>
    public static TheoryData<Vector3, bool> EdgeSides => new()
    {
        // Edge (0,0,0)→(1,0,0) of a face wound about +Y: the inner side is −Z.
        { new Vector3(0.5f, 0, -1), true },
        { new Vector3(0.5f, 0, 1), false },
        { new Vector3(0.5f, 0, 0), true },
        { new Vector3(5, 3, 0), true },
    };

    [Theory]
    [MemberData(nameof(EdgeSides))]
    public void IsInFrontOfEdgeAgreesInBothForms(Vector3 point, bool expected)
    {
        // (0,1,0) × (1,0,0) = (0,0,−1), so the shorter overload gets the inner direction
        // ready-made while the longer one gets the edge and the face normal. Swapping the operands
        // would flip the sign and with it the expected sides.
        var inward = Vector3.Cross(Vector3.UnitY, Vector3.UnitX);
        Assert.Equal(expected, MathUtility.IsInFrontOfEdge(point, O, Vector3.UnitX, Vector3.UnitY));
        Assert.Equal(expected, MathUtility.IsInFrontOfEdge(point, O, inward));
    }

    // a0, b0, a1, b1 → parallel?, t0, t1, strictly inside both
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool, float, float, bool> SegmentPairs => new()
    {
        { O, new Vector3(2, 0, 0), new Vector3(1, -1, 0), new Vector3(0, 2, 0), true, 0.5f, 0.5f, true },
        // Skew lines: times of the closest points, not clamped.
        { O, Vector3.UnitX, new Vector3(3, -1, 1), Vector3.UnitY, true, 3, 1, false },
        // Touching at an end point is not inside (strict).
        { O, Vector3.UnitX, new Vector3(0, -1, 0), new Vector3(0, 2, 0), true, 0, 0.5f, false },
        // Parallel: false with both times 0.
        { O, Vector3.UnitX, Vector3.UnitY, new Vector3(2, 0, 0), false, 0, 0, false },
        { O, Vector3.UnitX, Vector3.UnitY, new Vector3(-1, 0, 0), false, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(SegmentPairs))]
    public void ClosestPointTimesAndIntersection(Vector3 a0, Vector3 b0, Vector3 a1, Vector3 b1, bool result, float t0,
        float t1, bool intersected)
    {
        // The b arguments are directions, not end points, and times are fractions of them. In the
        // first row 0.5·(2,0,0) and (1,−1,0) + 0.5·(0,2,0) both reach (1,0,0). In the skew row the
        // times 3 and 1 give (3,0,0) and (3,0,1), one unit apart.
        Assert.Equal(result, MathUtility.GetClosestPointsInTimeOnLineSegments(out var s0, out var s1, a0, b0, a1, b1));
        Assert.Equal(t0, s0);
        Assert.Equal(t1, s1);
        Assert.Equal(intersected, MathUtility.IsIntersectedIn2DProjection(a0, b0, a1, b1));
    }

    /// <summary>
    /// The second row is a right triangle, whose hypotenuse 2√2 is the diameter, so the radius is
    /// √2. The third circle is centred on (2,3), which shows that the result does not depend on the
    /// origin.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, float> Circles => new()
    {
        { new Vector2(1, 0), new Vector2(0, 1), new Vector2(-1, 0), 1 },
        { new Vector2(0, 0), new Vector2(2, 0), new Vector2(0, 2), MathF.Sqrt(2) },
        { new Vector2(7, 3), new Vector2(2, 8), new Vector2(-3, 3), 5 },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void CircleRadiusThroughThreePoints(Vector2 a, Vector2 b, Vector2 c, float expected)
    {
        Assert.Equal(expected, MathUtility.CalcCircleRadiusFrom3Points(a, b, c), 5);
    }

    [Fact]
    public void CollinearPointsAreNotChecked()
    {
        // The points (0,0), (1,1) and (2,2) span no area, so no finite radius exists. Infinity and
        // NaN both satisfy the assertion; a caller that may pass such points has to test the
        // result itself.
        Assert.False(float.IsFinite(MathUtility.CalcCircleRadiusFrom3Points(Vector2.Zero, Vector2.One, 2 * Vector2.One)));
    }

    /// <summary>
    /// For the segment from 0 to 2 on the X axis, x = 1 projects inside and is kept, x = 5 is held
    /// at the far end and x = −3 at the start.
    /// </summary>
    public static TheoryData<Vector3, Vector3> SegmentNearest => new()
    {
        { new Vector3(1, 5, 0), new Vector3(1, 0, 0) },
        { new Vector3(5, 1, 0), new Vector3(2, 0, 0) },
        { new Vector3(-3, 1, 0), O },
    };

    [Theory]
    [MemberData(nameof(SegmentNearest))]
    public void NearestPointOnSegmentIsClamped(Vector3 p, Vector3 expected)
    {
        Assert.Equal(expected, MathUtility.GetNearestPointOnLineSegmentTo(O, new Vector3(2, 0, 0), p));
    }

    [Theory]
    [InlineData(5, 3, 2)]
    [InlineData(-3, 0, -2)]
    [InlineData(1, 7, 0)]
    public void NearestTimeOnRayIsNotClamped(float px, float py, float expected)
    {
        // The ray starts at (1,0,0) and its direction has length 2, so time counts direction
        // lengths, not distance: x = 5 gives (5 − 1)/2 = 2. A point behind the start gives a
        // negative time, (−3 − 1)/2 = −2.
        Assert.Equal(expected, MathUtility.GetNearestTimeRayToPoint(Vector3.UnitX, new Vector3(2, 0, 0), new Vector3(px, py, 0)));
    }

    /// <summary>
    /// The root is taken of the magnitude and the sign put back, so −4 gives −2 where a plain
    /// square root would give NaN.
    /// </summary>
    [Theory]
    [InlineData(-4, -2)]
    [InlineData(9, 3)]
    [InlineData(0, 0)]
    [InlineData(-0.25f, -0.5f)]
    public void SignedSqrtKeepsTheSign(float x, float expected) => Assert.Equal(expected, MathUtility.SignedSqrt(x));

    /// <summary>
    /// The result is the largest magnitude without its sign: (1, −3, 2) gives 3, not −3.
    /// </summary>
    [Theory]
    [InlineData(1, -3, 2, 3)]
    [InlineData(-0.5f, 0.25f, -0.75f, 0.75f)]
    [InlineData(-4, 1, 1, 4)]
    public void AbsMaxElement(float x, float y, float z, float expected) =>
        Assert.Equal(expected, MathUtility.AbsMaxElement(new Vector3(x, y, z)));

    /// <summary>
    /// The vector has length 5. A limit of 2.5 scales it by one half, while limits of 5 and 10
    /// return it unchanged, so the limit itself is still allowed.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> Limits => new()
    {
        { new Vector3(3, 4, 0), 10, new Vector3(3, 4, 0) },
        { new Vector3(3, 4, 0), 2.5f, new Vector3(1.5f, 2, 0) },
        { new Vector3(3, 4, 0), 5, new Vector3(3, 4, 0) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void LimitLength(Vector3 v, float maxL, Vector3 expected) => Assert.Equal(expected, MathUtility.LimitLength(v, maxL));

    /// <summary>
    /// At or above the threshold the vector is divided by its length, below it by the threshold:
    /// length 0.5 with threshold 2 gives (0.3, 0.4)/2. At length 5 and threshold 5 both rules
    /// agree, so there is no jump, and a zero vector stays zero instead of becoming NaN.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> SmoothNormals => new()
    {
        { new Vector3(3, 4, 0), 1, new Vector3(0.6f, 0.8f, 0) },
        // Below the threshold the vector shrinks linearly.
        { new Vector3(0.3f, 0.4f, 0), 2, new Vector3(0.15f, 0.2f, 0) },
        { new Vector3(0.3f, 0.4f, 0), 1, new Vector3(0.3f, 0.4f, 0) },
        { new Vector3(3, 4, 0), 5, new Vector3(0.6f, 0.8f, 0) },
        { O, 1, O },
    };

    [Theory]
    [MemberData(nameof(SmoothNormals))]
    public void SmoothNormalize(Vector3 v, float threshold, Vector3 expected)
    {
        var n = MathUtility.SmoothNormalize(v, threshold);
        Assert.True(Vector3.Distance(expected, n) < 1e-6f, $"{n}");
    }

    /// <summary>
    /// 6.2831855 is one full turn in single precision: −4 gains a turn and 4 loses one, while ±3
    /// already lie within half a turn and must come back bit for bit.
    /// </summary>
    [Theory]
    [InlineData(-4f, 6.2831855f - 4f)]
    [InlineData(4f, 4f - 6.2831855f)]
    [InlineData(0f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(-3f, -3f)]
    // Half a turn: [−π, π) for non-negative input, (−π, π] for negative input.
    [InlineData(3.1415927f, -3.1415927f)]
    [InlineData(-3.1415927f, 3.1415927f)]
    public void NormalizeRadianExact(float x, float expected) => Assert.Equal(expected, MathUtility.NormalizeRadian(x));

    [Theory]
    [InlineData(10f)]
    [InlineData(-10f)]
    [InlineData(100f)]
    [InlineData(-1234.5f)]
    [InlineData(6.2831855f)]
    public void NormalizeRadianRemovesWholeTurns(float x)
    {
        var y = MathUtility.NormalizeRadian(x);

        Assert.InRange(y, -3.1415927f, 3.1415927f);
        // The range check alone would accept a constant 0. Requiring a whole number of removed
        // turns proves that the angle is still the same; the 1e-3 slack absorbs single-precision
        // error, which grows with inputs such as −1234.5.
        var turns = (x - y) / 6.2831855f;
        Assert.True(MathF.Abs(turns - MathF.Round(turns)) < 1e-3f, $"{x} → {y}");
    }

    /// <summary>
    /// The values follow 1 + x + x²/2, so −2 gives 1 − 2 + 2 = 1, far from the true exponential;
    /// the form is only close near zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.5f)]
    [InlineData(-2f, 1f)]
    [InlineData(0f, 1f)]
    public void ApproxExp2(float x, float expected) => Assert.Equal(expected, MathUtility.ApproxExp2(x));

    [Theory]
    [InlineData(1.0, 2.6666666666666665, 2.708333333333333, 2.3055555555555554)]
    [InlineData(-2.5, -0.9791666666666663, null, null)]
    [InlineData(0.5, null, 1.6484375, null)]
    [InlineData(-3.0, null, null, 3.75)]
    [InlineData(0.0, 1.0, 1.0, 0.0)]
    public void ApproxExpInDouble(double x, double? exp3, double? exp4, double? exp3Integrated)
    {
        // A null cell means the row makes no claim about that form. The cubic 1 + x + x²/2 + x³/6
        // turns negative at −2.5, so callers can't rely on a positive result.
        if (exp3 is double e3)
            Assert.Equal(e3, MathUtility.ApproxExp3(x));
        if (exp4 is double e4)
            Assert.Equal(e4, MathUtility.ApproxExp4(x));
        if (exp3Integrated is double ei)
            Assert.Equal(ei, MathUtility.ApproxExp3Integrated(x));
    }

    // Evaluated in double and rounded once; a float evaluation would give 1.3494999 and −0.07383335.
    [Theory]
    [InlineData(0.3f, 1.349500060081482f)]
    [InlineData(-1.7f, -0.07383336871862411f)]
    [InlineData(0.1f, 1.1051666736602783f)]
    public void ApproxExp3FloatFormGoesThroughDouble(float x, float expected) =>
        Assert.Equal(expected, MathUtility.ApproxExp3(x));

    /// <summary>
    /// From 1 upwards two significant digits remain. 1250 becomes 1300, so a half goes up rather
    /// than to the even digit. Below 1 the rule differs: 0.0123 gives 0.01, not 0.012.
    /// </summary>
    [Theory]
    [InlineData(1234, 1200)]
    [InlineData(1250, 1300)]
    [InlineData(1249, 1200)]
    [InlineData(1, 1)]
    [InlineData(99, 99)]
    [InlineData(987654, 990000)]
    [InlineData(0.5, 0.5)]
    [InlineData(0.0123, 0.01)]
    public void RoundForMoney(double x, double expected)
    {
        var r = MathUtility.RoundForMoney(x);
        // The tolerance is relative to the expected amount, so a new row needs a positive expected
        // value.
        Assert.True(Math.Abs(r - expected) <= 1e-12 * expected, $"{x} → {r}");
        if (x == 1234)
            Assert.Equal(1200.0, r);
    }
}
