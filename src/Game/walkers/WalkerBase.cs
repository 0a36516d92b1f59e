using System.Numerics;
using Engine;

/// <summary>The walking controller an enemy holds: it drives the hips and legs itself once per fixed tick.</summary>
public abstract class WalkerBase : Component
{
    /// <summary>A foot's contact reporter saw a contact start (<paramref name="isEnter"/>) or continue.</summary>
    public abstract void OnLandDetectorCollisionStay(bool isEnter, Collision collision, Rigidbody body);

    /// <summary>Measures the legs and creates the controllers; called once by the enemy's start-up.</summary>
    public abstract void ManualStart();

    /// <param name="hipsAngleGoal">Hips pitch goal in degrees.</param>
    /// <param name="forwardGoal">Horizontal unit direction to walk in (or zero).</param>
    /// <param name="pidFactor">Share of the controllers' output to apply.</param>
    /// <param name="backCalculationTt">Anti-windup tracking time; 0 disables it.</param>
    public abstract void ManualFixedUpdate(float deltaTime, float hipsAngleGoal, Vector3 forwardGoal, float pidFactor,
        float backCalculationTt);

    /// <summary>
    /// Two-link inverse kinematics in the hips' sagittal plane: the upper leg's angle from the hips' down axis
    /// (negative towards the hips' forward) and the knee's bend (signed by <paramref name="kneeAnglePositive"/>)
    /// that put the foot at <paramref name="footGoalPos"/>. Out-of-reach goals clamp to a straight or folded leg.
    /// </summary>
    public static void CalcLegAngles(Quaternion hipsRotation, Vector3 upperLegOrigin, bool kneeAnglePositive, Vector3 footGoalPos,
        float upperLegLength, float lowerLegLength, out float upperLegAngle, out float lowerLegAngle)
    {
        var a = upperLegLength;
        var b = lowerLegLength;
        var d = Vector3.Distance(footGoalPos, upperLegOrigin);
        var sign = kneeAnglePositive ? 1f : -1f;
        var knee = MathF.Acos(Math.Clamp((a * a + b * b - d * d) / (2 * a * b), -1f, 1f));
        lowerLegAngle = sign * (MathF.PI - knee);
        var up = Vector3.Transform(Vector3.UnitY, hipsRotation);
        var u = up.Length();
        var e = Vector3.Distance(upperLegOrigin + up, footGoalPos);
        var phi = MathF.Acos(Math.Clamp((d * d + u * u - e * e) / (2 * d * u), -1f, 1f));
        var psi = MathF.Acos(Math.Clamp((a * a + d * d - b * b) / (2 * d * a), -1f, 1f));
        var fwd = Vector3.Transform(Vector3.UnitZ, hipsRotation);
        upperLegAngle = (Vector3.Dot(footGoalPos - upperLegOrigin, fwd) > 0 ? phi - MathF.PI : MathF.PI - phi) - sign * psi;
    }

    /// <summary>
    /// Where a leg starts and where its foot is: the foot tip on the lower leg, else the knee on the upper leg,
    /// else the hips themselves; the foot's velocity is that body's velocity at the point.
    /// </summary>
    protected static void FootInfo(Rigidbody hips, Rigidbody? upperLeg, Rigidbody? lowerLeg, Vector3 lowerLegToFoot,
        Vector3 upperToLowerLeg, out Vector3 foot, out Vector3 footVelocity, out Vector3 origin)
    {
        if (upperLeg == null)
        {
            origin = foot = hips.position;
            footVelocity = hips.velocity;
            return;
        }
        origin = upperLeg.position;
        if (lowerLeg != null)
        {
            foot = lowerLeg.transform.TransformPoint(lowerLegToFoot);
            footVelocity = lowerLeg.GetPointVelocity(foot);
        }
        else
        {
            foot = upperLeg.transform.TransformPoint(upperToLowerLeg);
            footVelocity = upperLeg.GetPointVelocity(foot);
        }
    }

    /// <summary>Unit vector, or zero when shorter than 1e-5.</summary>
    protected static Vector3 NormalizeOrZero(Vector3 v)
    {
        var l = v.Length();
        return l < 1e-5f ? Vector3.Zero : v / l;
    }

    protected static void Hide(GameObject? marker)
    {
        if (marker != null && marker.activeSelf)
            marker.SetActive(false);
    }

    /// <summary>The gravity of the world this walker's bodies live in.</summary>
    protected Vector3 WorldGravity => gameObject.scene?.physicsScene.gravity ?? Physics.gravity;
}
