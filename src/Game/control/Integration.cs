using System.Globalization;

namespace Vornak;

/// <summary>Adaptive Simpson integration in double precision, with an optional cumulative table of the result.</summary>
public static class Integration
{
    /// <summary>A node of the subdivision tree: its ends and midpoint, the function there and its area.</summary>
    public struct Interval
    {
        public double x0;
        public double x1;
        public double x2;
        public double y0;
        public double y1;
        public double y2;

        /// <summary>Simpson estimate, or the sum of the halves' areas once divided.</summary>
        public double area;

        /// <summary>Indices of the halves in the interval list; −1 for a leaf.</summary>
        public int leftIndex;
        public int rightIndex;

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "Interval({0},{1},{2}) y({3},{4},{5}) area={6} left={7} right={8}",
            x0, x1, x2, y0, y1, y2, area, leftIndex, rightIndex);
    }

    /// <summary>
    /// Integrates <paramref name="func"/> over [xMin, xMax], halving intervals while the refinement changes the
    /// area by a relative <paramref name="epsilon"/> or more, at least <paramref name="minIteration"/> and at most
    /// <paramref name="maxIteration"/> levels deep. <paramref name="cdfOut"/>, when given, receives the running
    /// integral at the right end of every leaf, left to right.
    /// </summary>
    public static double IntegrateAdaptive(IFunction func, double xMin, double xMax, int minIteration, int maxIteration,
        double epsilon, List<CdfEntry>? cdfOut = null)
    {
        var intervals = new List<Interval> { Make(func, xMin, func.Evaluate(xMin), xMax, func.Evaluate(xMax)) };
        if (maxIteration > 0)
            TryDivide(intervals, 0, minIteration, maxIteration, epsilon, func, 0);
        if (cdfOut != null)
        {
            cdfOut.Clear();
            var sum = 0.0;
            AddLeaves(intervals, 0, ref sum, cdfOut);
        }
        return intervals[0].area;
    }

    /// <summary>Integrates over the domain found by <see cref="Statistics.EstimateDistributionDomain"/>.</summary>
    public static double IntegrateAdaptive(IFunction func, int domainEstimateIteration, double epsilon, int minIteration,
        int maxIteration, List<CdfEntry>? cdfOut = null)
    {
        Statistics.EstimateDistributionDomain(out var minX, out var maxX, func, domainEstimateIteration, epsilon);
        return IntegrateAdaptive(func, minX, maxX, minIteration, maxIteration, epsilon, cdfOut);
    }

    /// <summary>Simpson's rule over [x0, x2] with midpoint x1.</summary>
    public static double IntegrateSimpson(double x0, double x1, double x2, double y0, double y1, double y2) =>
        (x2 - x0) * (y0 + 4 * y1 + y2) / 6;

    internal static void TryDivide(List<Interval> intervals, int index, int minIteration, int maxIteration, double epsilon,
        IFunction func, int depth)
    {
        var parent = intervals[index];
        var left = Make(func, parent.x0, parent.y0, parent.x1, parent.y1);
        var right = Make(func, parent.x1, parent.y1, parent.x2, parent.y2);
        if (depth >= minIteration
            && (Math.Abs(parent.area - (left.area + right.area)) / (parent.area + 1) < epsilon || depth >= maxIteration))
            return;

        var n = intervals.Count;
        intervals.Add(left);
        intervals.Add(right);
        parent.leftIndex = n;
        parent.rightIndex = n + 1;
        intervals[index] = parent;
        if (depth + 1 < maxIteration)
        {
            TryDivide(intervals, n, minIteration, maxIteration, epsilon, func, depth + 1);
            TryDivide(intervals, n + 1, minIteration, maxIteration, epsilon, func, depth + 1);
        }
        parent.area = intervals[n].area + intervals[n + 1].area;
        intervals[index] = parent;
    }

    private static Interval Make(IFunction func, double x0, double y0, double x2, double y2)
    {
        var x1 = (x0 + x2) / 2;
        var y1 = func.Evaluate(x1);
        return new Interval
        {
            x0 = x0,
            x1 = x1,
            x2 = x2,
            y0 = y0,
            y1 = y1,
            y2 = y2,
            area = IntegrateSimpson(x0, x1, x2, y0, y1, y2),
            leftIndex = -1,
            rightIndex = -1,
        };
    }

    private static void AddLeaves(List<Interval> intervals, int index, ref double sum, List<CdfEntry> cdfOut)
    {
        var it = intervals[index];
        if (it.leftIndex < 0)
        {
            sum += it.area;
            cdfOut.Add(new CdfEntry(it.x2, sum));
            return;
        }
        AddLeaves(intervals, it.leftIndex, ref sum, cdfOut);
        AddLeaves(intervals, it.rightIndex, ref sum, cdfOut);
    }
}
