/*
 * Checks reads made between steps in three ways: by counting the world's full refreshes, by
 * comparing a value right after the change it depends on, and by measuring allocated bytes. Each
 * test steps first so the world is up to date, then changes or reads objects without stepping,
 * except the growing sphere, which steps after each change.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Behavior;

/// <summary>
/// Getters and queries between steps bring only what they read up to date: the walk over the whole world runs
/// once per step, yet a change made by game code is seen by the next read that depends on it.
/// </summary>
public sealed class BetweenStepsTests : PhysicsFixture
{
    private readonly List<RaycastHit> hits = new();

    [Fact]
    public void Reads_between_steps_do_not_walk_the_world_until_its_structure_changes()
    {
        Floor();
        var balls = new List<Rigidbody>();
        for (var i = 0; i < 20; i++)
            balls.Add(Ball(new Vector3(i * 2f, 0.5f, 0)));
        Step();
        // Taken after the step, so the walk made by that step is already in the count and the
        // rounds below must add none.
        var walks = world.fullRefreshes;
        for (var round = 0; round < 5; round++)
        {
            foreach (var b in balls)
            {
                var c = b.GetComponent<SphereCollider>()!;
                Assert.Same(b, c.attachedBody);
                Assert.Equal(1f, c.bounds.size.X, 2);
                Assert.Equal(b.transform.position.X, b.worldCenterOfMass.X, 3);
                // A write among the reads: pushing a body must not count as a change of structure.
                b.AddForceAtPosition(Vector3.UnitY, b.transform.position + Vector3.UnitX, ForceMode.Impulse);
            }
            // The balls stand 2 m apart from x = 0 to 38 at the ray's height, so the ray passes
            // through all 20 and runs above the floor.
            Assert.Equal(20, world.RaycastAll(new Vector3(-5, 0.5f, 0), Vector3.UnitX, hits, 100f));
        }
        Assert.Equal(walks, world.fullRefreshes);

        // A new body is a structural change: the first read that needs it pays for one walk, and
        // the next step makes its own, hence + 1 and then + 2.
        var late = Ball(new Vector3(0, 3, 0), name: "Late");
        Assert.Same(late, late.GetComponent<SphereCollider>()!.attachedBody);
        Assert.Equal(walks + 1, world.fullRefreshes);
        Step();
        Assert.Equal(walks + 2, world.fullRefreshes);
    }

    public static TheoryData<string> Changes => new() { "moved", "grown", "kinematic off", "mass" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_steps_is_seen_by_the_next_read_that_depends_on_it(string change)
    {
        var ball = Ball(new Vector3(0, 5, 0));
        // Kinematic, so the step below leaves it at y = 5 and the expected positions stay exact.
        ball.isKinematic = true;
        var sphere = ball.GetComponent<SphereCollider>()!;
        Step();
        switch (change)
        {
            case "moved":
                ball.transform.position = new Vector3(4, 5, 0);
                Assert.Equal(4f, ball.worldCenterOfMass.X, 4);
                // The ray rises from below and meets the underside: 5 - 0.5 = 4.5.
                Assert.Equal(1, world.RaycastAll(new Vector3(4, 0, 0), Vector3.UnitY, hits, 100f));
                Assert.Equal(4.5f, hits[0].point.Y, 3);
                break;
            case "grown":
                sphere.radius = 2f;
                Assert.Equal(4f, sphere.bounds.size.X, 2);
                break;
            case "kinematic off":
                // The impulse has to find a dynamic body at once, with no step in between; 3 N·s
                // gives 3 m/s on a body of 1 kg.
                ball.isKinematic = false;
                ball.AddForce(new Vector3(0, 0, 3), ForceMode.Impulse);
                Assert.Equal(3f, ball.velocity.Z, 4);
                break;
            case "mass":
                ball.isKinematic = false;
                ball.mass = 4f;
                ball.AddTorque(new Vector3(0, 0, 1), ForceMode.Impulse);
                // A solid ball of radius 0.5: I = 2/5 m r² = 0.4 at 4 kg.
                Assert.Equal(1f / 0.4f, ball.angularVelocity.Z, 2);
                break;
        }
    }

    [Fact]
    public void A_scenery_sphere_growing_every_step_is_hit_at_its_new_radius_and_steps_without_allocating()
    {
        var go = new GameObject("Blast", scene);
        go.transform.position = new Vector3(0, 1, 0);
        var blast = go.AddComponent<SphereCollider>();
        blast.isTrigger = true;
        blast.radius = 0.1f;
        // Work done only in the first steps falls outside the measurement.
        Step(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // After 20 rounds the radius is 0.1 + 20 × 0.1 = 2.1, so the top is at 3.1 and the
            // bounds are 4.2 wide.
            blast.radius += 0.1f;
            Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The sphere is a trigger, so the ray asks for triggers explicitly instead of relying on
        // the global rule.
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(1f + 2.1f, hit.point.Y, 3);
        Assert.Equal(4.2f, blast.bounds.size.X, 3);
    }
}
