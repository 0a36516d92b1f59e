/*
 * Checks a two-legged physics walker, from whole walks down to its pure formulas. Build assembles
 * a rig, hands its bodies to a BirdWalker and starts it. The tests then call ManualFixedUpdate or
 * UpdateLandNormal themselves and use Step to let the physics act on the result. Where only one
 * part is of interest, the hips are made kinematic so that the rig stays in place.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class BirdWalkerTests : EnemyWorld
{
    /// <summary>
    /// Settings and limbs are assigned before ManualStart. Pass floor: false when a floor is
    /// already there or none is wanted, and use x to stand several rigs side by side.
    /// </summary>
    private (WalkerRig Rig, BirdWalker Walker) Build(BirdWalker.Settings settings, bool floor = true, float x = 0)
    {
        if (floor)
            Floor();
        var rig = new WalkerRig(Scene, new Vector3(x, 0, 0), birdKnees: true);
        var walker = rig.Root.AddComponent<BirdWalker>();
        walker.settings = settings;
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

    /// <summary>
    /// Both leg parts share one pair of gains, and the middle PID term stays zero throughout, so a
    /// test tunes only the proportional and damping parts.
    /// </summary>
    public static BirdWalker.Settings Gains(float hkp, float hkd, float kp, float kd, float akp) => new()
    {
        kneeAnglePositive = false,
        hipsPid = new PidSettings(hkp, 0, hkd),
        upperLegPid = new PidSettings(kp, 0, kd),
        lowerLegPid = new PidSettings(kp, 0, kd),
        auxAccelPid = new PidSettings(akp, 0, 0),
    };

    private static BirdWalker.Settings Tuned() => Gains(100, 3, 30, 1, 30);

    /// <summary>
    /// Two headings at right angles, so that a walker tied to one world axis would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    public void LeaningBirdWalksTheWayItFacesOnAlternatingFeet(float x, float z)
    {
        var (rig, walker) = Build(Tuned());
        var goal = new Vector3(x, 0, z);
        int switches = 0;
        var pivot = walker.PivotIsLeft;
        var lowest = float.MaxValue;
        var longestTheta = 0f;
        for (var i = 0; i < 600; i++)
        {
            walker.ManualFixedUpdate(Dt, 20, goal, 1, 0);
            Step();
            if (walker.PivotIsLeft != pivot)
            {
                switches++;
                pivot = walker.PivotIsLeft;
            }
            longestTheta = MathF.Max(longestTheta, walker.LandDeltaTheta);
            // The first 120 steps are left out, so that the start from rest does not count towards
            // the lowest hip height.
            if (i > 120)
                lowest = MathF.Min(lowest, rig.Hips.position.Y);
        }
        // The goal is a unit vector and the rig is built at the origin, so the dot product is the
        // distance covered in the wanted direction.
        Assert.True(Vector3.Dot(rig.Hips.position, goal) > 3, $"hips at {rig.Hips.position}");
        Assert.True(lowest > 0.2f, $"hips sank to {lowest}");
        Assert.True(switches >= 10, $"{switches} pivot switches");
        // The pivot foot turned backwards about its hip between switches.
        Assert.True(longestTheta > 0.2f, $"largest spoke turn {longestTheta}");
        // The ray below the hips keeps finding the floor.
        Assert.True(Vector3.Distance(walker.LandNormal, Vector3.UnitY) < 0.05f, $"land normal {walker.LandNormal}");
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(0, false)]
    public void LeanPushesTheHipsForwardFromRest(float lean, bool pushed)
    {
        // Two birds side by side, alike but for the push controller's gain.
        var (rig, walker) = Build(Tuned());
        var quiet = Tuned();
        // With this gain at zero the second bird gets no push. Gravity and leg forces are the same
        // for both, so the difference in hip speed is the push alone.
        quiet.auxAccelPid = new PidSettings(0, 0, 0);
        var (quietRig, quietWalker) = Build(quiet, floor: false, x: 3);
        // Held kinematic through one step, both hips take on the same lean without falling. After
        // their release, both birds start from the same state.
        foreach (var r in new[] { rig, quietRig })
        {
            r.Hips.rotation = MathEx.FromEulerDegrees(lean, 0, 0);
            r.Hips.isKinematic = true;
        }
        Step();
        rig.Hips.isKinematic = quietRig.Hips.isKinematic = false;
        walker.ManualFixedUpdate(Dt, lean, Vector3.UnitZ, 1, 0);
        quietWalker.ManualFixedUpdate(Dt, lean, Vector3.UnitZ, 1, 0);
        Step();
        var gained = rig.Hips.velocity.Z - quietRig.Hips.velocity.Z;
        if (pushed)
            Assert.True(gained > 0.01f, $"push added {gained}");
        else
            Assert.Equal(0, gained, 4);
    }

    [Fact]
    public void WithoutGroundBelowTheLandNormalFadesAndPivotsHangAtTheHips()
    {
        var (rig, walker) = Build(Tuned(), floor: false);
        // The hips are held and no physics step runs, so the 120 updates change only the walker's
        // own smoothed values.
        rig.Hips.isKinematic = true;
        for (var i = 0; i < 120; i++)
            walker.ManualFixedUpdate(Dt, 0, Vector3.UnitZ, 1, 0);
        Assert.True(walker.LandNormal.Length() < 1e-3f, $"{walker.LandNormal}");
        Assert.True(Vector3.Distance(walker.LastPivotL, rig.UpperLegL.position) < 1e-3f, $"{walker.LastPivotL}");
    }

    [Fact]
    public void KinematicGroundCountsMovingBodiesDoNot()
    {
        var (rig, walker) = Build(Tuned(), floor: false);
        rig.Hips.isKinematic = true;
        var crate = new GameObject("Crate", Scene);
        // The box is 1 high, so its top lies at -1.5, below the hips. Without gravity it stays
        // there while it is dynamic.
        crate.transform.position = new Vector3(0, -2, 0);
        crate.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var body = crate.AddComponent<Rigidbody>();
        body.useGravity = false;
        for (var i = 0; i < 120; i++)
            walker.UpdateLandNormal(Dt);
        Assert.True(walker.LandNormal.Length() < 1e-3f, $"dynamic body counted: {walker.LandNormal}");
        body.isKinematic = true;
        // Lets the physics take in the switch to kinematic before the walker looks for ground
        // again.
        Step();
        for (var i = 0; i < 120; i++)
            walker.UpdateLandNormal(Dt);
        Assert.True(Vector3.Distance(walker.LandNormal, Vector3.UnitY) < 1e-3f, $"kinematic body missed: {walker.LandNormal}");
    }

    [Theory]
    [InlineData(0f, 99900f)]     // A − C right after a switch
    [InlineData(0.5f, 1092.66f)]
    [InlineData(1f, -5426.25f)]
    public void PivotSwitchThresholdFallsWithTime(float t, float expected)
    {
        // Compared to the nearest whole number, because the values run from about 100000 down to
        // below -5000.
        Assert.Equal(expected, BirdWalker.PivotSwitchThreshold(new BirdWalker.Settings(), t), 0);
    }

    [Fact]
    public void PivotSwitchThresholdTurnsNegativeAfterAboutHalfASecond()
    {
        var s = new BirdWalker.Settings();
        // The threshold is zero where A * e^(-B * t) equals C * e^(D * t); solved for t, that
        // gives ln(A / C) / (B + D). The checks 0.01 s to either side confirm that the sign
        // changes there.
        var crossing = MathF.Log(s.pivotSwitchA / s.pivotSwitchC) / (s.pivotSwitchB + s.pivotSwitchD);
        Assert.Equal(0.58f, crossing, 2);
        Assert.True(BirdWalker.PivotSwitchThreshold(s, crossing - 0.01f) > 0);
        Assert.True(BirdWalker.PivotSwitchThreshold(s, crossing + 0.01f) < 0);
    }

    /// <summary>
    /// When speed and lean point the same way, the result is whichever of speed and wanted pace
    /// lies further from zero: 0.2 and 0.4 give 0.4. When they oppose each other the two are added:
    /// 1 + (-0.4) = 0.6.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f, 0.4f, 1)]     // with the lean, forwards: the faster
    [InlineData(0.2f, 0.2f, 0.4f, 0.4f)]
    [InlineData(1, -0.2f, -0.4f, 0.6f)] // against the lean: they add up
    [InlineData(-1, 0.2f, 0.4f, -0.6f)]
    [InlineData(-0.2f, -0.2f, -0.4f, -0.4f)] // backwards with the lean: the more negative
    [InlineData(0.5f, 0, 0, 0.5f)]     // upright: the current speed, so no push
    public void PaceOfTheGait(float speed, float lean, float wanted, float pace)
    {
        Assert.Equal(pace, BirdWalker.TargetPace(speed, lean, wanted), 4);
    }

    [Fact]
    public void FeetFallBackToTheKneeThenToTheHipsWhenLegPartsAreMissing()
    {
        var (rig, walker) = Build(Tuned(), floor: false);
        walker.GetFootInfo(out var footL, out _, out _, out _, out var originL, out _);
        Assert.True(Vector3.Distance(footL, rig.FootL.position) < 1e-4f);
        Assert.Equal(rig.UpperLegL.position, originL);

        // The foot body is still assigned, but without the lower leg the foot position comes from
        // the knee, where the lower leg body sits.
        walker.lowerLegL = null;
        walker.GetFootInfo(out footL, out _, out _, out _, out _, out _);
        Assert.True(Vector3.Distance(footL, rig.LowerLegL.position) < 1e-4f, $"knee {footL}");

        // With the upper leg gone too, position, origin and velocity of the left foot all come
        // from the hips.
        walker.upperLegL = null;
        walker.GetFootInfo(out footL, out var footR, out var velocityL, out _, out originL, out _);
        Assert.Equal(rig.Hips.position, footL);
        Assert.Equal(rig.Hips.position, originL);
        Assert.Equal(rig.Hips.velocity, velocityL);
        Assert.True(Vector3.Distance(footR, rig.FootR.position) < 1e-4f, "the other leg is untouched");
    }

    [Fact]
    public void FootContactsAddSlidingFriction()
    {
        Floor();
        var slides = new float[2];
        var rigs = new WalkerRig[2];
        // Both rigs share the one floor, 3 units apart, and differ only in additionalFriction.
        for (var k = 0; k < 2; k++)
        {
            var (rig, walker) = Build(Tuned(), floor: false, x: 3 * k);
            walker.additionalFriction = k == 0 ? 0 : 2000;
            rigs[k] = rig;
        }
        Step(30); // settle on the floor: the feet report their contacts from now on
        foreach (var rig in rigs)
        {
            // The feet get no velocity of their own, so the moving body drags them along and floor
            // friction decides how far they slide.
            foreach (var body in new[] { rig.Hips, rig.UpperLegL, rig.UpperLegR, rig.LowerLegL, rig.LowerLegR })
                body.velocity = new Vector3(0, 0, 1.5f);
        }
        var start = new[] { rigs[0].FootL.position.Z, rigs[1].FootL.position.Z };
        Step(20);
        for (var k = 0; k < 2; k++)
            slides[k] = rigs[k].FootL.position.Z - start[k];
        // Friction has to shorten the slide by more than a fifth, so a tiny difference between the
        // two rigs does not pass.
        Assert.True(slides[1] < slides[0] * 0.8f, $"feet slid {slides[0]} without and {slides[1]} with friction");
    }
}
