using System.Numerics;

namespace Vornak;

/// <summary>Geometry, sampling and approximation functions. All pure except the three distribution functions,
/// which draw from <see cref="SharedRandom"/> and therefore run on the main thread only.</summary>
public static class MathUtility
{
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;

    /// <summary>Whether the point is on the inner side of an edge of a polygon wound counter-clockwise about
    /// <paramref name="faceNormal"/>; the edge line counts as inside.</summary>
    public static bool IsInFrontOfEdge(Vector3 point, Vector3 edgeBegin, Vector3 edgeEnd, Vector3 faceNormal) =>
        Vector3.Dot(point - edgeBegin, Vector3.Cross(faceNormal, edgeEnd - edgeBegin)) >= 0;

    /// <summary>Whether the point is on the side of the edge that <paramref name="edgeInwardNormal"/> points to, edge included.</summary>
    public static bool IsInFrontOfEdge(Vector3 point, Vector3 edgeBegin, Vector3 edgeInwardNormal) =>
        Vector3.Dot(point - edgeBegin, edgeInwardNormal) >= 0;

    /// <summary>Whether the closest points of the segments a0…a0+b0 and a1…a1+b1 lie strictly inside both;
    /// false for parallel segments.</summary>
    public static bool IsIntersectedIn2DProjection(Vector3 a0, Vector3 b0, Vector3 a1, Vector3 b1)
    {
        if (!GetClosestPointsInTimeOnLineSegments(out var t0, out var t1, a0, b0, a1, b1))
            return false;
        return t0 > 0 && t0 < 1 && t1 > 0 && t1 < 1;
    }

    /// <summary>Parameters of the closest points of the infinite lines a0 + t0·b0 and a1 + t1·b1 (not clamped).
    /// False, with both times 0, when the directions are parallel.</summary>
    public static bool GetClosestPointsInTimeOnLineSegments(out float t0, out float t1, Vector3 a0, Vector3 b0,
        Vector3 a1, Vector3 b1)
    {
        var a = Vector3.Dot(b0, b0);
        var b = Vector3.Dot(b0, b1);
        var c = Vector3.Dot(b1, b1);
        var w = a0 - a1;
        var d = Vector3.Dot(b0, w);
        var e = Vector3.Dot(b1, w);
        var den = a * c - b * b;
        if (den == 0)
        {
            t0 = 0;
            t1 = 0;
            return false;
        }
        t0 = (b * e - c * d) / den;
        t1 = (a * e - b * d) / den;
        return true;
    }

    /// <summary>Radius of the circle through three points (collinear points are not checked).</summary>
    public static float CalcCircleRadiusFrom3Points(Vector2 a, Vector2 b, Vector2 c)
    {
        // Centre m: 2(a − b)·m = |a|² − |b|² and 2(a − c)·m = |a|² − |c|², by Cramer's rule.
        var ab = 2 * (a - b);
        var ac = 2 * (a - c);
        var aa = a.LengthSquared();
        var r0 = aa - b.LengthSquared();
        var r1 = aa - c.LengthSquared();
        var det = ab.X * ac.Y - ab.Y * ac.X;
        var m = new Vector2((r0 * ac.Y - ab.Y * r1) / det, (ab.X * r1 - r0 * ac.X) / det);
        return (a - m).Length();
    }

