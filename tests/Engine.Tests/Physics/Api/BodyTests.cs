/*
 * Exercises Rigidbody through its public members: centre of mass, point velocity, writing poses
 * back to transforms, switching between simulated, kinematic and static, and the separation of
 * worlds by scene. Tests place bodies, often with Ball and Floor, advance the simulation with
 * Step, and then read the transforms and bodies. Values that a step must not touch are mostly
 * compared exactly or very tightly, while falling is only checked against a loose bound.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Api;

public sealed class BodyTests : PhysicsFixture
{
    [Fact]
    public void Centre_of_mass_follows_off_centre_colliders_weighted_by_volume()
    {
        var go = new GameObject("Body", scene);
        go.transform.position = new Vector3(1, 5, 0);
        // Turned so that local and world offsets differ; a centre of mass left in local axes would
        // fail the comparison below.
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var big = go.AddComponent<SphereCollider>();
        big.center = new Vector3(2, 0, 0);
        big.radius = 1f;
        var small = go.AddComponent<BoxCollider>();
        small.center = new Vector3(-2, 0, 0);
        small.size = new Vector3(1, 1, 1);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var vs = 4f / 3f * MathF.PI;
        // The sphere's volume is about 4.19 and the box's is 1, so the centre lies at (8.38 - 2) /
        // 5.19, about 1.23 along local x.
        var expected = (vs * 2f + 1f * -2f) / (vs + 1f);
        Assert.Equal(expected, rb.centerOfMass.X, 3);
        var world = rb.worldCenterOfMass;
        var local = go.transform.TransformPoint(rb.centerOfMass);
        Assert.Equal(local.X, world.X, 3);
        Assert.Equal(local.Z, world.Z, 3);
        // A force through the centre of mass does not turn the body; the pivot stays put relative to it.
        rb.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        Step(30);
        Assert.Equal(0f, rb.angularVelocity.Length(), 4);
        Assert.Equal(go.transform.TransformPoint(rb.centerOfMass).Z, rb.worldCenterOfMass.Z, 3);
    }

    [Fact]
    public void Velocity_at_a_point_adds_the_spin()
    {
        var rb = Ball(new Vector3(0, 5, 0));
        rb.useGravity = false;
        // With gravity and angular drag off, the step leaves the velocities set here as they are.
        rb.angularDrag = 0f;
        rb.velocity = new Vector3(1, 0, 0);
        rb.angularVelocity = new Vector3(0, 0, 2);
        Step();
        var v = rb.GetPointVelocity(rb.worldCenterOfMass + new Vector3(0, 1, 0));
        // The spin adds the cross product of (0,0,2) and (0,1,0), which is (-2,0,0), to the linear
        // (1,0,0).
        Assert.Equal(1f - 2f, v.X, 3);
        Assert.Equal(0f, v.Y, 3);
    }

    [Fact]
    public void Only_bodies_the_step_moved_touch_their_transforms()
    {
        var still = Ball(new Vector3(0, 5, 0), name: "Still");
        still.isKinematic = true;
        var falling = Ball(new Vector3(3, 5, 0), name: "Falling");
        var rider = new GameObject("Rider");
        rider.transform.SetParent(falling.transform, false);
        rider.transform.localPosition = new Vector3(0, 2, 0);
        var riderBody = rider.AddComponent<Rigidbody>();
        rider.AddComponent<SphereCollider>().radius = 0.2f;
        riderBody.isKinematic = true;
        // Let the setup reach the bodies first; the flags are cleared afterwards, so they report
        // only the single step that follows.
        Step(3);
        still.transform.hasChanged = falling.transform.hasChanged = rider.transform.hasChanged = false;
        var riderAt = rider.transform.position;

        Step();

        Assert.False(still.transform.hasChanged);
        Assert.True(falling.transform.hasChanged);
        // A still body under a moving one is written back all the same, so it stays where the step left it.
        Assert.True(rider.transform.hasChanged);
        // The rider is a child of the falling ball, so its transform would sink with the parent
        // unless its own pose were written back.
        Assert.True(Vector3.Distance(riderAt, rider.transform.position) < 1e-5f, $"{rider.transform.position}");
        Assert.True(Vector3.Distance(riderBody.jbody!.Position, rider.transform.position) < 1e-5f);
    }

    [Fact]
    public void Kinematic_and_static_flags_switch_at_run_time()
    {
        Floor();
        var rb = Ball(new Vector3(0, 5, 0));
        Step(30);
        var y = rb.transform.position.Y;
        rb.isKinematic = true;
        // Drops the speed gained while falling, so the height has to hold over the next 30 steps.
        rb.velocity = Vector3.Zero;
        Step(30);
        Assert.Equal(y, rb.transform.position.Y, 4);
        // Game code moves a kinematic body through its transform.
        rb.transform.position = new Vector3(3, 2, 0);
        Step();
        // One step is enough to carry the transform's new position to the body, and it arrives
        // exactly.
        Assert.Equal(new Vector3(3, 2, 0), rb.worldCenterOfMass);
        rb.isKinematic = false;
        rb.isStatic = true;
        rb.velocity = new Vector3(5, 0, 0);
        Step(10);
        // A static body does not keep the velocity assigned to it, and gravity does not move it
        // from height 2. Once the flag is cleared, it falls again.
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(2f, rb.transform.position.Y, 4);
        rb.isStatic = false;
        Step(30);
        Assert.True(rb.transform.position.Y < 1.9f);
    }

    [Fact]
    public void A_disabled_body_leaves_the_world_and_its_collider_becomes_scenery()
    {
        Floor();
        var rb = Ball(new Vector3(0, 3, 0));
        Step(10);
        rb.enabled = false;
        Step(10);
        Assert.False(rb.isSimulated);
        var col = rb.GetComponent<Collider>()!;
        // The collider outlives its body's stay in the world: it belongs to no body but is still
        // hit by the ray below.
        Assert.Null(col.attachedBody);
        var y = rb.transform.position.Y;
        Step(30);
        // Exact, because nothing may write to the transform while the body is disabled.
        Assert.Equal(y, rb.transform.position.Y);
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.collider);
        rb.enabled = true;
        Step(30);
        Assert.True(rb.transform.position.Y < y);
    }

    [Fact]
    public void Each_scene_has_its_own_world_with_its_own_gravity()
    {
        var other = SceneManager.CreateScene("Overlay");
        Assert.NotSame(world, other.physicsScene);
        other.physicsScene.gravity = Vector3.Zero;
        var here = Ball(new Vector3(0, 5, 0));
        var go = new GameObject("There", other);
        go.transform.position = new Vector3(0, 5, 0);
        go.AddComponent<SphereCollider>();
        var there = go.AddComponent<Rigidbody>();
        Step(30);
        // The overlay's world is stepped through its own Simulate call.
        other.physicsScene.Simulate(Dt);
        Assert.True(here.transform.position.Y < 4.9f);
        // The body has gravity enabled, so staying at exactly 5 shows that it follows its own
        // scene's zero gravity while the other ball falls.
        Assert.Equal(5f, there.transform.position.Y);
        SceneManager.UnloadScene(other);
        Assert.True(other.physicsSceneIfAny == null);
    }
}
