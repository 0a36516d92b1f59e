using System.Numerics;
using Engine;

/// <summary>
/// Bird gait: leaning forward sets the walking speed, an extra controller pushes the hips until the forward
/// speed matches it, the pivot foot turns backwards about the hip like a wheel spoke while the swing foot is
/// lifted and reaches forward, and a time-falling threshold forces a step after a while. The ground normal
/// comes from a ray cast below the hips; foot contacts only add sliding friction.
/// </summary>
public partial class BirdWalker : WalkerBase
{
    public float maxAngularVelocity = 100;

    /// <summary>Sliding friction of the lower legs on what they touch.</summary>
    public float additionalFriction;

    public Settings settings = new();

    public Rigidbody? hips;
    public Rigidbody? upperLegL;
    public Rigidbody? upperLegR;
    public Rigidbody? lowerLegL;
    public Rigidbody? lowerLegR;

    /// <summary>Foot tips.</summary>
    public Transform? footL;
    public Transform? footR;

    /// <summary>Optional debug markers, hidden every tick.</summary>
    public GameObject? goalSphereL;
    public GameObject? goalSphereR;
    public GameObject? tmpGoalSphereL;
    public GameObject? tmpGoalSphereR;

    private PidControllerRotation? hipsPid;
    private PidController1? upperLegLPid;
    private PidController1? lowerLegLPid;
    private PidController1? upperLegRPid;
    private PidController1? lowerLegRPid;
    private PidController1? auxAccelPid;
    private bool prevPivotIsLeft;
    private float pivotTime;
    private float landDeltaTheta;
    private Vector3 landNormal = Vector3.UnitY;
    private float smoothedSpeed;
    private float upperLegLength;
    private float lowerLegLength;
    private Vector3 lowerLegToFootL;
    private Vector3 lowerLegToFootR;
    private Vector3 upperToLowerLegL;
    private Vector3 upperToLowerLegR;
    private List<RaycastHit> raycastHitsForLand = new(8);
    private Vector3 lastPivotL;
    private Vector3 lastPivotR;

    /// <summary>Hips position.</summary>
    public Vector3 Position => hips != null ? hips.position : Vector3.Zero;

    /// <summary>Hips velocity.</summary>
    public Vector3 Velocity => hips != null ? hips.velocity : Vector3.Zero;

    public bool PivotIsLeft => prevPivotIsLeft;

    /// <summary>Seconds since the last pivot switch.</summary>
    public float PivotTime => pivotTime;

    /// <summary>Radians the pivot foot has turned since the last switch.</summary>
    public float LandDeltaTheta => landDeltaTheta;

    public Vector3 LandNormal => landNormal;

    public float SmoothedSpeed => smoothedSpeed;

    public Vector3 LastPivotL => lastPivotL;

    public Vector3 LastPivotR => lastPivotR;

    public override void ManualStart()
    {
        SetMaxAngularVelocity(hips);
        SetMaxAngularVelocity(upperLegL);
        SetMaxAngularVelocity(upperLegR);
        SetMaxAngularVelocity(lowerLegL);
        SetMaxAngularVelocity(lowerLegR);
        var s = settings;
        var hipsRotation = hips != null ? hips.rotation : Quaternion.Identity;
        hipsPid = new PidControllerRotation(s.hipsPid ?? new PidSettings(), Quaternion.Inverse(hipsRotation) * hipsRotation);
        upperLegLPid = new PidController1(s.upperLegPid ?? new PidSettings());
        upperLegRPid = new PidController1(s.upperLegPid ?? new PidSettings());
        lowerLegLPid = new PidController1(s.lowerLegPid ?? new PidSettings());
        lowerLegRPid = new PidController1(s.lowerLegPid ?? new PidSettings());
        auxAccelPid = new PidController1(s.auxAccelPid ?? new PidSettings());

        if (upperLegL != null && lowerLegL != null)
        {
            upperLegLength = Vector3.Distance(upperLegL.position, lowerLegL.position);
            upperToLowerLegL = upperLegL.transform.InverseTransformPoint(lowerLegL.position);
        }
        if (upperLegR != null && lowerLegR != null)
            upperToLowerLegR = upperLegR.transform.InverseTransformPoint(lowerLegR.position);
        if (lowerLegL != null && footL != null)
        {
            lowerLegLength = Vector3.Distance(lowerLegL.position, footL.position);
            lowerLegToFootL = lowerLegL.transform.InverseTransformPoint(footL.position);
        }
        if (lowerLegR != null && footR != null)
            lowerLegToFootR = lowerLegR.transform.InverseTransformPoint(footR.position);
        raycastHitsForLand = new List<RaycastHit>(8);
        landNormal = Vector3.UnitY;
    }

