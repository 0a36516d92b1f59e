using System.Numerics;

namespace Vornak;

/// <summary>One step of steepest descent over three parameters with an adaptive step length. Stateless: the
/// caller keeps the parameters and the step length between calls.</summary>
public static class SteepestDescent3
{
    /// <summary>
    /// Tries p − alpha·gradient (forward differences). An improvement is taken and the step length grows by
    /// <paramref name="alphaScale"/>; otherwise (a non-number error included) p is kept and the step shrinks.
    /// The error function is called five times.
    /// </summary>
    /// <returns>Whether the step improved the error.</returns>
    public static bool Step(out Vector3 newParametersOut, out float newAlphaOut, out float newErrorOut,
        Func<Vector3, float> errorFunction, Vector3 parameters, float alpha, float alphaScale, Vector3 paramDelta)
    {
        var p = parameters;
        var e0 = errorFunction(p);
        var ex = errorFunction(p + new Vector3(paramDelta.X, 0, 0));
        var ey = errorFunction(p + new Vector3(0, paramDelta.Y, 0));
        var ez = errorFunction(p + new Vector3(0, 0, paramDelta.Z));
        var g = new Vector3((ex - e0) / paramDelta.X, (ey - e0) / paramDelta.Y, (ez - e0) / paramDelta.Z);
        var q = p - alpha * g;
        var e1 = errorFunction(q);
        if (e1 < e0)
        {
            newParametersOut = q;
            newAlphaOut = alpha * alphaScale;
            newErrorOut = e1;
            return true;
        }
        newParametersOut = p;
        newAlphaOut = alpha / alphaScale;
        newErrorOut = e0;
        return false;
    }
}
