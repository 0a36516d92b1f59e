/*
 * Feeds the physics world unusable values and checks that the damage stays contained. The cases
 * cover non-finite forces and velocities, steps without length, zero mass, shapes scaled beyond
 * what can be placed and an extreme speed. A test typically keeps an ordinary body in the same
 * world and checks that it still comes to rest at its normal height, which shows that the
 * simulation went on around the bad input.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Robustness;

public sealed class InputTests : PhysicsFixture
{
    public static TheoryData<Action<Rigidbody>> Poison => new()
    {
        rb => rb.AddForce(new Vector3(float.NaN, 0, 0)),
        rb => rb.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse),
        rb => rb.AddTorque(new Vector3(0, 0, float.NaN), ForceMode.VelocityChange),
        rb => rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0)),
        rb => rb.velocity = new Vector3(float.NaN, 0, 0),
        rb => rb.angularVelocity = new Vector3(0, float.NegativeInfinity, 0),
    };

    [Theory]
    [MemberData(nameof(Poison))]
    public void Non_finite_inputs_are_refused_and_the_world_stays_sound(Action<Rigidbody> poison)
    {
        Floor();
        var rb = Box(new Vector3(0, 0.6f, 0), Vector3.One);
        // Falls onto the first box, so a bad value that got into one body could spread to the
        // other through their contact.
        var neighbour = Box(new Vector3(0.2f, 1.8f, 0), Vector3.One);
        // Lets the boxes move and touch before the bad value arrives, so it hits a world with live
        // contacts.
        Step(30);
        poison(rb);
        Step(60);
        foreach (var body in new[] { rb, neighbour })
        {
            var p = body.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        }
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Steps_of_no_length_do_nothing(float step)
    {
        var rb = Ball(new Vector3(0, 5, 0));
        rb.velocity = new Vector3(1, 0, 0);
        // Exact equality is meant: neither the velocity nor gravity may move the ball at all.
        world.Simulate(step);
        Assert.Equal(new Vector3(0, 5, 0), rb.transform.position);
    }

    [Fact]
    public void A_massless_body_is_simulated_with_a_tiny_positive_mass()
    {
        Floor();
        var rb = Box(new Vector3(0, 0.6f, 0), Vector3.One, mass: 0f);
        Step(60);
        Assert.True(float.IsFinite(rb.transform.position.Y));
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
    }

    public enum Oversize { KinematicScaledUp, DynamicScaledUp, SceneryScaledUp }

    [Theory]
    [InlineData(Oversize.KinematicScaledUp)]
    [InlineData(Oversize.DynamicScaledUp)]
    [InlineData(Oversize.SceneryScaledUp)]
    public void A_shape_too_large_to_place_is_left_out_with_one_error_and_the_world_steps_on(Oversize how)
    {
        using var log = new LogCapture(LogType.Error);
        Floor();
        var falling = Ball(new Vector3(3, 4, 0));
        var go = new GameObject("Beam", scene);
        go.transform.position = new Vector3(-3, 0.5f, 0);
        go.AddComponent<BoxCollider>();
        // Scenery gets no body. Of the other two cases, DynamicScaledUp gives isKinematic = false
        // and KinematicScaledUp gives true.
        if (how != Oversize.SceneryScaledUp)
            go.AddComponent<Rigidbody>().isKinematic = how != Oversize.DynamicScaledUp;
        // The beam is first placed at its normal size, so the growth below has to take an existing
        // shape out of the world.
        Step(2);
        for (var i = 0; i < 30; i++)
        {
            // Grows further every step, as a beam driven by an absurd speed does.
            go.transform.localScale = new Vector3(1e8f * (i + 1), 1, 1);
            Step();
        }
        Step(150);

        Assert.InRange(falling.transform.position.Y, 0.45f, 0.55f);
        // The scale changed 30 times, from 1e8 to 3e9, yet the error may be reported once, not
        // once per step.
        var error = Assert.Single(log.Errors);
        Assert.Contains("Beam is left out of the world", error);
        // Back at a normal size the beam must return by itself: one step later a ray straight down
        // has to hit it.
        go.transform.position = new Vector3(-3, 0.5f, 0);
        go.transform.localScale = Vector3.One;
        Step();
        Assert.True(world.Raycast(new Vector3(-3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(go, hit.collider!.gameObject);
    }

    [Fact]
    public void A_body_thrown_at_an_absurd_speed_flies_off_without_stopping_the_world()
    {
        using var log = new LogCapture(LogType.Error, LogType.Exception);
        Floor();
        var falling = Ball(new Vector3(3, 4, 0));
        var thrown = Ball(new Vector3(-3, 1, 0));
        Step(2);
        thrown.velocity = new Vector3(2147483647f, 0, 0);
        Step(60);
        // Built again out there (a new mass), where float spacing is still far below what cannot be placed.
        thrown.mass = 2f;
        Step(120);

        Assert.InRange(falling.transform.position.Y, 0.45f, 0.55f);
        // After the throw come 180 steps, or 1.5 seconds; at about 2.1e9 units per second that
        // gives x near 3.2e9, inside the range.
        Assert.InRange(thrown.transform.position.X, 1e9f, 1e10f);
        Assert.Empty(log.Entries);
    }
}
