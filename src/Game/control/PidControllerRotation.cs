using System.Numerics;

namespace Vornak;

/// <summary>
/// Attitude PID controller. Errors are world-space rotation vectors (axis times angle) from the body's
/// natural orientation to the goal; the output is a torque-like vector for the caller to apply.
/// </summary>
public class PidControllerRotation : PidControllerCore<Vector3>
{
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;

    private readonly Quaternion localToNatural;

    /// <param name="settings">Gains, shared by reference.</param>
    /// <param name="localToNatural">Fixed rotation relating the body to its natural frame: for a body rotation x the
    /// natural orientation is x ⊗ localToNatural⁻¹.</param>
    public PidControllerRotation(PidSettings settings, Quaternion localToNatural) : base(settings) =>
        this.localToNatural = localToNatural;

    public PidControllerRotation(PidSettings settings) : this(settings, Quaternion.Identity) { }

    /// <summary>One control step.</summary>
    /// <param name="x">The body's current world rotation.</param>
    /// <param name="r">World-space goal for the body's natural orientation.</param>
    /// <param name="deltaTime">Tick length in seconds; at 0 or below there is no derivative term.</param>
    /// <param name="outputCoeff">Share of the returned output the caller actually applies.</param>
    /// <param name="backCalculationTt">Anti-windup tracking time in seconds; 0 disables it.</param>
    /// <returns>World-space torque-like vector.</returns>
    public Vector3 Update(Quaternion x, Quaternion r, float deltaTime, float outputCoeff = 1, float backCalculationTt = 0)
    {
        var dq = r * localToNatural * Quaternion.Inverse(x);
        var e = Log(dq);
        var u = Step(e, state.prevE, state.eSum, deltaTime, outputCoeff, backCalculationTt, out var eSumNext);
        if (PidDebug.D == 1)
            WriteDebug(x, r, dq, e, eSumNext, u, deltaTime);
        state.eSum = eSumNext;
        state.prevE = e;
        return u;
    }

    /// <summary>
    /// Rotation vector of a quaternion, taking the shorter way round (negative w gives a negative angle about
    /// the same axis). The quaternion is not normalised first.
    /// </summary>
    public static Vector3 Log(Quaternion q)
    {
        var n2 = q.X * q.X + q.Y * q.Y + q.Z * q.Z;
        if (n2 == 0)
            return Vector3.Zero;
        var angle = 2 * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        if (angle >= Pi)
            angle -= TwoPi;
        var result = new Vector3(q.X, q.Y, q.Z) * (angle / MathF.Sqrt(n2));
        if (PidDebug.D == 1)
        {
            Engine.Log.Info("Log: " + DebugText.Number(angle) + " " + DebugText.Number(n2) + " " + DebugText.F4(result)
                + " " + DebugText.F4(q));
        }
        return result;
    }

    private void WriteDebug(Quaternion x, Quaternion r, Quaternion dq, Vector3 e, Vector3 eSum, Vector3 u, float deltaTime)
    {
        var s = settings;
        var natural = x * Quaternion.Inverse(localToNatural);
        Engine.Log.Info("T:" + DebugText.F4(u) + " E:" + DebugText.F4(state.prevE) + " -> " + DebugText.F4(e)
            + "\n\tKP=" + DebugText.F4(s.kp * e)
            + "\tKI=" + DebugText.F4(s.ki * eSum)
            + "\tKD=" + DebugText.F4(s.kd * (e - state.prevE) / deltaTime)
            + "\n\tX=" + DebugText.F4(natural)
            + "\tR=" + DebugText.F4(r)
            + "\tDQ=" + DebugText.F4(dq)
            + "\tES=" + DebugText.F4(eSum)
            + "\n\t\tF=" + DebugText.F4(Vector3.Transform(Vector3.UnitZ, natural))
            + "\tGF=" + DebugText.F4(Vector3.Transform(Vector3.UnitZ, r))
            + "\n\t\tU=" + DebugText.F4(Vector3.Transform(Vector3.UnitY, natural))
            + "\tGU=" + DebugText.F4(Vector3.Transform(Vector3.UnitY, r))
            + "\n");
    }
}
