using System.Numerics;

namespace Vornak;

/// <summary>
/// History, gains and the one control step that the scalar, vector and rotation controllers share: a leaky
/// trapezoid integral, a derivative once started, and back-calculation anti-windup.
/// </summary>
public abstract class PidControllerCore<T> : IPidController<T>
{
    protected PidState<T> state;
    protected PidSettings settings;
    protected bool started;

    protected PidControllerCore(PidSettings settings) => this.settings = settings;

    public PidState<T> State => state;

    public T ErrorSum => state.eSum;

    public T PrevError => state.prevE;

    public void Restore(PidState<T> state) => this.state = state;

    public void Reset()
    {
        state = default;
        started = false;
    }

    public void SetSettings(PidSettings settings) => this.settings = settings;

    /// <summary>
    /// The shared step on vectors; a scalar controller runs it in the first component, which gives the very same
    /// float results as scalar arithmetic. Marks the controller started.
    /// </summary>
    /// <param name="eSumNext">The integral to store once the caller has used it.</param>
    protected Vector3 Step(Vector3 e, Vector3 prevE, Vector3 eSum, float deltaTime, float outputCoeff, float backCalculationTt,
        out Vector3 eSumNext)
    {
        var s = settings;
        var keep = PidMath.Keep(s.eSumDecay, deltaTime);
        eSumNext = eSum * keep + (e + prevE) * 0.5f * deltaTime;
        var u = s.kp * e + s.ki * eSum;
        if (deltaTime > 0 && started)
            u += s.kd * (e - prevE) / deltaTime;
        if (backCalculationTt > 0 && s.ki > 0)
            eSumNext -= (1 - outputCoeff) * u * (deltaTime / (s.ki * backCalculationTt));
        started = true;
        return u;
    }
}
