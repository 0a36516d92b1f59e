/*
 * Turns a hips-pitch goal and a heading into torques that make a two-legged body walk. ManualStart
 * builds the controllers and measures the legs, so it has to run before the first tick. Between
 * ticks, OnLandDetectorCollisionStay gathers ground normals; ManualFixedUpdate relaxes them, picks
 * a posture and a pivot foot, places a goal for each foot, and converts current and target foot
 * positions into joint angles whose difference drives the leg controllers. Pivot side, slide
 * offset, land normals and smoothed speed carry over from tick to tick, which makes the order of
 * steps inside the tick matter.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Two-legged gait: one foot, the pivot, stays planted while its goal slides backwards and so carries the body
/// forward; the other foot swings to the mirrored rest position. The pivot goes to whichever foot could reach
/// its support point with the smaller acceleration, with hysteresis against flapping.
/// </summary>
public partial class Walker : WalkerBase
{
    /// <summary>Postures, one per hips angle; the one nearest the enemy's hips-angle goal is used each tick.</summary>
    public Settings[] settingsList = Array.Empty<Settings>();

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

    /// <summary>
    /// ManualStart replaces these three objects and hands them to the controllers; afterwards they
    /// are only changed in place, so that posture gains reach the controllers without rebuilding
    /// them and losing their history.
    /// </summary>
    private PidSettings hipsPidSettings = new();
    private PidSettings upperLegPidSettings = new();
    private PidSettings lowerLegPidSettings = new();
    private PidControllerRotation? hipsPid;
    private PidController1? upperLegLPid;
    private PidController1? lowerLegLPid;
    private PidController1? upperLegRPid;
    private PidController1? lowerLegRPid;
    /// <summary>
    /// Starts false, so the right foot holds the hysteresis advantage on the first tick.
    /// </summary>
    private bool prevPivotIsLeft;
    /// <summary>
    /// World-space offset of the pivot foot's goal from its rest position, grown backwards each
    /// tick and zeroed when the pivot changes.
    /// </summary>
    private Vector3 landDelta;
    /// <summary>
    /// Running sums, not unit vectors; only the normalized sum of both is used as the ground
    /// normal.
    /// </summary>
    private Vector3 landNormalL;
    private Vector3 landNormalR;
    private float smoothedSpeed;
    /// <summary>
    /// Unscaled derivative gains by posture index, kept apart because the working gain is rescaled
    /// with speed every tick.
    /// </summary>
    private float[] upperLegBaseKdList = Array.Empty<float>();
    private float[] lowerLegBaseKdList = Array.Empty<float>();
    private float upperLegLength;
    private float lowerLegLength;
    /// <summary>
    /// Offsets in the local frame of the parent segment, so they stay valid however the leg turns.
    /// </summary>
    private Vector3 lowerLegToFootL;
    private Vector3 lowerLegToFootR;
    private Vector3 upperToLowerLegL;
    private Vector3 upperToLowerLegR;
    private Vector3 lastPivotL;
    private Vector3 lastPivotR;

    /// <summary>Hips position.</summary>
    public Vector3 Position => hips != null ? hips.position : Vector3.Zero;

    /// <summary>Hips velocity.</summary>
    public Vector3 Velocity => hips != null ? hips.velocity : Vector3.Zero;

    /// <summary>True while the left foot is the pivot.</summary>
    public bool PivotIsLeft => prevPivotIsLeft;

    /// <summary>
    /// Forward speed after low-pass filtering. A value set from outside decides controller resets
    /// in the next tick and, after one smoothing step, the damping of the legs.
    /// </summary>
    public float SmoothedSpeed
    {
        get => smoothedSpeed;
        internal set => smoothedSpeed = value;
    }

    /// <summary>The leg controllers, upper left, lower left, upper right, lower right (for inspection).</summary>
    internal PidController1?[] LegPids => new[] { upperLegLPid, lowerLegLPid, upperLegRPid, lowerLegRPid };

    public Vector3 LandDelta => landDelta;

    public Vector3 LandNormalL => landNormalL;

    public Vector3 LandNormalR => landNormalR;

    public Vector3 LastPivotL => lastPivotL;

    public Vector3 LastPivotR => lastPivotR;

    /// <summary>
    /// Measured on the left leg only and used for both legs, so the two are taken to be equally
    /// long.
    /// </summary>
    public float UpperLegLength => upperLegLength;

    public float LowerLegLength => lowerLegLength;

    /// <summary>The working gains, refilled every tick from the chosen posture.</summary>
    public PidSettings HipsPidSettings => hipsPidSettings;

    public PidSettings UpperLegPidSettings => upperLegPidSettings;

    public PidSettings LowerLegPidSettings => lowerLegPidSettings;

    public override void ManualStart()
    {
        SetMaxAngularVelocity(hips);
        SetMaxAngularVelocity(upperLegL);
        SetMaxAngularVelocity(upperLegR);
        SetMaxAngularVelocity(lowerLegL);
        SetMaxAngularVelocity(lowerLegR);

        hipsPidSettings = new PidSettings(0, 0, 0);
        upperLegPidSettings = new PidSettings(0, 0, 0);
        lowerLegPidSettings = new PidSettings(0, 0, 0);
        var hipsRotation = hips != null ? hips.rotation : Quaternion.Identity;
        hipsPid = new PidControllerRotation(hipsPidSettings, Quaternion.Inverse(hipsRotation) * hipsRotation);
        // Left and right share one gain object but have separate controllers, so each leg keeps
        // its own history and can be reset alone.
        upperLegLPid = new PidController1(upperLegPidSettings);
        upperLegRPid = new PidController1(upperLegPidSettings);
        lowerLegLPid = new PidController1(lowerLegPidSettings);
        lowerLegRPid = new PidController1(lowerLegPidSettings);

        if (upperLegL != null && lowerLegL != null)
            upperLegLength = Vector3.Distance(upperLegL.position, lowerLegL.position);
        if (lowerLegL != null && footL != null)
            lowerLegLength = Vector3.Distance(lowerLegL.position, footL.position);
        if (lowerLegL != null && footL != null)
            lowerLegToFootL = lowerLegL.transform.InverseTransformPoint(footL.position);
        if (lowerLegR != null && footR != null)
            lowerLegToFootR = lowerLegR.transform.InverseTransformPoint(footR.position);
        if (upperLegL != null && lowerLegL != null)
            upperToLowerLegL = upperLegL.transform.InverseTransformPoint(lowerLegL.position);
        if (upperLegR != null && lowerLegR != null)
            upperToLowerLegR = upperLegR.transform.InverseTransformPoint(lowerLegR.position);

        // Indexed by posture, so settingsList must be filled before this call and keep its length
        // and order afterwards. Later edits to a leg kd in the list have no effect, since the tick
        // takes kd from here.
        upperLegBaseKdList = new float[settingsList.Length];
        lowerLegBaseKdList = new float[settingsList.Length];
        for (var i = 0; i < settingsList.Length; i++)
        {
            upperLegBaseKdList[i] = settingsList[i].upperLegPid?.kd ?? 0;
            lowerLegBaseKdList[i] = settingsList[i].lowerLegPid?.kd ?? 0;
        }
    }

    /// <summary>Ground contacts of the lower legs add their normal to that foot's land normal; the own body is no ground.</summary>
    public override void OnLandDetectorCollisionStay(bool isEnter, Collision collision, Rigidbody body)
    {
        if (collision.contactCount == 0 || collision.transform.IsChildOf(transform))
            return;
        // The first contact stands for the whole collision, however many points touch.
        var normal = collision.GetContact(0).normal;
        if (body == lowerLegL)
            landNormalL += normal;
        else if (body == lowerLegR)
            landNormalR += normal;
    }

    public override void ManualFixedUpdate(float deltaTime, float hipsAngleGoal, Vector3 forwardGoal, float pidFactor,
        float backCalculationTt)
    {
        // Testing hipsPid also covers the leg controllers, because ManualStart creates them all
        // together.
        if (hips == null || hipsPid == null || settingsList.Length == 0)
            return;

        // Posture nearest the goal angle; the earlier one wins a tie.
        var posture = 0;
        for (var i = 1; i < settingsList.Length; i++)
        {
            if (MathF.Abs(settingsList[i].hipsAngle - hipsAngleGoal) < MathF.Abs(settingsList[posture].hipsAngle - hipsAngleGoal))
                posture = i;
        }
        var s = settingsList[posture];
        CopyGains(hipsPidSettings, s.hipsPid);
        CopyGains(upperLegPidSettings, s.upperLegPid);
        CopyGains(lowerLegPidSettings, s.lowerLegPid);

        // The pitch is the posture's own angle, as hipsAngleGoal only selects: with postures at 0
        // and 32, a goal of 20 gives 32. Dropping Y from forwardGoal keeps a sloping heading from
        // adding pitch.
        var hipsGoal = MathEx.LookRotation(new Vector3(forwardGoal.X, 0, forwardGoal.Z), Vector3.UnitY)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, s.hipsAngle * MathEx.Deg2Rad);
        var hipsRotation = hips.rotation;
        var torque = hipsPid.Update(hipsRotation, hipsGoal, deltaTime, pidFactor, backCalculationTt);
        hips.AddTorque(pidFactor * torque, ForceMode.Acceleration);

        FootInfo(hips, upperLegL, lowerLegL, lowerLegToFootL, upperToLowerLegL, out var fl, out var fvl, out var originL);
        FootInfo(hips, upperLegR, lowerLegR, lowerLegToFootR, upperToLowerLegR, out var fr, out var fvr, out var originR);
        var up = Vector3.Transform(Vector3.UnitY, hipsRotation);
        var right = Vector3.Transform(Vector3.UnitX, hipsRotation);
        var forward = Vector3.Transform(Vector3.UnitZ, hipsRotation);
        var v = hips.velocity;
        var hipsPosition = hips.position;

        // At 0.02 s and a rate of 1 this is 0.02. A foot that gets one constant contact normal per
        // tick then settles near 49 times that normal plus one unit of up, so contacts outweigh
        // the vertical; without them the sum drifts back to it.
        var relax = Math.Clamp(deltaTime * s.speedSmoothing, 0, 1);
        landNormalL = Vector3.Lerp(landNormalL, Vector3.UnitY, relax);
        landNormalR = Vector3.Lerp(landNormalR, Vector3.UnitY, relax);
        var n = NormalizeOrZero(landNormalL + landNormalR);
        var legLength = upperLegLength + lowerLegLength;
        var drop = s.defaultHeightRatio * legLength;

        // Support point for the next tick: the hip joint moved on by the hips velocity, shifted
        // along forward until level with the hips centre, then dropped along the ground normal.
        lastPivotL = originL + v * deltaTime - drop * n + forward * Vector3.Dot(forward, hipsPosition - originL);
        lastPivotR = originR + v * deltaTime - drop * n + forward * Vector3.Dot(forward, hipsPosition - originR);

        var gravity = WorldGravity;
        var dt2 = deltaTime * deltaTime;
        // Solves x = u·t + a·t²/2 for the acceleration that brings the foot to its support point
        // in one tick, less what gravity supplies. A miss of 0.01 at 0.02 s costs 2 · 0.01 /
        // 0.0004 = 50.
        var scoreL = (2 * (lastPivotL - fl - fvl * deltaTime) / dt2 - gravity).Length();
        var scoreR = (2 * (lastPivotR - fr - fvr * deltaTime) / dt2 - gravity).Length();

        var speed = Vector3.Dot(forward, v);
        var threshold = MathF.Max(s.pivotScoreThresholdMin, s.pivotScoreThreshold * MathF.Max(speed, 0));
        // The current pivot gets the bonus, so the other foot must beat it by more than the
        // threshold. With the right foot at 1200 and a threshold of 500, the left takes over below
        // 700. An exact tie goes to the right.
        if (prevPivotIsLeft)
            scoreL -= threshold;
        else
            scoreR -= threshold;
        var pivotIsLeft = scoreL < scoreR;

        if (pivotIsLeft != prevPivotIsLeft)
        {
            // A new pivot foot starts from its plain rest position; the old offset belonged to the
            // other foot.
            landDelta = Vector3.Zero;
            // Uses last tick's smoothed speed. With the defaults, 1.8 resets only the new pivot
            // leg, 1.0 resets both, and from 2 upwards both keep their history.
            if (smoothedSpeed < s.resetNonPivotOnPivotSwitchSpeedThreshold)
                ResetLeg(!pivotIsLeft);
            if (smoothedSpeed < s.resetPivotOnPivotSwitchSpeedThreshold)
                ResetLeg(pivotIsLeft);
        }

        var restL = originL - drop * up;
        var restR = originR - drop * up;
        // Points along the walking direction; its sign is irrelevant because the mirroring uses it
        // twice.
        var m = Vector3.Cross(n, right);
        // At a pitch of 32 degrees the rest position lies 0.53 · drop behind the hip. Mirroring
        // puts it as far in front, and a tuck of 0.53 then lifts the foot 53% of the way to the
        // hip. A level or negative pitch gives no tuck.
        var tuck = Math.Clamp(MathF.Sin(s.hipsAngle * MathEx.Deg2Rad), 0, 1);
        Vector3 goalL, goalR;
        if (pivotIsLeft)
        {
            goalL = restL + landDelta;
            goalR = SwingGoal(restR, originR, m, tuck);
        }
        else
        {
            goalL = SwingGoal(restL, originL, m, tuck);
            goalR = restR + landDelta;
        }

        prevPivotIsLeft = pivotIsLeft;
        // Runs after the goals are set, so this step shows in the next tick. The minimum keeps the
        // goal sliding at standstill, which is what starts the body moving: at speed 1 the
        // defaults move it 2 · 0.02 = 0.04 per tick.
        landDelta -= forward * (s.landOffsetFactor * deltaTime * MathF.Max(s.landOffsetMin, speed));

        smoothedSpeed += (speed - smoothedSpeed) * relax;
        // Damping falls with speed: at the default factor, a smoothed speed of 2 leaves 0.6 and 5
        // leaves 0, where the upper legs still keep their 0.25 floor. Must follow CopyGains, which
        // would overwrite the scaled kd.
        var k = Math.Clamp(smoothedSpeed * s.kdScaleFactor + 1, 0, 1);
        upperLegPidSettings.kd = MathF.Max(s.kdScaleUpperLegMin, k) * upperLegBaseKdList[posture];
        lowerLegPidSettings.kd = MathF.Max(s.kdScaleLowerLegMin, k) * lowerLegBaseKdList[posture];

        CalcLegAngles(hipsRotation, originL, true, fl, upperLegLength, lowerLegLength, out var upperAngleL, out var lowerAngleL);
        CalcLegAngles(hipsRotation, originR, true, fr, upperLegLength, lowerLegLength, out var upperAngleR, out var lowerAngleR);

        var lerp = Math.Clamp(s.footPidLerp, 0, 1);
        var targetL = Target(fl, goalL, originL, n, lerp);
        var targetR = Target(fr, goalR, originR, n, lerp);
        CalcLegAngles(hipsRotation, originL, true, targetL, upperLegLength, lowerLegLength, out var upperGoalL, out var lowerGoalL);
        CalcLegAngles(hipsRotation, originR, true, targetR, upperLegLength, lowerLegLength, out var upperGoalR, out var lowerGoalR);

        // Makes up for the shortened error: a share of 0.5 halves the distance to the goal, so the
        // torque is doubled.
        var scale = pidFactor / s.footPidLerp;
        Drive(upperLegL, upperLegLPid!, upperAngleL, upperGoalL, deltaTime, pidFactor, backCalculationTt, scale);
        Drive(lowerLegL, lowerLegLPid!, lowerAngleL, lowerGoalL, deltaTime, pidFactor, backCalculationTt, scale);
        Drive(upperLegR, upperLegRPid!, upperAngleR, upperGoalR, deltaTime, pidFactor, backCalculationTt, scale);
        Drive(lowerLegR, lowerLegRPid!, lowerAngleR, lowerGoalR, deltaTime, pidFactor, backCalculationTt, scale);

        Hide(goalSphereL);
        Hide(goalSphereR);
        Hide(tmpGoalSphereL);
        Hide(tmpGoalSphereR);
    }

    /// <summary>The rest position mirrored through the plane across the walking direction, pulled up towards the hip.</summary>
    private static Vector3 SwingGoal(Vector3 rest, Vector3 origin, Vector3 m, float tuck)
    {
        var mirrored = rest - 2 * m * Vector3.Dot(m, rest - origin);
        return mirrored + (origin - mirrored) * tuck;
    }

    /// <summary>Part of the way to the goal, never above the hip joint along the ground normal.</summary>
    private static Vector3 Target(Vector3 foot, Vector3 goal, Vector3 origin, Vector3 n, float lerp)
    {
        var target = foot + (goal - foot) * lerp;
        var above = Vector3.Dot(n, target - origin);
        if (above > 0)
            target -= n * above;
        return target;
    }

    /// <summary>
    /// A missing segment is skipped and its controller not updated. Acceleration mode makes the
    /// gains independent of the segment's mass.
    /// </summary>
    private static void Drive(Rigidbody? body, PidController1 pid, float angle, float goal, float deltaTime, float pidFactor,
        float backCalculationTt, float scale)
    {
        if (body == null)
            return;
        var output = pid.Update(angle, goal, deltaTime, pidFactor, backCalculationTt);
        body.AddTorque(scale * output * body.transform.right, ForceMode.Acceleration);
    }

    private void ResetLeg(bool left)
    {
        if (left)
        {
            upperLegLPid?.Reset();
            lowerLegLPid?.Reset();
        }
        else
        {
            upperLegRPid?.Reset();
            lowerLegRPid?.Reset();
        }
    }

    /// <summary>
    /// A posture without gains gets zeros, as the previous posture's values would otherwise stay in
    /// force.
    /// </summary>
    private static void CopyGains(PidSettings into, PidSettings? from)
    {
        if (from != null)
            into.CopyFrom(from);
        else
            into.CopyFrom(Zero);
    }

    /// <summary>
    /// Shared by all walkers and only ever read as a copy source.
    /// </summary>
    private static readonly PidSettings Zero = new(0, 0, 0);

    private static void SetMaxAngularVelocity(Rigidbody? body)
    {
        if (body != null)
            body.maxAngularVelocity = 1000;
    }
}
