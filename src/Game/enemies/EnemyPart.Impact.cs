/*
 * Turns physics contacts into game effects: a touched player dies, a sound plays, and lost kinetic
 * energy becomes damage. OnCollisionEnter filters contacts and picks the damage factor, then
 * ApplyImpactDamage compares lastVelocity with the current velocity of both sides. A strong enough
 * blow goes through TryCut before the hit points drop, and impaled projectiles slice the part once
 * those run out.
 */
using System.Numerics;
using Engine;

public sealed partial class EnemyPart
{
    private const float RelativeVelocityEpsilon = 1e-5f;

    /// <summary>The body started touching a collider: killing the player, collision sound, impact damage.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (owner == null)
            return;
        var settings = owner.LevelSettings;
        var other = collision.collider.transform;
        // From failureVersion 8 on, severed pieces no longer kill the player; below it they still
        // do.
        if (settings.failureVersion < 8 || !splitted)
        {
            var player = Main.GetOwner<Player>(other);
            if (player != null)
            {
                player.Die();
                owner.OnKillPlayer();
            }
        }
        var sameEnemy = Main.GetOwner<Enemy>(other) == owner;
        if (!sameEnemy && collision.contactCount > 0)
            Main.Instance?.PlayCollisionSound(collision.GetContact(0).point, collision.relativeVelocity.Length(), Mass, soundMaterial);
        if (impactDamageFactor > 0 && Alive)
        {
            // Contact between parts of one enemy is scaled by the level's factor, so a factor of
            // zero turns self-damage off.
            var factor = impactDamageFactor;
            if (sameEnemy)
                factor *= settings.selfImpactDamageFactor;
            if (factor > 0)
                ApplyImpactDamage(collision, factor);
        }
    }

    /// <summary>Damage from the kinetic energy lost in a collision; a hard enough blow across the part slices it.</summary>
    public void ApplyImpactDamage(Collision collision, float damageFactor)
    {
        var other = collision.collider.transform;
        var controlVersion = owner?.LevelSettings.controlVersion ?? 0;
        // Stays 0 for a cannonball below controlVersion 41, so the ball's present energy counts as
        // gained and lowers the damage.
        var otherLast = 0f;
        CannonBall? ball = null;
        var unbreakable = Main.GetOwner<Unbreakable>(other);
        if (unbreakable != null)
            otherLast = unbreakable.LastVelocity.LengthSquared();
        else if (Main.GetOwner<EnemyPart>(other) is { } otherPart)
            otherLast = otherPart.lastVelocity.LengthSquared();
        else if (controlVersion >= 41 && (ball = Main.GetOwner<CannonBall>(other)) != null)
            otherLast = ball.LastVelocity.LengthSquared();
        else
            ball = Main.GetOwner<CannonBall>(other);

        var otherBody = collision.rigidbody;
        var otherNow = 0f;
        // Infinite mass marks a collider without a body, whose energy term is then left out of the
        // sum.
        var otherMass = float.PositiveInfinity;
        if (otherBody != null)
        {
            otherNow = otherBody.velocity.LengthSquared();
            otherMass = otherBody.mass;
        }
        var selfLast = lastVelocity.LengthSquared();
        var selfNow = Velocity.LengthSquared();
        // Twice the energy change, negative when energy was lost: mass 2 slowing from speed 3 to 1
        // gives -16, hence damage 8 at factor 1.
        var e = Mass * (selfNow - selfLast);
        if (float.IsFinite(otherMass))
            e += otherMass * (otherNow - otherLast);
        var damage = -0.5f * e * damageFactor;
        if (ball != null)
            Log.Info("Damage: " + damage + " " + otherLast + " " + otherNow + " \t " + selfLast + " " + selfNow);
        if (damage <= 0)
            return;

        var relativeVelocity = collision.relativeVelocity;
        var dir = Normalized(relativeVelocity);
        var up = BodyTransform.up;
        // The factor runs from 0 for relative velocity along up, through 1 across it, to 2 against
        // it.
        var cutDamage = damage * (1 - Vector3.Dot(dir, up));
        if (cutDamage >= impactCutTreshold * initialHp && collision.contactCount > 0)
        {
            // This is up with its share along the velocity removed, so the cutting plane contains
            // the direction of the blow.
            var normal = Normalized(Vector3.Cross(relativeVelocity, Vector3.Cross(up, relativeVelocity)));
            // The fewer hit points remain, the nearer the plane lies to the centre of mass: 60 of
            // 100 less 35 damage gives 0.25, a quarter of the way to the contact.
            var t = Math.Clamp((hp - damage) / initialHp, 0, 1);
            var com = WorldCenterOfMass;
            var planePoint = com + (collision.GetContact(0).point - com) * t;
            var plane = new Plane(normal, -Vector3.Dot(normal, planePoint));
            var piece = TryCut(plane, impactSeparatingForce, out var mainInFront);
            if (piece != null)
                MoveRegisteredBulletsInBack(this, piece, plane, mainInFront);
        }
        hp -= damage;
        owner?.Damage(damage, Enemy.DamageType.Impact, this, shockMultiplier);
        if (hp <= 0)
            CutByImpaled();
    }

    /// <summary>
    /// Vectors too short to divide by become zero, which makes the cut factor 1.
    /// </summary>
    private static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > RelativeVelocityEpsilon ? v / length : Vector3.Zero;
    }
}