    /// <summary>Forgets the history of all six controllers.</summary>
    public void ResetPids()
    {
        hipsPid?.Reset();
        upperLegLPid?.Reset();
        lowerLegLPid?.Reset();
        upperLegRPid?.Reset();
        lowerLegRPid?.Reset();
        auxAccelPid?.Reset();
    }

    /// <summary>A lower leg touching something other than the bird's own body slides against extra friction.</summary>
    public override void OnLandDetectorCollisionStay(bool isEnter, Collision collision, Rigidbody body)
    {
        if (collision.contactCount == 0 || collision.transform.IsChildOf(transform))
            return;
        if (body == null || (body != lowerLegL && body != lowerLegR))
            return;
        var contact = collision.GetContact(0);
        var v = body.GetPointVelocity(contact.point);
        var f = -additionalFriction * Time.fixedDeltaTime * v;
        f -= contact.normal * Vector3.Dot(f, contact.normal);
        body.AddForceAtPosition(f, contact.point);
    }

    /// <summary>
    /// The ground normal decays and is refreshed from what a ray straight down from where the hips will be next
    /// tick hits: scenery and kinematic bodies only, triggers ignored.
    /// </summary>
    public void UpdateLandNormal(float deltaTime)
    {
        if (hips == null)
            return;
        var b = Math.Clamp(settings.normalSmoothing * deltaTime, 0, 1);
        landNormal *= 1 - b;
        var world = gameObject.scene?.physicsScene;
        if (world == null)
            return;
        var count = world.RaycastAll(hips.position + hips.velocity * deltaTime, -Vector3.UnitY, raycastHitsForLand,
            float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (count > 8)
            count = 8;
        for (var i = 0; i < count; i++)
        {
            var hit = raycastHitsForLand[i];
            var rb = hit.rigidbody;
            if (hit.collider.attachedBody == null || (rb != null && rb.isKinematic))
                landNormal += b * hit.normal;
        }
    }

    /// <summary>Feet and leg origins by the walker's foot rule (foot tip, else knee, else the hips).</summary>
    public void GetFootInfo(out Vector3 footPosL, out Vector3 footPosR, out Vector3 footVelocityL, out Vector3 footVelocityR,
        out Vector3 legOriginL, out Vector3 legOriginR)
    {
        FootInfo(hips!, upperLegL, lowerLegL, lowerLegToFootL, upperToLowerLegL, out footPosL, out footVelocityL, out legOriginL);
        FootInfo(hips!, upperLegR, lowerLegR, lowerLegToFootR, upperToLowerLegR, out footPosR, out footVelocityR, out legOriginR);
    }

    /// <summary>
    /// How hard each foot would have to work to reach its pivot within a tick and leave it at the walking velocity:
    /// the constant acceleration a and the jerk-like change c of a two-step plan, |a| + |c|.
    /// </summary>
    public void CalcPivotScores(Vector3 pivotL, Vector3 pivotR, Vector3 fl, Vector3 fr, Vector3 fvl, Vector3 fvr,
        Vector3 moveForward, float deltaTime, Settings settings, out float scoreL, out float scoreR)
    {
        var vt = moveForward * smoothedSpeed;
        scoreL = Score(pivotL, fl, fvl, vt, deltaTime);
        scoreR = Score(pivotR, fr, fvr, vt, deltaTime);
    }

    private static float Score(Vector3 p, Vector3 f, Vector3 u, Vector3 vt, float dt)
    {
        var a = 4 * (p - f) / (dt * dt) - (3 * u + vt) / dt;
        var c = 2 * (vt - (u + a * dt / 2)) / dt;
        return a.Length() + c.Length();
    }

    /// <summary>The pivot switch threshold after <paramref name="pivotTime"/> seconds on one foot.</summary>
    public static float PivotSwitchThreshold(Settings s, float pivotTime) =>
        s.pivotSwitchA * MathF.Exp(-s.pivotSwitchB * pivotTime) - s.pivotSwitchC * MathF.Exp(s.pivotSwitchD * pivotTime);

    public override void ManualFixedUpdate(float deltaTime, float hipsAngleGoal, Vector3 forwardGoal, float pidFactor,
        float backCalculationTt)
    {
        if (hips == null || hipsPid == null)
            return;
        var s = settings;
        UpdateLandNormal(deltaTime);

        var hipsGoal = MathEx.LookRotation(new Vector3(forwardGoal.X, 0, forwardGoal.Z), Vector3.UnitY)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, hipsAngleGoal * MathEx.Deg2Rad);
        var hipsRotation = hips.rotation;
        hips.AddTorque(pidFactor * hipsPid.Update(hipsRotation, hipsGoal, deltaTime, pidFactor, backCalculationTt));

        var v = hips.velocity;
        GetFootInfo(out var fl, out var fr, out var fvl, out var fvr, out var originL, out var originR);
        var up = Vector3.Transform(Vector3.UnitY, hipsRotation);
        var right = Vector3.Transform(Vector3.UnitX, hipsRotation);
        var forward = Vector3.Transform(Vector3.UnitZ, hipsRotation);
        var n2 = landNormal.LengthSquared();
        var moveForward = NormalizeOrZero(n2 > 0 ? forward - landNormal * (Vector3.Dot(forward, landNormal) / n2) : forward);
        var w = s.defaultHeightRatio * (upperLegLength + lowerLegLength);

        lastPivotL = originL + v * deltaTime - landNormal * w;
        lastPivotR = originR + v * deltaTime - landNormal * w;
        CalcPivotScores(lastPivotL, lastPivotR, fl, fr, fvl, fvr, moveForward, deltaTime, s, out var scoreL, out var scoreR);

        pivotTime += deltaTime;
        var threshold = PivotSwitchThreshold(s, pivotTime);
        var pivotIsLeft = prevPivotIsLeft;
        if (prevPivotIsLeft ? scoreL - scoreR > threshold : scoreR - scoreL > threshold)
        {
            pivotIsLeft = !prevPivotIsLeft;
            pivotTime = 0;
            landDeltaTheta = 0;
        }

        var speed = Vector3.Dot(v, moveForward);
        var lean = Vector3.Dot(moveForward, up);
        var wanted = s.footPowerFactor * lean;
        var pace = TargetPace(speed, lean, wanted);
        // Standing still with nothing asked (pace 0) counts as furthest from the pace.
        var ratio = pace != 0 ? MathF.Max(speed / pace, 0) : 0;
        if (ratio < 1 && auxAccelPid != null)
        {
            var output = auxAccelPid.Update(ratio, 1, deltaTime, pidFactor, backCalculationTt);
            hips.AddForce(pidFactor * output * lean * moveForward);
        }

        var spoke = Vector3.Transform(-up * w, Quaternion.CreateFromAxisAngle(right, landDeltaTheta));
        var absSpeed = MathF.Abs(speed);
        var reach = s.footUpForwardMax + (s.footUpForwardMin - s.footUpForwardMax) * MathF.Min(MathF.Exp(-s.footUpForwardSpeedFactor * absSpeed), 1)
                    + moveForward.Y * s.footUpForwardSlopeFactor;
        var lift = s.footUpMax + (s.footUpMin - s.footUpMax) * MathF.Min(MathF.Exp(-s.footUpSpeedFactor * absSpeed), 1);
        Vector3 goalL, goalR;
        if (pivotIsLeft)
        {
            goalL = originL + spoke;
            goalR = originR - up * (w * (1 - lift)) + moveForward * (reach * w);
        }
        else
        {
            goalL = originL - up * (w * (1 - lift)) + moveForward * (reach * w);
            goalR = originR + spoke;
        }

        var k = Math.Clamp(s.footPidLerp, 0, 1);
        var targetL = PolarTarget(fl, goalL, originL, up, right, forward, k);
        var targetR = PolarTarget(fr, goalR, originR, up, right, forward, k);

        if (w > 0)
            landDeltaTheta += deltaTime * s.landOffsetFactor * pace / w;
        smoothedSpeed += (speed - smoothedSpeed) * Math.Clamp(deltaTime * s.speedSmoothing, 0, 1);
        UpdateDebugGoals();

        var knee = s.kneeAnglePositive;
        CalcLegAngles(hipsRotation, originL, knee, fl, upperLegLength, lowerLegLength, out var upperL, out var lowerL);
        CalcLegAngles(hipsRotation, originR, knee, fr, upperLegLength, lowerLegLength, out var upperR, out var lowerR);
        CalcLegAngles(hipsRotation, originL, knee, targetL, upperLegLength, lowerLegLength, out var upperGoalL, out var lowerGoalL);
        CalcLegAngles(hipsRotation, originR, knee, targetR, upperLegLength, lowerLegLength, out var upperGoalR, out var lowerGoalR);
        ApplyLegForces(deltaTime, pidFactor, backCalculationTt, s.footPidLerp, s,
            upperL, lowerL, upperR, lowerR, upperGoalL, lowerGoalL, upperGoalR, lowerGoalR);

        prevPivotIsLeft = pivotIsLeft;
    }

