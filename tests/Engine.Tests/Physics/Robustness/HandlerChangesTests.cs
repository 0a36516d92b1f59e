/*
 * Checks what happens when a collision callback alters the world that is calling it. The tests
 * hang their change on ContactRecorder.onEnter, step until the contact happens, and compare what
 * the handler saw with the state after the step. The rule they pin down is that bodies and shapes
 * changed in a handler are applied once the step is over, while calls to a destroyed partner stop
 * at once.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Robustness;

/// <summary>Contact handlers that change the world (a cut does all of these) act after the step, without crashes or stale calls.</summary>
public sealed class HandlerChangesTests : PhysicsFixture
{
    private Rigidbody DroppedBox(out ContactRecorder rec)
    {
        Floor();
        // Half the height is 0.5, so the box starts 0.02 above the floor and touches it within a
        // few steps.
        var box = Box(new Vector3(0, 0.52f, 0), Vector3.One, name: "Part");
        rec = box.gameObject.AddComponent<ContactRecorder>();
        return box;
    }

    [Fact]
    public void Creating_a_body_in_a_handler_adds_it_after_the_step()
    {
        var part = DroppedBox(out var rec);
        Rigidbody? piece = null;
        // Starts true so that the assertion below fails unless the handler really ran and read
        // false.
        var simulatedInHandler = true;
        rec.onEnter = _ =>
        {
            // A later enter must not replace the piece, which the end of the test follows to its
            // resting height.
            if (piece != null)
                return;
            piece = Box(new Vector3(3, 0.52f, 0), Vector3.One, name: "Piece");
            simulatedInHandler = piece.isSimulated;
        };
        for (var i = 0; i < 30 && piece == null; i++)
            Step();
        Assert.NotNull(piece);
        Assert.False(simulatedInHandler);
        Assert.True(piece!.isSimulated);
        Step(30);
        Assert.InRange(piece.transform.position.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void Destroying_the_other_side_in_a_handler_stops_its_calls_for_that_step()
    {
        var a = Ball(new Vector3(0, 0, 0), name: "A");
        // The radii add up to 1, leaving a gap of 0.05. At speed 3 a step covers 3 / 120 = 0.025,
        // so the balls meet within the five steps.
        var b = Ball(new Vector3(0, 1.05f, 0), name: "B");
        a.useGravity = b.useGravity = false;
        b.velocity = new Vector3(0, -3, 0);
        var recA = a.gameObject.AddComponent<ContactRecorder>();
        var recB = b.gameObject.AddComponent<ContactRecorder>();
        var handlers = 0;
        recA.onEnter = c =>
        {
            handlers++;
            // A's handler destroys B before B has had its own enter call for the same contact;
            // that call must then be dropped, leaving handlers at 1.
            EngineObject.DestroyImmediate(c.gameObject);
        };
        recB.onEnter = _ => handlers++;
        Step(5);
        Assert.Equal(1, handlers);
        Assert.Equal(0, recB.Count("enter:"));
        Assert.False(b.isSimulated);
        // The ray starts at y = 5 and ends at 0.8, above A's top at 0.5, so a hit could come just
        // from a leftover of B.
        Assert.Equal(0, world.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, new List<RaycastHit>(), 4.2f));
    }

    [Fact]
    public void Reshaping_and_reparenting_in_a_handler_take_effect_after_the_step()
    {
        var part = DroppedBox(out var rec);
        var box = part.GetComponent<BoxCollider>()!;
        var holder = Box(new Vector3(5, 3, 0), Vector3.One, name: "Holder");
        holder.isKinematic = true;
        var sized = Vector3.Zero;
        rec.onEnter = _ =>
        {
            box.size = new Vector3(0.5f, 0.5f, 0.5f);
            // Reads the bounds right after the resize, on the first contact alone. They must still
            // show the old size of 1, as the new size waits for the end of the step.
            if (sized == Vector3.Zero)
                sized = box.bounds.size;
            // A severed piece hangs under another body: its collider now belongs to that body.
            if (holder.transform.childCount > 0)
                return;
            var extra = new GameObject("Extra");
            extra.AddComponent<SphereCollider>().radius = 0.2f;
            extra.transform.SetParent(holder.transform, false);
        };
        Step(10);
        Assert.Equal(1f, sized.X, 2);
        Assert.Equal(0.5f, box.bounds.size.X, 2);
        var extraCollider = holder.transform.GetChild(0).GetComponent<SphereCollider>()!;
        Assert.Same(holder, extraCollider.attachedBody);
        Step(60);
        Assert.InRange(part.transform.position.Y, 0.23f, 0.27f);
    }

    [Fact]
    public void Swapping_a_mesh_collider_in_a_handler_moves_the_centre_of_mass_and_keeps_the_body_going()
    {
        Floor();
        var go = new GameObject("Slice", scene);
        go.transform.position = new Vector3(0, 1, 0);
        var mc = go.AddComponent<MeshCollider>();
        mc.convex = true;
        mc.sharedMesh = MeshShapes.Cube(Vector3.Zero, 1f);
        var rb = go.AddComponent<Rigidbody>();
        var rec = go.AddComponent<ContactRecorder>();
        // The new cube spans x from 0 to 0.5, so the centre of mass moves from 0 to 0.25 and the
        // resting height falls to 0.25.
        rec.onEnter = _ => mc.sharedMesh = MeshShapes.Cube(new Vector3(0.25f, 0, 0), 0.5f);
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        Step(90);
        Assert.True(rec.Count("enter:Floor") >= 1);
        Assert.Equal(0.25f, rb.centerOfMass.X, 3);
        Assert.InRange(rb.worldCenterOfMass.Y, 0.23f, 0.27f);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_stepping_from_a_handler_is_refused()
    {
        DroppedBox(out var rec);
        using var log = new LogCapture(LogType.Exception);
        var logged = log.Messages;
        rec.onEnter = _ =>
        {
            // Stepping inside a step throws. The throw leaves the handler, gets logged once, and
            // the later stay calls show that the outer steps carried on.
            world.Simulate(Dt);
        };
        Step(20);
        Assert.Single(logged);
        Assert.Contains("cannot be stepped", logged[0]);
        Assert.Equal(1, rec.Count("enter:Floor"));
        Assert.True(rec.Count("stay:Floor") >= 1);
    }
}
