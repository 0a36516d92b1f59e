/*
 * Checks that switching off collisions between two layers lets solids pass and silences triggers,
 * and that layer indices out of range throw. The first test runs with the switch both on and off,
 * so its assertions compare outcomes with the flag itself.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics.Api;

public class LayerCollisionTests : PhysicsFixture
{
    private const int Layer = 8;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_on_ignored_layers_pass_through_and_their_triggers_stay_silent(bool ignore)
    {
        Engine.Physics.IgnoreLayerCollision(0, Layer, ignore);
        Floor();
        var ball = Ball(new Vector3(0, 0.6f, 0));
        ball.gameObject.layer = Layer;
        var sensor = new GameObject("Sensor", scene);
        sensor.layer = Layer;
        // The sensor overlaps the floor away from the ball, and being kinematic it stays there, so
        // the floor is what it can report.
        sensor.transform.position = new Vector3(3, 0, 0);
        var trigger = sensor.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        var body = sensor.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var recorder = sensor.AddComponent<ContactRecorder>();

        Step(120);

        // Set as (0, 8) but read as (8, 0), so the setting must hold in both orders.
        Assert.Equal(ignore, Engine.Physics.GetIgnoreLayerCollision(Layer, 0));
        Assert.Equal(ignore, ball.position.Y < -1);
        Assert.Equal(ignore, recorder.calls.Count == 0);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        // When ignored, the ball is already below the floor, so the ray meets the floor first.
        Assert.Equal(ignore ? "Floor" : "Ball", hit.collider.gameObject.name);
    }

    [Fact]
    public void Layers_outside_the_range_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.IgnoreLayerCollision(0, -1));
    }
}
