namespace Vornak;

/// <summary>Scalar PID controller with a leaky trapezoid integral and back-calculation anti-windup.</summary>
public class PidController1 : IPidController<float>
{
    private PidState<float> state;
    private PidSettings settings;
    private bool started;

    public PidController1(PidSettings settings) => this.settings = settings;

    public PidState<float> State => state;

    public float ErrorSum => state.eSum;

    public float PrevError => state.prevE;

    public void Restore(PidState<float> state) => this.state = state;

    public void Reset()
    {
        state = default;
        started = false;
    }

    public void SetSettings(PidSettings settings) => this.settings = settings;

    /// <summary>One control step.</summary>
    /// <param name="x">Measured value.</param>
    /// <param name="r">Goal.</param>
    /// <param name="deltaTime">Tick length in seconds; at 0 or below there is no derivative term.</param>
    /// <param name="outputCoeff">Share of the returned output the caller actually applies.</param>
    /// <param name="backCalculationTt">Anti-windup tracking time in seconds; 0 disables it.</param>
    /// <returns>The control output.</returns>
    public float Update(float x, float r, float deltaTime, float outputCoeff = 1, float backCalculationTt = 0)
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
