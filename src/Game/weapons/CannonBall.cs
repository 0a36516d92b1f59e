using System.Numerics;
using Engine;

/// <summary>
/// A ball fired by an enemy's cannon. So far what the level and the aim read of it: its flight time against
/// its life, the velocity it recorded at the last tick (impact damage of enemy parts reads it), the drag that
/// aiming assumes, the explosion it leaves after a hit, and being shot down by a bullet; charging, firing and
/// the rest of its hits come with the cannon itself.
/// </summary>
public class CannonBall : Component
{
    public const float DefaultAirDrag = 0.1f;

    public Rigidbody? body;

    /// <summary>Seconds of flight before the ball ends.</summary>
    public float life = 16;

    /// <summary>Quadratic drag coefficient that aiming assumes.</summary>
    public float airDrag = DefaultAirDrag;

    /// <summary>Left by the level where the ball ended after hitting something; none for no explosion.</summary>
    public Explosion? explosionTemplate;

    private float time;

    /// <summary>Body velocity at the end of the last tick.</summary>
    public Vector3 LastVelocity { get; set; }

    /// <summary>The ball has hit something and ends.</summary>
    public bool Hit { get; set; }

    public Explosion? ExplosionTemplate => explosionTemplate;

    /// <summary>Still flying: its flight time is below its life.</summary>
    public bool Alive => time < life;

    public Vector3 Position => transform.position;

    /// <summary>One tick: a ball still on its cannon (kinematic) waits; a flying one ages and records its velocity.</summary>
    public void ManualFixedUpdate(float deltaTime)
    {
        if (body != null && body.isKinematic)
            return;
        time += deltaTime;
        LastVelocity = body != null ? body.velocity : Vector3.Zero;
    }

    /// <summary>A bullet touched the ball at <paramref name="point"/>: the ball ends.</summary>
    public void OnHitBullet(Vector3 point)
    {
        Main.Instance?.PlaySe("壁をドンと叩く", -6, 1, point);
        Hit = true;
        time = life;
    }
}
