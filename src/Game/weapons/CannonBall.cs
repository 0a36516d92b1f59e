using System.Numerics;
using Engine;

/// <summary>
/// A ball fired by an enemy's cannon. So far only the velocity it recorded at the last tick, which impact
/// damage of enemy parts reads; flight, charge and hits come with the cannon itself.
/// </summary>
public class CannonBall : Component
{
    /// <summary>Body velocity at the end of the last tick.</summary>
    public Vector3 LastVelocity { get; set; }
}
