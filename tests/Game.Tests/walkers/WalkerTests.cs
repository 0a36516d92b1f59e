/*
 * Checks the two-legged Walker against a physics rig: walking and pivot switching, posture choice,
 * gain scaling, land normals, leg angles and controller resets. Build makes a floor, wires a
 * WalkerRig into a Walker and starts it; tests that need no floor or want other wiring do this
 * themselves. The tests then call ManualFixedUpdate with a hips angle, a goal direction and a
 * control factor, and call Step where the bodies have to move. The leg-angle tests call the static
 * CalcLegAngles without any rig.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class WalkerTests : EnemyWorld
{
    /// <summary>
    /// The integral gain, the middle argument, is 0 throughout, so a test that depends on the
    /// integral has to set ki itself.
    /// </summary>
    private static Walker.Settings Posture(float hipsAngle) => new()
    {
        hipsAngle = hipsAngle,
        hipsPid = new PidSettings(2000, 0, 60),
        upperLegPid = new PidSettings(1000, 0, 30),
        lowerLegPid = new PidSettings(1000, 0, 30),
    };

    /// <summary>
    /// ManualStart comes last: the postures, bodies, feet and contact reporters are all in place by
    /// then. A test that passes several postures gets them in the order given, which decides ties.
    /// </summary>
    private (WalkerRig Rig, Walker Walker) Build(params Walker.Settings[] postures)
    {
        Floor();
        var rig = new WalkerRig(Scene);
        var walker = rig.Root.AddComponent<Walker>();
        walker.settingsList = postures;
        walker.hips = rig.Hips;
        walker.upperLegL = rig.UpperLegL;
        walker.upperLegR = rig.UpperLegR;
        walker.lowerLegL = rig.LowerLegL;
        walker.lowerLegR = rig.LowerLegR;
        walker.footL = rig.FootL;
        walker.footR = rig.FootR;
        rig.Report(walker);
        walker.ManualStart();
        return (rig, walker);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void WalksOnTheFloorTowardsTheGoalSwitchingFeet(float x, float z)
    {
        var (rig, walker) = Build(Posture(10));
        var goal = new Vector3(x, 0, z);
        // The rig puts the hip joint at 0.9, the knee at 0.5 and the foot 0.4 below the knee, so
        // both links measure 0.4.
        Assert.Equal(0.4f, walker.UpperLegLength, 3);
        Assert.Equal(0.4f, walker.LowerLegLength, 3);
        int toLeft = 0, toRight = 0;
        var pivot = walker.PivotIsLeft;
        var lowest = float.MaxValue;
        for (var i = 0; i < 600; i++)
        {
            walker.ManualFixedUpdate(Dt, 10, goal, 1, 0);
            Step();
            // A switch is counted for the side that becomes the pivot. Needing five on either side
            // means the feet really alternate, rather than one leg dragging the other.
            if (walker.PivotIsLeft != pivot)
            {
                pivot = walker.PivotIsLeft;
                if (pivot)
                    toLeft++;
                else
                    toRight++;
            }
            if (i > 120)
                lowest = MathF.Min(lowest, rig.Hips.position.Y);
        }

        // The rig starts at the origin and the goal has length 1, so the dot product is the
        // distance covered along the goal.
        var travelled = Vector3.Dot(rig.Hips.position, goal);
        Assert.True(travelled > 3, $"hips at {rig.Hips.position}");
        Assert.True(lowest > 0.4f, $"hips sank to {lowest}");
        Assert.True(toLeft >= 5 && toRight >= 5, $"pivot switches {toLeft} to the left, {toRight} to the right");
        // The feet were on the floor: the contact normals keep the ground normal up.
        Assert.True(walker.LandNormalL.Y + walker.LandNormalR.Y > 1, $"land normals {walker.LandNormalL} {walker.LandNormalR}");
    }

    [Fact]
    public void WithoutAGoalOrControlTheBodyIsLeftAlone()
    {
        var (rig, walker) = Build(Posture(10));
        Step();
        // Read after one step, so the comparison spans just the one tick with factor 0.
        var before = rig.Hips.angularVelocity;
        walker.ManualFixedUpdate(Dt, 10, Vector3.UnitZ, 0, 0);
        Step();
        // Factor 0 applies nothing: the hips only feel gravity and contacts.
        Assert.True(Vector3.Distance(before, rig.Hips.angularVelocity) < 0.5f, $"{before} -> {rig.Hips.angularVelocity}");
    }

    /// <summary>
    /// Worked cases for postures at 0 and 32: goal 20 is 20 from the first and 12 from the second,
    /// so 32 wins; 16 is equally far from both. Goals outside the range, -40 and 90, take the
    /// nearest end.
    /// </summary>
    [Theory]
    [InlineData(20, 32)]
    [InlineData(16, 0)] // a tie goes to the earlier posture
    [InlineData(-40, 0)]
    [InlineData(90, 32)]
    public void PostureNearestTheGoalAngleGivesTheGains(float goal, float chosen)
    {
        // The proportional gains 11 and 22 act as labels that tell which posture was picked.
        var flat = Posture(0);
        flat.hipsPid = new PidSettings(11, 0, 1);
        var bent = Posture(32);
        bent.hipsPid = new PidSettings(22, 0, 2);
        var (_, walker) = Build(flat, bent);
        walker.ManualFixedUpdate(Dt, goal, Vector3.UnitZ, 1, 0);
        Assert.Equal(chosen == 0 ? 11 : 22, walker.HipsPidSettings.kp);
    }

    [Fact]
    public void LegDerivativeGainsFadeWithSpeedDownToTheirFloor()
    {
        var s = Posture(10);
        var (rig, walker) = Build(s);
        walker.ManualFixedUpdate(Dt, 10, Vector3.UnitZ, 1, 0);
        // At rest the scale is 1: the authored gains.
        Assert.Equal(30, walker.UpperLegPidSettings.kd, 1);
        // The speed is smoothed, so one fast tick would not bring it near 8. The velocity is
        // written again before each update, and factor 0 keeps the walker from driving the body
        // meanwhile.
        for (var i = 0; i < 300; i++)
        {
            rig.Hips.velocity = new Vector3(0, 0, 8);
            walker.ManualFixedUpdate(Dt, 10, Vector3.UnitZ, 0, 0);
        }
        // Smoothed speed near 8: scale 1 − 0.2 × 8 < 0, held at the floors 0.25 and 0.
        Assert.Equal(0.25f * 30, walker.UpperLegPidSettings.kd, 1);
        Assert.Equal(0, walker.LowerLegPidSettings.kd, 3);
    }

    [Fact]
    public void LandNormalsRelaxToUpWithoutContacts()
    {
        // Built by hand without a floor, legs or contact reporters, so nothing can feed a contact
        // normal to the walker. What is left is the relaxation towards up.
        var rig = new WalkerRig(Scene);
        rig.Hips.isKinematic = true;
        var walker = rig.Root.AddComponent<Walker>();
        walker.settingsList = new[] { Posture(0) };
        walker.hips = rig.Hips;
        walker.ManualStart();
        for (var i = 0; i < 600; i++)
            walker.ManualFixedUpdate(Dt, 0, Vector3.UnitZ, 1, 0);
        Assert.True(Vector3.Distance(walker.LandNormalL, Vector3.UnitY) < 1e-3f, $"{walker.LandNormalL}");
        // Without legs the feet are the hips and the leg length is zero: the pivot is the hips' own position.
        Assert.True(Vector3.Distance(rig.Hips.position, walker.LastPivotL) < 1e-4f, $"{walker.LastPivotL}");
    }

    [Theory]
    [InlineData(0, -0.8f)]      // straight down, fully stretched
    [InlineData(0, -0.6f)]
    [InlineData(0.3f, -0.5f)]   // in front
    [InlineData(-0.3f, -0.5f)]  // behind
    [InlineData(0.2f, -0.3f)]
    public void LegAnglesPutTheFootOnTheGoal(float forward, float down)
    {
        // The turned hips and the offset origin make a solution worked out in world axes, or
        // relative to zero, miss the goal.
        var hips = MathEx.FromEulerDegrees(0, 30, 0);
        var origin = new Vector3(1, 2, 3);
        var goal = origin + Vector3.Transform(new Vector3(0, down, forward), hips);
        // For the goal 0.6 straight below, the law of cosines gives 0.36 = 0.32 + 0.32 cos(lower),
        // so lower is about 82.8 degrees. The upper angle is then about -41.4 degrees: the thigh
        // leans forwards, the shin leans back as far, and the foot ends under the hip.
        Walker.CalcLegAngles(hips, origin, true, goal, 0.4f, 0.4f, out var upper, out var lower);

        // Forward kinematics: positive angles turn the leg backwards about the hips' right axis.
        var right = Vector3.Transform(Vector3.UnitX, hips);
        var downAxis = Vector3.Transform(-Vector3.UnitY, hips);
        var thigh = Vector3.Transform(downAxis, Quaternion.CreateFromAxisAngle(right, upper));
        // The lower angle is relative to the thigh, so the shin turns by the sum of both.
        var shin = Vector3.Transform(downAxis, Quaternion.CreateFromAxisAngle(right, upper + lower));
        var foot = origin + 0.4f * thigh + 0.4f * shin;
        Assert.True(Vector3.Distance(goal, foot) < 1e-3f, $"foot {foot}, goal {goal} (upper {upper}, lower {lower})");
        Assert.True(lower >= 0, "the knee bends the positive way");
    }

    [Fact]
    public void OutOfReachGoalStretchesTheLegTowardsIt()
    {
        // The goal is 3 away but the links reach only 0.8, so no exact solution exists. The leg
        // must point at the goal with a straight knee, not return NaN from an arc cosine out of
        // range.
        Walker.CalcLegAngles(Quaternion.Identity, Vector3.Zero, false, new Vector3(0, -3, 0), 0.4f, 0.4f, out var upper, out var lower);
        Assert.Equal(0, upper, 3);
        Assert.Equal(0, lower, 3);
    }

    [Theory]
    [InlineData(1f, true, true)]     // slow: both legs start afresh
    [InlineData(1.8f, true, false)]  // only the new pivot leg
    [InlineData(2.5f, false, false)] // fast: nothing is reset
    public void PivotSwitchResetsLegControllersBySpeed(float smoothedSpeed, bool pivotReset, bool swingReset)
    {
        var rig = new WalkerRig(Scene);
        rig.Hips.isKinematic = true;
        var walker = rig.Root.AddComponent<Walker>();
        var s = Posture(0);
        // Posture sets these gains to 0, and the accumulated error is what this test reads to
        // recognise a reset.
        s.upperLegPid!.ki = s.lowerLegPid!.ki = 1;
        walker.settingsList = new[] { s };
        walker.hips = rig.Hips;
        walker.upperLegL = rig.UpperLegL;
        walker.upperLegR = rig.UpperLegR;
        walker.lowerLegL = rig.LowerLegL;
        walker.lowerLegR = rig.LowerLegR;
        walker.footL = rig.FootL;
        walker.footR = rig.FootR;
        walker.ManualStart();
        // These ticks give the controllers some accumulated error; without that history, a kept
        // controller could look the same as a reset one.
        for (var i = 0; i < 3; i++)
        {
            walker.ManualFixedUpdate(Dt, 0, Vector3.UnitZ, 0, 0);
            Step();
        }
        Assert.False(walker.PivotIsLeft);

        // The right shin kicked straight forward: its foot is far from its support point, the left foot takes over.
        rig.LowerLegR.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // Set directly before the update, replacing whatever the earlier ticks had smoothed, so
        // the switch sees a speed close to the case's value.
        walker.SmoothedSpeed = smoothedSpeed;
        walker.ManualFixedUpdate(Dt, 0, Vector3.UnitZ, 0, 0);
        Assert.True(walker.PivotIsLeft);
        // The expected offset points against the goal direction, with length landOffsetFactor × Dt
        // × landOffsetMin. Adding the same length along the goal therefore has to give exactly
        // zero.
        Assert.Equal(Vector3.Zero, walker.LandDelta + Vector3.UnitZ * (s.landOffsetFactor * Dt * s.landOffsetMin));

        // A controller reset just before this tick's update holds only this tick's half step of the integral.
        static bool WasReset(PidController1 pid) => MathF.Abs(pid.ErrorSum - pid.PrevError * 0.5f * Dt) < 1e-6f;
        // The first two controllers are judged as the new pivot leg's upper and lower pair, the
        // last two as the swinging leg's.
        var pids = walker.LegPids;
        Assert.Equal(pivotReset, WasReset(pids[0]!) && WasReset(pids[1]!));
        Assert.Equal(swingReset, WasReset(pids[2]!) && WasReset(pids[3]!));
        // The two checks above join a pair with "and", so an expected false would also pass if
        // only one controller had been reset. This line rules that out.
        Assert.False(WasReset(pids[0]!) != WasReset(pids[1]!) || WasReset(pids[2]!) != WasReset(pids[3]!), "a leg's two controllers go together");
    }
}
