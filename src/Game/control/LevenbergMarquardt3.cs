using System.Numerics;

namespace Vornak;

/// <summary>Levenberg–Marquardt least-squares fit of a three-parameter model of one variable.</summary>
public static class LevenbergMarquardt3
{
    /// <summary>Fits <paramref name="function"/>(x, parameters) to the weighted samples.</summary>
    /// <param name="function">The model.</param>
    /// <param name="xArray">Sample positions.</param>
    /// <param name="yArray">Sample values, one per position.</param>
    /// <param name="weightArray">Sample weights, one per position.</param>
    /// <param name="initialParameters">Start of the iteration.</param>
    /// <param name="paramDelta">Central-difference step per parameter.</param>
    /// <param name="initialLambda">Initial damping.</param>
    /// <param name="lambdaScale">Damping factor applied after each pass (divided on success, multiplied on failure).</param>
    /// <param name="errorEpsilon">A pass that changes the error by at most this much ends the fit.</param>
    /// <param name="iteration">Maximum number of passes.</param>
    public static Vector3 Solve(Func<float, Vector3, float> function, float[] xArray, float[] yArray, float[] weightArray,
        Vector3 initialParameters, Vector3 paramDelta, float initialLambda, float lambdaScale, float errorEpsilon,
        int iteration)
    {
        var p = initialParameters;
        var lambda = initialLambda;
        var j = new Vector3[xArray.Length];
        for (var i = 0; i < iteration; i++)
        {
            var converged = UpdateParameters(out var lambdaNext, out var pNext, function, xArray, yArray, weightArray, p,
                lambda, lambdaScale, paramDelta, j, errorEpsilon);
            p = pNext;
            lambda = lambdaNext;
            if (converged)
                return p;
        }
        return p;
    }

    /// <summary>One damped Gauss–Newton pass. <paramref name="j"/> is scratch room for one Jacobian row per sample.</summary>
    /// <returns>Whether the error changed by at most <paramref name="errorEpsilon"/>.</returns>
    public static bool UpdateParameters(out float lambdaOut, out Vector3 parametersOut, Func<float, Vector3, float> function,
        float[] xArray, float[] yArray, float[] weightArray, Vector3 parameters, float lambda, float lambdaScale,
        Vector3 paramDelta, Vector3[] j, float errorEpsilon)
    {
        var p = parameters;
        var dx = new Vector3(paramDelta.X, 0, 0);
        var dy = new Vector3(0, paramDelta.Y, 0);
        var dz = new Vector3(0, 0, paramDelta.Z);
        var n = xArray.Length;
        for (var i = 0; i < n; i++)
        {
            var x = xArray[i];
            j[i] = new Vector3(
                (function(x, p + dx) - function(x, p - dx)) / (2 * paramDelta.X),
                (function(x, p + dy) - function(x, p - dy)) / (2 * paramDelta.Y),
                (function(x, p + dz) - function(x, p - dz)) / (2 * paramDelta.Z));
        }

        // Weighted normal matrix JᵀWJ (rows m0..m2), right side JᵀWr and the current error.
        var m0 = Vector3.Zero;
        var m1 = Vector3.Zero;
        var m2 = Vector3.Zero;
        var b = Vector3.Zero;
        var e0 = 0f;
        for (var i = 0; i < n; i++)
        {
            var w = weightArray[i];
            var ji = j[i];
            var r = yArray[i] - function(xArray[i], p);
            m0 += w * ji.X * ji;
            m1 += w * ji.Y * ji;
            m2 += w * ji.Z * ji;
            e0 += w * r * r;
            b += w * r * ji;
        }

        var delta = SolveLinearSystem(m0 + new Vector3(lambda, 0, 0), m1 + new Vector3(0, lambda, 0),
            m2 + new Vector3(0, 0, lambda), b);
        var candidate = p + delta;
        var e1 = 0f;
        for (var i = 0; i < n; i++)
        {
            var r = yArray[i] - function(xArray[i], candidate);
            e1 += weightArray[i] * r * r;
        }

        if (e1 < e0)
        {
            parametersOut = candidate;
            lambdaOut = lambda / lambdaScale;
        }
        else
        {
            parametersOut = p;
            lambdaOut = lambda * lambdaScale;
        }
        return errorEpsilon >= MathF.Abs(e1 - e0);
    }

    /// <summary>Solves the 3×3 system with rows m0, m1, m2 and right side b by Cramer's rule (no singularity test).</summary>
    public static Vector3 SolveLinearSystem(Vector3 m0, Vector3 m1, Vector3 m2, Vector3 b)
    {
        // Columns of the matrix; replacing one by b gives each unknown's numerator.
        var c0 = new Vector3(m0.X, m1.X, m2.X);
        var c1 = new Vector3(m0.Y, m1.Y, m2.Y);
        var c2 = new Vector3(m0.Z, m1.Z, m2.Z);
        var det = Vector3.Dot(c0, Vector3.Cross(c1, c2));
        return new Vector3(
            Vector3.Dot(b, Vector3.Cross(c1, c2)) / det,
            Vector3.Dot(c0, Vector3.Cross(b, c2)) / det,
            Vector3.Dot(c0, Vector3.Cross(c1, b)) / det);
    }
}
