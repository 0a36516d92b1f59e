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
        var neighbour = Box(new Vector3(0.2f, 1.8f, 0), Vector3.One);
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
}
