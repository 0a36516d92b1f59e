using System.Numerics;

namespace Vornak;

/// <summary>Scalar PID controller with a leaky trapezoid integral and back-calculation anti-windup.</summary>
public class PidController1 : PidControllerCore<float>
{
    public PidController1(PidSettings settings) : base(settings) { }

    /// <summary>One control step.</summary>
    /// <param name="x">Measured value.</param>
    /// <param name="r">Goal.</param>
    /// <param name="deltaTime">Tick length in seconds; at 0 or below there is no derivative term.</param>
    /// <param name="outputCoeff">Share of the returned output the caller actually applies.</param>
    /// <param name="backCalculationTt">Anti-windup tracking time in seconds; 0 disables it.</param>
    /// <returns>The control output.</returns>
    public float Update(float x, float r, float deltaTime, float outputCoeff = 1, float backCalculationTt = 0)
    {
        var e = r - x;
        var u = Step(new Vector3(e, 0, 0), new Vector3(state.prevE, 0, 0), new Vector3(state.eSum, 0, 0), deltaTime, outputCoeff,
            backCalculationTt, out var eSumNext);
        state.eSum = eSumNext.X;
        state.prevE = e;
        return u.X;
    }
}
