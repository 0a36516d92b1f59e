/*
 * Checks which contact and trigger messages reach listeners, how often, and what they carry. Each
 * test puts a ContactRecorder on the objects concerned, steps the world, and then counts the
 * recorded entries, whose text joins the kind of event and the other object's name, as in
 * enter:Floor. The recorder's normals, relative velocities and other colliders are kept in the
 * order of arrival, so index 0 belongs to the first contact.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Behavior;

public sealed class ContactReportTests : PhysicsFixture
{
    [Fact]
    public void A_body_resting_on_the_floor_sees_an_upward_normal_once_entered_then_stays()
    {
        Floor();
        // The box starts 0.1 m above its resting height of 0.5, so the first contact happens
        // during the steps and is heard as an enter.
        var box = Box(new Vector3(0, 0.6f, 0), Vector3.One);
        var rec = box.gameObject.AddComponent<ContactRecorder>();
        Step(60);
        Assert.Equal(1, rec.Count("enter:Floor"));
        Assert.True(rec.Count("stay:Floor") > 30);
        foreach (var n in rec.normals)
        {
            Assert.Equal(0f, n.X, 3);
            Assert.Equal(1f, n.Y, 3);
            Assert.Equal(0f, n.Z, 3);
        }
        Assert.InRange(box.transform.position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void A_listener_added_or_disabled_while_touching_is_heard_from_the_next_step()
    {
        Floor();
        var box = Box(new Vector3(0, 0.52f, 0), Vector3.One);
        Step(20);
        // The box already rests on the floor, so the enter has passed and the recorder hears a
        // stay from its first step.
        var rec = box.gameObject.AddComponent<ContactRecorder>();
        Step();
        Assert.Equal(1, rec.Count("stay:Floor"));
        rec.enabled = false;
        // Three steps in contact while disabled add nothing, and enabling it again adds one stay
        // per step, without making up for those missed.
        Step(3);
        Assert.Equal(1, rec.Count("stay:Floor"));
        rec.enabled = true;
        Step();
        Assert.Equal(2, rec.Count("stay:Floor"));
    }

    [Fact]
    public void Both_sides_get_normals_pointing_from_the_other_towards_themselves_and_the_impact_velocity()
    {
        var lower = Ball(new Vector3(0, 0, 0), name: "Lower");
        var upper = Ball(new Vector3(0, 1.2f, 0), name: "Upper");
        lower.useGravity = upper.useGravity = false;
        // The surfaces are 1.2 - 2 × 0.5 = 0.2 m apart, which 6 m/s closes well within the ten
        // steps.
        upper.velocity = new Vector3(0, -6f, 0);
        var recLower = lower.gameObject.AddComponent<ContactRecorder>();
        var recUpper = upper.gameObject.AddComponent<ContactRecorder>();
        Step(10);
        Assert.Equal(1, recLower.Count("enter:Upper"));
        Assert.Equal(1, recUpper.Count("enter:Lower"));
        // For the lower ball, away from the other means down; for the upper ball it means up.
        Assert.True(recLower.normals[0].Y < -0.99f);
        Assert.True(recUpper.normals[0].Y > 0.99f);
        // The velocity of the other side relative to the receiver, before the step solved the impact.
        Assert.Equal(6f, recUpper.relativeVelocities[0].Y, 1);
        // The lower ball sees the upper one arriving at -6; the upper ball, itself moving at -6,
        // sees the lower one coming at +6.
        Assert.Equal(-6f, recLower.relativeVelocities[0].Y, 1);
        Assert.Same(upper.GetComponent<Collider>(), recLower.others[0]);
    }

    [Fact]
    public void Colliders_on_child_objects_report_to_the_body_and_to_their_own_object()
    {
        Floor();
        var root = new GameObject("Root", scene);
        root.transform.position = new Vector3(0, 1f, 0);
        var child = new GameObject("Foot");
        child.transform.SetParent(root.transform, false);
        // The foot's lowest point is 0.5 + 0.25 = 0.75 below the root, which is the height where
        // the root comes to rest.
        child.transform.localPosition = new Vector3(0, -0.5f, 0);
        child.AddComponent<SphereCollider>().radius = 0.25f;
        // The body is added after the child's collider and must still take it in, as attachedBody
        // shows below.
        var rb = root.AddComponent<Rigidbody>();
        var onRoot = root.AddComponent<ContactRecorder>();
        var onChild = child.AddComponent<ContactRecorder>();
        Step(120);
        Assert.Equal(1, onRoot.Count("enter:Floor"));
        Assert.Equal(1, onChild.Count("enter:Floor"));
        Assert.Same(rb, child.GetComponent<Collider>()!.attachedBody);
        Assert.InRange(root.transform.position.Y, 0.74f, 0.76f);
    }

    [Fact]
    public void Triggers_report_enter_once_and_stay_without_pushing()
    {
        var zone = new GameObject("Zone", scene);
        var trigger = zone.AddComponent<BoxCollider>();
        // The zone reaches up to y = 2, so the ball of radius 0.5 enters once its centre falls to
        // 2.5.
        trigger.size = new Vector3(4, 4, 4);
        trigger.isTrigger = true;
        var zoneRec = zone.AddComponent<ContactRecorder>();
        var ball = Ball(new Vector3(0, 3f, 0));
        ball.useGravity = false;
        ball.velocity = new Vector3(0, -3f, 0);
        var ballRec = ball.gameObject.AddComponent<ContactRecorder>();
        Step(60);
        Assert.Equal(1, zoneRec.Count("trigger-enter:Ball"));
        Assert.Equal(1, ballRec.Count("trigger-enter:Zone"));
        Assert.True(zoneRec.Count("trigger-stay:Ball") > 10);
        Assert.Equal(0, ballRec.Count("enter:"));
        // Gravity is off, so an unchanged speed shows that the overlap applied no impulse.
        Assert.Equal(-3f, ball.velocity.Y, 4);
    }

    [Fact]
    public void A_bodiless_trigger_moved_by_its_transform_finds_what_it_sweeps_into()
    {
        var blade = new GameObject("Blade", scene);
        blade.transform.position = new Vector3(-5, 0, 0);
        var trigger = blade.AddComponent<SphereCollider>();
        trigger.radius = 0.2f;
        trigger.isTrigger = true;
        var rec = blade.AddComponent<ContactRecorder>();
        var target = Ball(new Vector3(0, 0, 0), name: "Target");
        target.useGravity = false;
        // The blade moves 0.25 m per step and overlaps when the centres are closer than 0.2 + 0.5
        // = 0.7: not yet at x = -0.75, but at -0.5. The limit of 40 ends the loop if nothing is
        // ever reported.
        for (var i = 0; i < 40 && rec.Count("trigger-enter:") == 0; i++)
        {
            blade.transform.position += new Vector3(0.25f, 0, 0);
            Step();
        }
        Assert.Equal(1, rec.Count("trigger-enter:Target"));
        Assert.InRange(blade.transform.position.X, -0.75f, -0.4f);
        // A query must find the trigger where its transform has taken it; its top, at y = 0.2, is
        // the first thing below the ray.
        Assert.True(world.Raycast(new Vector3(blade.transform.position.X, 5, 0), -Vector3.UnitY, out var hit, 10f,
            Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);
    }
}