    /// <summary>
    /// The speed the gait runs at: against the lean the two add up; with it, the faster of the current and the
    /// asked-for speed forwards, the more negative one backwards.
    /// </summary>
    public static float TargetPace(float speed, float lean, float wanted)
    {
        if (speed * lean < 0)
            return speed + wanted;
        return speed > 0 ? MathF.Max(speed, wanted) : MathF.Min(speed, wanted);
    }

    /// <summary>Part of the way to the goal in angle and distance about the hip, in the hips' forward–down plane.</summary>
    private static Vector3 PolarTarget(Vector3 foot, Vector3 goal, Vector3 origin, Vector3 up, Vector3 right, Vector3 forward, float k)
    {
        var footAngle = Angle(foot - origin, up, forward, out var footDistance);
        var goalAngle = Angle(goal - origin, up, forward, out var goalDistance);
        var angle = footAngle + k * PidControllerRotationBase.NormalizeRadian(goalAngle - footAngle);
        var distance = footDistance + k * (goalDistance - footDistance);
        return origin + Vector3.Transform(-up, Quaternion.CreateFromAxisAngle(right, -angle)) * distance;
    }

    private static float Angle(Vector3 x, Vector3 up, Vector3 forward, out float distance)
    {
        var f = Vector3.Dot(forward, x);
        var d = -Vector3.Dot(up, x);
        distance = MathF.Sqrt(f * f + d * d);
        return MathF.Atan2(f, d);
    }

