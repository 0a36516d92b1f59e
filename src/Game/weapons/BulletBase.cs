using System.Numerics;
using Engine;

/// <summary>
/// A thrown projectile as enemy parts see it. Only the members a part's cut bookkeeping reads are declared
/// so far; the flight, hits and the rest of the projectile's contract come with the bullet itself.
/// </summary>
public abstract class BulletBase : Component
{
    /// <summary>Impulse that pushes the two pieces of a cut apart.</summary>
    public abstract float SeparatingForce { get; }

    public abstract bool Alive { get; }

    /// <summary>World position.</summary>
    public abstract Vector3 Position { get; }

    /// <summary>Stuck in a part.</summary>
    public abstract bool Impaled { get; }

    /// <summary>The cutting plane: through the bullet's position, normal along its up axis.</summary>
    public abstract Plane GetPlane();

    /// <summary>Ends the bullet's life.</summary>
    public abstract void Kill();
}
