/*
 * Checks how forces, torques, gravity and drag change a body's velocity, against closed formulas.
 * Each test makes a Ball or Box with the fixture, turns off influences that would disturb the
 * measurement, applies an input, steps and compares velocities. Dt is the fixture's step length;
 * continuous modes are scaled by it, instant ones are not.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Api;

public sealed class ForceModeTests : PhysicsFixture
{
    // Mass 4 kg, no gravity, no drag: each mode's velocity change after exactly one step.
    [Theory]
    [InlineData(ForceMode.Force, 8f, 8f * Dt / 4f)]
    [InlineData(ForceMode.Acceleration, 8f, 8f * Dt)]
    [InlineData(ForceMode.Impulse, 8f, 8f / 4f)]
    [InlineData(ForceMode.VelocityChange, 8f, 8f)]
    public void One_step_changes_velocity_as_a_conventional_engine(ForceMode mode, float amount, float expected)
    {
        var rb = Ball(new Vector3(0, 10, 0), mass: 4f);
        rb.useGravity = false;
        rb.drag = 0f;
        Step();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Step();
        Assert.Equal(expected, rb.velocity.X, 5);
        Step();
        // Continuous forces last one step; instant ones do not repeat.
        Assert.Equal(expected, rb.velocity.X, 5);
    }

    [Theory]
    [InlineData(ForceMode.Force)]
    [InlineData(ForceMode.Impulse)]
    public void A_force_at_a_point_off_the_centre_also_turns_the_body(ForceMode mode)
    {
        var rb = Box(new Vector3(0, 10, 0), new Vector3(2, 1, 1), mass: 2f);
        rb.useGravity = false;
        rb.angularDrag = 0f;
        // An impulse of 10 on an arm of 1 gives 10 / 0.833 = 12 rad/s, so the cap is raised well
        // above that to keep it from clipping the result.
        rb.maxAngularVelocity = 100f;
        Step();
        rb.AddForceAtPosition(new Vector3(0, 10, 0), rb.worldCenterOfMass + new Vector3(1, 0, 0), mode);
        Step();
        var scale = mode == ForceMode.Force ? Dt : 1f;
        Assert.Equal(10f * scale / 2f, rb.velocity.Y, 4);
        // Torque (1,0,0) × (0,10,0) = (0,0,10) about z; box inertia about z = m (w² + h²) / 12.
        var izz = 2f * (4f + 1f) / 12f;
        Assert.Equal(10f * scale / izz, rb.angularVelocity.Z, 3);
    }

    [Fact]
    public void Gravity_accelerates_at_the_world_rate_and_can_be_switched_off()
    {
        var falling = Ball(new Vector3(0, 10, 0));
        falling.drag = 0f;
        var floating = Ball(new Vector3(5, 10, 0));
        floating.useGravity = false;
        world.gravity = new Vector3(0, -20f, 0);
        Step();
        // Read after the first step, so that the difference covers exactly ten steps under the new
        // gravity.
        var before = falling.velocity.Y;
        Step(10);
        Assert.Equal(-20f * 10 * Dt, falling.velocity.Y - before, 4);
        Assert.Equal(0f, floating.velocity.Y);
        Assert.Equal(10f, floating.transform.position.Y);
    }

    [Theory]
    [InlineData(120)]
    [InlineData(60)]
    public void Drag_is_a_rate_per_second_independent_of_the_step_length(int stepsPerSecond)
    {
        var rb = Ball(new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.drag = 2f;
        rb.velocity = new Vector3(3, 0, 0);
        // Either way one second passes, leaving 3·e⁻² ≈ 0.406. A plain factor of 1 - drag · dt per
        // step would give about 0.392 at 60 steps and 0.399 at 120, both outside the tolerance.
        Step(stepsPerSecond, 1f / stepsPerSecond);
        Assert.Equal(3f * MathF.Exp(-2f), rb.velocity.X, 3);
    }

    [Fact]
    public void Angular_speed_is_limited_by_the_maximum()
    {
        var rb = Ball(new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.maxAngularVelocity = 5f;
        // Asks for 1000 rad/s regardless of inertia, so only the cap can bring the speed to 5.
        rb.AddTorque(new Vector3(0, 1000, 0), ForceMode.VelocityChange);
        Step();
        Assert.Equal(5f, rb.angularVelocity.Length(), 3);
    }

    [Fact]
    public void Changing_the_mass_rescales_the_response_without_moving_the_centre_of_mass()
    {
        var rb = Box(new Vector3(0, 10, 0), new Vector3(2, 1, 1), mass: 2f);
        rb.useGravity = false;
        Step();
        var com = rb.worldCenterOfMass;
        rb.mass = 8f;
        // The impulse of 8 gives 1 m/s at the new mass; the old mass of 2 would give 4.
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        Step();
        Assert.Equal(1f, rb.velocity.X, 4);
        // Only Y is compared, because the impulse moves the body along x.
        Assert.Equal(com.Y, rb.worldCenterOfMass.Y, 4);
    }
}
