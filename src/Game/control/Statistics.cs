using System.Globalization;

namespace Vornak;

/// <summary>Helpers over distribution functions.</summary>
public static class Statistics
{
    /// <summary>
    /// Finds where a distribution function fades out on both sides of its <see cref="IFunction.NonZeroHintX"/>:
    /// walks outwards with a step that starts at <paramref name="epsilon"/> and doubles, until the value drops
    /// below <paramref name="epsilon"/> or <paramref name="maxIteration"/> evaluations were made on that side.
    /// A left walk over a positive-only domain stops at <paramref name="epsilon"/>.
    /// </summary>
    /// <exception cref="ArithmeticException">The function returned a non-number.</exception>
    public static void EstimateDistributionDomain(out double minX, out double maxX, IFunction func, int maxIteration,
        double epsilon)
    {
        minX = func.NonZeroHintX;
        var step = epsilon;
        for (var i = 0; i < maxIteration; i++)
        {
            minX -= step;
            if (func.DomainPositive && minX < epsilon)
            {
                minX = epsilon;
                break;
            }
            if (Faded(func, minX, epsilon))
                break;
            step *= 2;
        }

        maxX = func.NonZeroHintX;
        step = epsilon;
        for (var i = 0; i < maxIteration; i++)
        {
            maxX += step;
            if (Faded(func, maxX, epsilon))
                break;
            step *= 2;
        }
    }

    private static bool Faded(IFunction func, double x, double epsilon)
    {
        var y = func.Evaluate(x);
        if (double.IsNaN(y))
            throw new ArithmeticException("func.Evaluate(" + x.ToString(CultureInfo.InvariantCulture) + ") is NaN");
        return Math.Abs(y) < epsilon;
    }
}
