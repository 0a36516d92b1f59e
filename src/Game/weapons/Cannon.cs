using Engine;

/// <summary>
/// A cannon held by an enemy part. So far only what its holder tells it: a damaged holder delays the next
/// ball, a destroyed one stops the cannon for good. Balls, charging, firing and aiming come with the cannon itself.
/// </summary>
public class Cannon : Component
{
    /// <summary>Muzzle; without it the cannon is not valid.</summary>
    public Transform? gunPoint;

    /// <summary>Seconds before the first ball.</summary>
    public float initialFireTimer = 1;

    /// <summary>Backward impulse on the holder's head when firing.</summary>
    public float recoil = 1;

    private float fireTimer;

    public Enemy? Owner { get; private set; }

    public float FireTimer => fireTimer;

    public bool Valid => gunPoint != null;

    public float Recoil => recoil;

    public void ManualStart(Enemy owner)
    {
        Owner = owner;
        fireTimer = initialFireTimer;
    }

    /// <summary>The holding part took damage: the next ball waits at least the initial delay.</summary>
    public void OnHolderDamaged() => fireTimer = MathF.Max(fireTimer, initialFireTimer);

    /// <summary>The holding part was cut or the enemy died: no ball is ever made again.</summary>
    public void OnHolderDestroyed() => fireTimer = float.MaxValue;
}
