/*
 * Checks that joints and articulation links hold what they lock, release what they free, and
 * control contact between the bodies they connect. Each test builds bodies, configures the joint
 * or link before stepping them, runs a fixed number of steps and then reads poses or the contacts
 * logged by a ContactRecorder. Contacts are counted by strings such as "enter:A", so object names
 * are part of the checks.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Api;

public sealed class JointTests : PhysicsFixture
{
    [Fact]
    public void A_locked_joint_to_the_world_holds_the_body_and_destroying_it_frees_the_body()
    {
        var rb = Box(new Vector3(0, 5, 0), new Vector3(0.2f, 1f, 0.2f), mass: 3f);
        var joint = rb.gameObject.AddComponent<ConfigurableJoint>();
        // The anchor is the top of the 1 m tall box, so its world position starts at 5 + 0.5 =
        // 5.5. With no connected body set, the joint ties it to the world.
        joint.anchor = new Vector3(0, 0.5f, 0);
        Step(240);
        Assert.True(Vector3.Distance(new Vector3(0, 5.5f, 0), joint.anchorWorldPosition) < 0.005f);
        EngineObject.DestroyImmediate(joint);
        Step(60);
        Assert.True(rb.transform.position.Y < 4.5f);
    }

    [Fact]
    public void Jointed_bodies_do_not_collide_unless_asked_and_locked_angles_hold()
    {
        var a = Box(new Vector3(0, 5, 0), Vector3.One, name: "A");
        // Centres 0.9 apart leave the unit cubes overlapping by 0.1, so a contact would be
        // reported if the joined pair could collide.
        var b = Box(new Vector3(0.9f, 5, 0), Vector3.One, name: "B");
        a.isKinematic = true;
        var recB = b.gameObject.AddComponent<ContactRecorder>();
        var joint = b.gameObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = a;
        // Places the anchor at x = 0.9 - 0.45 = 0.45, halfway between the two centres.
        joint.anchor = new Vector3(-0.45f, 0, 0);
        joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Locked;
        Step(120);
        Assert.Equal(0, recB.Count("enter:A"));
        // q and -q are the same rotation, hence the absolute value; the clamp keeps rounding above
        // 1 from making Acos return NaN.
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(b.transform.rotation.W), 0f, 1f));
        Assert.True(angle < 0.05f, $"turned {angle} rad");
        Assert.Equal(5f, b.transform.position.Y, 1);
    }

    [Fact]
    public void Links_of_one_chain_collide_with_each_other_only_when_asked()
    {
        foreach (var self in new[] { false, true })
        {
            var root = new GameObject("Root" + self, scene);
            // Both passes share one scene, so the second chain stands 10 away from the first.
            root.transform.position = new Vector3(self ? 10 : 0, 5, 0);
            root.AddComponent<BoxCollider>();
            var rootLink = root.AddComponent<ArticulationBody>();
            rootLink.immovable = true;
            rootLink.selfCollision = self;
            var child = new GameObject("Child" + self);
            child.transform.SetParent(root.transform, false);
            // Overlapping the root by half: it is pushed out only with self-collision.
            child.transform.localPosition = new Vector3(0.5f, 0, 0);
            child.AddComponent<BoxCollider>();
            var link = child.AddComponent<ArticulationBody>();
            link.jointType = ArticulationJointType.SphericalJoint;
            link.twistLock = link.swingYLock = link.swingZLock = ArticulationDofLock.FreeMotion;
            var rec = child.AddComponent<ContactRecorder>();
            Step(5);
            Assert.Equal(self ? 1 : 0, rec.Count("enter:Root"));
        }
    }

    [Theory]
    [InlineData(ConfigurableJointMotion.Limited, 30f, 40f)]
    [InlineData(ConfigurableJointMotion.Free, 90f, 360f)]
    public void A_limited_twist_stops_near_its_limit_and_a_free_one_does_not(ConfigurableJointMotion motion, float atLeast, float atMost)
    {
        var rb = Box(new Vector3(0, 5, 0), new Vector3(1f, 0.2f, 0.2f), mass: 1f);
        rb.useGravity = false;
        rb.angularDrag = 0f;
        var joint = rb.gameObject.AddComponent<ConfigurableJoint>();
        joint.axis = Vector3.UnitX;
        joint.angularXMotion = motion;
        joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Locked;
        joint.lowTwistLimit = new SoftJointLimit(-30f);
        joint.highTwistLimit = new SoftJointLimit(30f);
        var turned = 0f;
        for (var i = 0; i < 60; i++)
        {
            rb.AddTorque(new Vector3(0.5f, 0, 0));
            Step();
            var q = rb.transform.rotation;
            // The product of X and W has the same sign for q and -q, so it gives the direction
            // about x. At +30° X is 0.259 and W is 0.966, giving +30; the maximum then keeps the
            // peak even if the body swings back.
            var sign = MathF.Sign(q.X * q.W);
            turned = MathF.Max(turned, sign * 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI);
        }
        Assert.InRange(turned, atLeast, atMost);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), rb.transform.position) < 0.01f);
    }
}
