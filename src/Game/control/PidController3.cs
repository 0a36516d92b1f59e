using System.Numerics;

namespace Vornak;

/// <summary>3-vector PID controller: the scalar controller's step applied to each component.</summary>
public class PidController3 : IPidController<Vector3>
{
    private PidState<Vector3> state;
    private PidSettings settings;
    private bool started;

    public PidController3(PidSettings settings) => this.settings = settings;

    public PidState<Vector3> State => state;

    public Vector3 ErrorSum => state.eSum;

    public Vector3 PrevError => state.prevE;

    public void Restore(PidState<Vector3> state) => this.state = state;

    public void Reset()
    {
        state = default;
        started = false;
    }

    public void SetSettings(PidSettings settings) => this.settings = settings;

    /// <summary>One control step; arguments as in <see cref="PidController1.Update"/>, per component.</summary>
    public Vector3 Update(Vector3 x, Vector3 r, float deltaTime, float outputCoeff = 1, float backCalculationTt = 0)
    {
        var s = settings;
        var e = r - x;
        var keep = PidMath.Keep(s.eSumDecay, deltaTime);
        var eSumNext = state.eSum * keep + (e + state.prevE) * 0.5f * deltaTime;
        var u = s.kp * e + s.ki * state.eSum;
        if (deltaTime > 0 && started)
            u += s.kd * (e - state.prevE) / deltaTime;
        if (backCalculationTt > 0 && s.ki > 0)
            eSumNext -= (1 - outputCoeff) * u * (deltaTime / (s.ki * backCalculationTt));
        state.eSum = eSumNext;
        state.prevE = e;
        started = true;
        return u;
    }
}