    /// <summary>
    /// Continuous torques from the leg controllers: the upper legs about the hips' right axis, the lower legs
    /// about their upper leg's right axis; left leg first.
    /// </summary>
    public void ApplyLegForces(float deltaTime, float pidFactor, float backCalculationTt, float footPidLerp, Settings settings,
        float upperLegAngleL, float lowerLegAngleL, float upperLegAngleR, float lowerLegAngleR,
        float upperLegGoalL, float lowerLegGoalL, float upperLegGoalR, float lowerLegGoalR)
    {
        if (hips == null)
            return;
        var hipsRight = hips.transform.right;
        var scale = pidFactor / footPidLerp;
        if (upperLegL != null)
        {
            upperLegL.AddTorque(scale * upperLegLPid!.Update(upperLegAngleL, upperLegGoalL, deltaTime, pidFactor, backCalculationTt) * hipsRight);
            if (lowerLegL != null)
                lowerLegL.AddTorque(scale * lowerLegLPid!.Update(lowerLegAngleL, lowerLegGoalL, deltaTime, pidFactor, backCalculationTt) * upperLegL.transform.right);
        }
        if (upperLegR != null)
        {
            upperLegR.AddTorque(scale * upperLegRPid!.Update(upperLegAngleR, upperLegGoalR, deltaTime, pidFactor, backCalculationTt) * hipsRight);
            if (lowerLegR != null)
                lowerLegR.AddTorque(scale * lowerLegRPid!.Update(lowerLegAngleR, lowerLegGoalR, deltaTime, pidFactor, backCalculationTt) * upperLegR.transform.right);
        }
    }

    /// <summary>The debug markers stay hidden.</summary>
    public void UpdateDebugGoals()
    {
        Hide(goalSphereL);
        Hide(goalSphereR);
        Hide(tmpGoalSphereL);
        Hide(tmpGoalSphereR);
    }

    private void SetMaxAngularVelocity(Rigidbody? body)
    {
        if (body != null)
            body.maxAngularVelocity = maxAngularVelocity;
    }
}
