/*
 * Steps articulated bodies for a long time and measures how far their joints drift apart and how
 * fast the links still move. Two tests use the Humanoid helper, lying at rest and struck by a
 * heavy ball; the third builds a six-link chain under an immovable root. Each lets the solver run
 * first and then compares the largest error with a limit in metres, writing the measured figures
 * to the test output so a failure can be judged by its size.
 */
using System.Numerics;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Tests.Physics.Behavior;

public sealed class ChainStabilityTests(ITestOutputHelper output) : PhysicsFixture
{
    [Fact]
    public void A_humanoid_lying_on_the_floor_settles_with_its_joints_held()
    {
        Floor();
        var h = Humanoid.Build(scene, new Vector3(0, 0.16f, 0));
        var worst = 0f;
        for (var i = 0; i < 360; i++)
        {
            Step();
            // The first 240 steps are for settling; only the last 120 count towards the worst
            // error.
            if (i >= 240)
                worst = MathF.Max(worst, h.MaxJointError());
        }
        output.WriteLine($"settled joint error {worst * 1000f:F2} mm, speed {h.MaxSpeed():F4} m/s");
        Assert.True(worst < 0.003f, $"joint error {worst * 1000f:F2} mm");
        Assert.True(h.MaxSpeed() < 0.05f);
        Assert.InRange(h.hips.transform.position.Y, 0.08f, 0.2f);
    }

    [Fact]
    public void A_humanoid_stays_in_one_piece_when_hit_at_20_metres_per_second()
    {
        Floor();
        var h = Humanoid.Build(scene, new Vector3(0, 0.16f, 0));
        // The body settles first, so the errors measured below come from the hit and not from the
        // landing.
        Step(120);
        // The ball starts 1.5 m from the chest along +z and flies back along -z. Without gravity
        // it keeps its height and cannot pass below the target.
        var ball = Ball(h.chest.worldCenterOfMass + new Vector3(0, 0, 1.5f), radius: 0.15f, mass: 8f);
        ball.useGravity = false;
        ball.velocity = new Vector3(0, 0, -20f);
        var duringHit = 0f;
        var peak = 0f;
        for (var i = 0; i < 60; i++)
        {
            Step();
            duringHit = MathF.Max(duringHit, h.MaxJointError());
            peak = MathF.Max(peak, h.MaxSpeed());
        }
        Step(300);
        var after = h.MaxJointError();
        output.WriteLine($"joint error during hit {duringHit * 1000f:F1} mm, after {after * 1000f:F2} mm, peak link speed {peak:F2} m/s");
        // Guards the test itself: had the ball missed, the small joint errors would prove nothing.
        Assert.True(peak > 2f, "the ball should hit the chest");
        Assert.True(duringHit < 0.05f, $"joint error during hit {duringHit * 1000f:F1} mm");
        Assert.True(after < 0.003f, $"joint error after {after * 1000f:F2} mm");
        // Catches a solver that blew up to infinite or NaN positions, and links pushed through the
        // floor.
        foreach (var l in h.links)
            Assert.True(float.IsFinite(l.transform.position.X) && l.transform.position.Y > -0.05f, l.name);
    }

    [Fact]
    public void A_chain_pinned_at_its_root_hangs_still()
    {
        var root = new GameObject("Pin", scene);
        root.transform.position = new Vector3(0, 5, 0);
        var pin = root.AddComponent<ArticulationBody>();
        pin.immovable = true;
        root.AddComponent<SphereCollider>().radius = 0.1f;
        var parent = root;
        var chain = new List<ArticulationBody>();
        for (var i = 0; i < 6; i++)
        {
            var go = new GameObject("Link" + i);
            go.transform.SetParent(parent.transform, false);
            // Each link hangs 0.5 m below its parent, so link 0 starts at y = 4.5 and link 5 at y
            // = 2.
            go.transform.localPosition = new Vector3(0, -0.5f, 0);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 0.08f;
            capsule.height = 0.5f;
            // The capsule spans local y from 0 to -0.5, from the link's own joint down to that of
            // the next.
            capsule.center = new Vector3(0, -0.25f, 0);
            var link = go.AddComponent<ArticulationBody>();
            link.mass = 2f;
            link.jointType = ArticulationJointType.SphericalJoint;
            // With all three rotations free, only the joint's point constraint carries the links.
            link.twistLock = link.swingYLock = link.swingZLock = ArticulationDofLock.FreeMotion;
            link.anchorPosition = Vector3.Zero;
            chain.Add(link);
            parent = go;
        }
        // The chain is built hanging straight down, already in balance, so any distance from these
        // positions is solver drift.
        var start = new List<Vector3>();
        foreach (var l in chain)
            start.Add(l.transform.position);
        Step(240);
        // Compared exactly: an immovable root may not shift at all under the pull of the chain.
        Assert.Equal(new Vector3(0, 5, 0), root.transform.position);
        Assert.True(pin.isRoot);
        for (var i = 0; i < chain.Count; i++)
        {
            Assert.False(chain[i].isRoot);
            Assert.True(Vector3.Distance(start[i], chain[i].transform.position) < 0.005f, $"link {i} moved {Vector3.Distance(start[i], chain[i].transform.position)}");
            output.WriteLine($"link {i} speed {chain[i].velocity.Length():F4} moved {Vector3.Distance(start[i], chain[i].transform.position) * 1000f:F2} mm");
            Assert.True(chain[i].velocity.Length() < 0.01f);
        }
    }
}
