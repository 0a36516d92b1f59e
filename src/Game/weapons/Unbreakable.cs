using System.Numerics;
using Engine;

/// <summary>
/// A solid obstacle bullets cannot damage. So far the velocity record that impact damage of enemy parts
/// reads; bouncing bullets and lethal contact come with the obstacle's own work.
/// </summary>
public class Unbreakable : Component
{
    public Rigidbody? body;
    public ArticulationBody? articulationBody;

    /// <summary>The body's velocity at the latest fixed tick; zero without a body.</summary>
    public Vector3 LastVelocity { get; set; }

    public void ManualFixedUpdate(float deltaTime) =>
        LastVelocity = body != null ? body.velocity : articulationBody != null ? articulationBody.velocity : Vector3.Zero;
}
