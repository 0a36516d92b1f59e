using System.Numerics;
using Engine;

/// <summary>
/// A ball fired by an enemy's cannon. So far only the velocity it recorded at the last tick, which impact
/// damage of enemy parts reads, the drag that aiming assumes, and being shot down by a bullet; flight, charge and the rest of its hits come
/// with the cannon itself.
/// </summary>
public class CannonBall : Component
{
    public const float DefaultAirDrag = 0.1f;

    /// <summary>Quadratic drag coefficient that aiming assumes.</summary>
    public float airDrag = DefaultAirDrag;

    /// <summary>Body velocity at the end of the last tick.</summary>
    public Vector3 LastVelocity { get; set; }

    /// <summary>The ball has hit something and ends.</summary>
    public bool Hit { get; private set; }

    /// <summary>A bullet touched the ball at <paramref name="point"/>.</summary>
    public void OnHitBullet(Vector3 point)
    {
        Main.Instance?.PlaySe("壁をドンと叩く", -6, 1, point);
        Hit = true;
    }
}
