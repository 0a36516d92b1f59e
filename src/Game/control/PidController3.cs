using System.Numerics;

namespace Vornak;

/// <summary>3-vector PID controller: the scalar controller's step applied to each component.</summary>
public class PidController3 : PidControllerCore<Vector3>
{
    public PidController3(PidSettings settings) : base(settings) { }

    /// <summary>One control step; arguments as in <see cref="PidController1.Update"/>, per component.</summary>
    public Vector3 Update(Vector3 x, Vector3 r, float deltaTime, float outputCoeff = 1, float backCalculationTt = 0)
    {
        var e = r - x;
        var u = Step(e, state.prevE, state.eSum, deltaTime, outputCoeff, backCalculationTt, out var eSumNext);
        state.eSum = eSumNext;
        state.prevE = e;
        return u;
    }
}
