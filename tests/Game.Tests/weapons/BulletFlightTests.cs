/*
 * Tests a bullet's motion without hits: straight flight, lifetime, homing, spin, gravity, the
 * cutting plane and the launch error estimate, followed by the widening of beams. Star makes a
 * bullet, Launch starts it with a position, direction and target, and Fly advances it by a number
 * of ticks, 60 to the second. Some tests call ManualStart directly to choose the up axis or scale,
 * or call SteeringForce and SimulateError without launching at all.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class BulletFlightTests : BulletWorld
{
    [Fact]
    public void FliesStraightAtItsSpeedAndDiesAtTheEndOfItsLife()
    {
        var b = Star(speed: 10, life: 1);
        // The direction has length 2 on purpose for the check below: only its heading may count,
        // not its length.
        Launch(b, new Vector3(1, 2, 3), new Vector3(0, 0, 2), new Vector3(1, 2, 100));

        Fly(b, 30);
        // 30 ticks are half a second, so speed 10 covers 5 and z goes from 3 to 8.
        BulletWorld.AssertNear(new Vector3(1, 2, 8), b.Position, 1e-3f);
        Assert.True(b.Alive);
        Assert.Equal(Bullet.State.Targeting, b.CurrentState);

        Fly(b, 31); // one tick more than the life, for the rounding of 1/60
        Assert.False(b.Alive);
    }

    [Theory]
    // guide version, target → steering magnitude: constant steering always uses the full guide; time-to-target
    // steering asks 2d/t² (0.5 for the far target) and is capped at the guide for the near one.
    [InlineData(0, 20f, 5f)]
    [InlineData(0, 1f, 5f)]
    [InlineData(43, 20f, 0.5f)]
    [InlineData(43, 1f, 5f)]
    public void SteeringStrength(int guideVersion, float targetZ, float expected)
    {
        var b = Star(guide: 5);
        b.guideVersion = guideVersion;

        // The target is 1 to the side. At z = 20 and speed 10 it is 2 s away, so 2 × 1 / 2² = 0.5;
        // at z = 1 it is 0.1 s away, which would ask for 200 and is held at the guide of 5.
        var a = b.SteeringForce(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(1, 0, targetZ));

        Assert.Equal(expected, a.Length(), 3);
        BulletWorld.AssertNear(Vector3.UnitX, Vector3.Normalize(a), 1e-4f);
    }

    [Fact]
    public void SteeringOnTargetIsZero()
    {
        var b = Star(guide: 5);
        // The target lies on the flight line, so there is no sideways offset to steer along.
        // Normalising that zero offset would give NaN, which the exact comparison would reject.
        Assert.Equal(Vector3.Zero, b.SteeringForce(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 5)));
    }

    [Fact]
    public void HomingBendsTheFlightOntoTheTarget()
    {
        var target = new Vector3(2, 0, 10);
        // Returns the closest approach over two seconds, sampled after each tick. Unguided, the
        // bullet flies along z and passes the target 2 to the side, hence the bound of 1.9 below.
        float MissWith(float guide)
        {
            var b = Star(speed: 10, guide: guide);
            Launch(b, Vector3.Zero, Vector3.UnitZ, target);
            var best = float.MaxValue;
            for (var i = 0; i < 120; i++)
            {
                Fly(b, 1);
                best = MathF.Min(best, Vector3.Distance(b.Position, target));
            }
            return best;
        }

        Assert.True(MissWith(0) > 1.9f);
        Assert.True(MissWith(30) < 0.2f);
    }

    [Fact]
    public void SpinsAboutItsUpAxis()
    {
        var b = Star(speed: 10);
        b.rotationPerSecond = 1;
        Launch(b, Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 100));

        Fly(b, 15); // a quarter turn at 60 ticks per second

        BulletWorld.AssertNear(Vector3.UnitY, b.transform.up, 1e-3f);
        // Absolute values accept a quarter turn in either sense; only the axis of the spin is
        // fixed here.
        Assert.True(MathF.Abs(Vector3.Dot(b.transform.forward, Vector3.UnitZ)) < 0.05f);
        Assert.True(MathF.Abs(Vector3.Dot(b.transform.forward, Vector3.UnitX)) > 0.99f);
    }

    [Fact]
    public void ForwardSpinTurnsTheForwardAxisIntoAFallingFlight()
    {
        Bullet Thrown(bool rotateZ)
        {
            var b = Star(speed: 10);
            b.useGravity = true;
            b.rotateZ = rotateZ;
            Launch(b, Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 100));
            Fly(b, 60);
            return b;
        }

        var plain = Thrown(false);
        var turning = Thrown(true);

        // After one second the fall is about as fast as the forward flight, so the velocity points
        // some 45 degrees down. A bullet still facing +z would reach a dot product of only about
        // 0.7, well short of the 0.99 asked of the turning one.
        Assert.True(plain.Velocity.Y < -9);
        BulletWorld.AssertNear(Vector3.UnitZ, plain.transform.forward, 1e-4f);
        Assert.True(Vector3.Dot(turning.transform.forward, Vector3.Normalize(turning.Velocity)) > 0.99f);
    }

    [Fact]
    public void CuttingPlaneFollowsTheUpAxisThroughThePosition()
    {
        var b = Star();
        b.ManualStart(Settings(), null, Vector3.Zero, Vector3.UnitX, new Vector3(3, 1, 2), Vector3.UnitZ, null, null, 1, false);

        var plane = b.GetPlane();

        BulletWorld.AssertNear(Vector3.UnitX, plane.Normal, 1e-5f);
        // A plane satisfies Dot(Normal, p) + D = 0; with normal +x through x = 3 that gives D =
        // -3.
        Assert.Equal(-3, plane.D, 4);
        Assert.NotNull(b.meshFilter!.sharedMesh);
        Assert.Equal("Shuriken", b.meshFilter.sharedMesh!.name);
    }

    [Theory]
    [InlineData(0, 0, 10f)]            // no simulation: the straight distance
    [InlineData(8, 0, 0f)]             // aimed straight at a still target
    [InlineData(8, 0.3f, 2.873f)]      // aimed off: misses by 10·sin(atan 0.3), no guide to correct it
    public void SimulateErrorOfALaunch(int iteration, float sideways, float expected)
    {
        var b = Star(speed: 10);
        var dir = Vector3.Normalize(new Vector3(sideways, 0, 1));

        var error = b.SimulateError(Vector3.Zero, dir, new Vector3(0, 0, 10), Vector3.Zero, iteration);

        Assert.Equal(expected, error, 2);
    }

    [Fact]
    public void SimulateErrorFollowsAMovingTargetWithSteering()
    {
        var b = Star(speed: 10, guide: 40);
        var target = new Vector3(0, 0, 10);
        var sideways = new Vector3(3, 0, 0);

        // Seen from the target, the bullet drifts 3 sideways for every 10 forwards, so the
        // unguided miss is 10 × 3 / √109, about 2.87.
        var unguided = Star(speed: 10).SimulateError(Vector3.Zero, Vector3.UnitZ, target, sideways, 8);
        var guided = b.SimulateError(Vector3.Zero, Vector3.UnitZ, target, sideways, 8);

        Assert.True(unguided > 2);
        Assert.True(guided < 0.5f);
    }
}

[Collection("Engine")]
public sealed class BeamTests : BulletWorld
{
    [Fact]
    public void ABeamWidensWithTheDistanceItHasCovered()
    {
        var b = Star(speed: 10);
        b.isBeam = true;
        b.beamLeft = Child(b, "Left");
        b.beamRight = Child(b, "Right");
        b.beamBody = Child(b, "Body");
        var target = new Vector3(0, 0, 10);
        b.ManualStart(Settings(), null, target, Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, Particles, null, 4, false);
        Assert.Equal(Vector3.One, b.transform.localScale); // a beam is never scaled as a whole

        Fly(b, 30); // half way

        // The beam was started with scale 4 and has covered 5 of the 10 to its target. Its width
        // is therefore 4 × 0.5 = 2, with the ends 1 to either side of the middle.
        Assert.Equal(2, b.beamBody.localScale.X, 2);
        Assert.Equal(-1, b.beamLeft.localPosition.X, 2);
        Assert.Equal(1, b.beamRight.localPosition.X, 2);
    }

    [Fact]
    public void ABeamDoesNotBounceOffObstacles()
    {
        var b = Star(speed: 10);
        b.isBeam = true;
        Launch(b, Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 10));

        // Calls the handler directly with a normal facing the flight, the hit that would turn a
        // bouncing bullet straight back.
        b.OnHitUnbreakable(-Vector3.UnitZ);

        Assert.Equal(Bullet.State.Targeting, b.CurrentState);
        Assert.Equal(new Vector3(0, 0, 10), b.Velocity);
    }

    private static Transform Child(Bullet b, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(b.transform, false);
        return go.transform;
    }
}
