using System.Numerics;
using Engine;

/// <summary>
/// A solid obstacle bullets cannot damage: bullets bounce off it, enemy parts that hit it take impact damage from
/// its recorded velocity, and a lethal one kills the player on contact.
/// </summary>
public class Unbreakable : Component, ICollisionEnter
{
    public Rigidbody? body;
    public ArticulationBody? articulationBody;
    public Collider? collider;

    /// <summary>Touching it kills the player.</summary>
    public bool lethal;

    /// <summary>The body's velocity at the latest fixed tick; zero without a body.</summary>
    public Vector3 LastVelocity { get; set; }

    public void ManualFixedUpdate(float deltaTime) =>
        LastVelocity = body != null ? body.velocity : articulationBody != null ? articulationBody.velocity : Vector3.Zero;

    public void OnCollisionEnter(Collision collision)
    {
        if (!lethal)
            return;
        var player = Main.GetOwner<Player>(collision.transform);
        if (player == null)
            return;
        player.Die();
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        Main.Instance?.PlaySe("ロボットを殴る1", -6, 1, point);
    }
}