    /// <summary>Point of the segment l0…l1 nearest to p.</summary>
    public static Vector3 GetNearestPointOnLineSegmentTo(Vector3 l0, Vector3 l1, Vector3 p)
    {
        var d = l1 - l0;
        var t = -Vector3.Dot(l0 - p, d) / d.LengthSquared();
        return l0 + d * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Parameter t of the point lineBegin + t·direction nearest to <paramref name="point"/> (not clamped).</summary>
    public static float GetNearestTimeRayToPoint(Vector3 lineBegin, Vector3 direction, Vector3 point) =>
        -Vector3.Dot(lineBegin - point, direction) / direction.LengthSquared();

    /// <summary>Uniformly distributed unit vector.</summary>
    public static Vector3 SphereSurfaceDistribution()
    {
        var theta = SharedRandom.Range(-Pi, Pi);
        var lambda = MathF.Asin(2 * SharedRandom.Value - 1);
        var cosLambda = MathF.Cos(lambda);
        return new Vector3(MathF.Cos(theta) * cosLambda, MathF.Sin(theta) * cosLambda, MathF.Sin(lambda));
    }

    /// <summary>Square root that keeps the sign: −√(−x) for negative x.</summary>
    public static float SignedSqrt(float x) => x < 0 ? -MathF.Sqrt(-x) : MathF.Sqrt(x);

    /// <summary>Largest absolute component.</summary>
    public static float AbsMaxElement(Vector3 v) => MathF.Max(MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)), MathF.Abs(v.Z));

    /// <summary>Number of events of a Poisson process of the given rate within <paramref name="duration"/>.</summary>
    public static int PoissonDistribution(float countPerUnitTime, float duration)
    {
        var count = -1;
        var sum = 0f;
        do
        {
            sum += ExponentialDistributionInterval(countPerUnitTime);
            count++;
        }
        while (sum < duration);
        return count;
    }

    /// <summary>Waiting time to the next event of a Poisson process of the given rate.</summary>
    public static float ExponentialDistributionInterval(float countPerUnitTime) =>
        -(1 / countPerUnitTime) * MathF.Log(1 - SharedRandom.Value);

    /// <summary>The vector shortened to <paramref name="maxL"/> when longer.</summary>
    public static Vector3 LimitLength(Vector3 v, float maxL) =>
        v.LengthSquared() > maxL * maxL ? v * (maxL / v.Length()) : v;

    /// <summary>Unit vector of v, except that vectors shorter than the threshold shrink linearly instead of
    /// jumping to unit length.</summary>
    public static Vector3 SmoothNormalize(Vector3 v, float threshold) =>
        v.LengthSquared() > threshold * threshold ? v / v.Length() : v / threshold;

    /// <summary>Angle wrapped into [−π, π) for non-negative x and (−π, π] for negative x, whatever the turn count.</summary>
    public static float NormalizeRadian(float x)
    {
        var ax = MathF.Abs(x);
        var a = ax - MathF.Truncate(ax / TwoPi) * TwoPi;
        if (a >= Pi)
            a -= TwoPi;
        return x >= 0 ? a : -a;
    }

    /// <summary>Second-order Taylor approximation of eˣ.</summary>
    public static float ApproxExp2(float x) => (x * 0.5f + 1) * x + 1;

    /// <summary>Third-order Taylor approximation of eˣ.</summary>
    public static double ApproxExp3(double x) => ((x * 0.16666666666666666 + 0.5) * x + 1) * x + 1;

    /// <summary>Third-order Taylor approximation of eˣ, evaluated in double precision.</summary>
    public static float ApproxExp3(float x) => (float)ApproxExp3((double)x);

    /// <summary>The quartic x⁴/18 + x³/4 + x² + x.</summary>
    public static double ApproxExp3Integrated(double x) => (((x * 0.05555555555555555 + 0.25) * x + 1) * x + 1) * x;

    /// <summary>Fourth-order Taylor approximation of eˣ.</summary>
    public static double ApproxExp4(double x) =>
        (((x * 0.041666666666666664 + 0.16666666666666666) * x + 0.5) * x + 1) * x + 1;

    /// <summary>Rounds to two significant digits for values of 1 and above (1234 → 1200, 1250 → 1300); below 1
    /// the decade comes from the logarithm truncated toward zero (0.0123 → 0.01).</summary>
    public static double RoundForMoney(double x)
    {
        var e = Math.Truncate(Math.Log10(x));
        var scale = Math.Pow(10, e);
        // x / 10^e rather than 10^(log10 x − e): the round trip through the logarithm puts exact halves such as
        // 1250 just below .5 and rounds them down.
        var m = x / scale;
        return scale * Math.Truncate(m * 10 + 0.5) * 0.1;
    }
}
