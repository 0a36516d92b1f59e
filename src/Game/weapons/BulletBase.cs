using System.Numerics;
using Engine;

/// <summary>
/// A thrown projectile as the rest of the game sees it. The trigger handling that decides what was hit lives
/// here and calls the virtual operations; <see cref="Bullet"/> is the one implementation.
/// </summary>
public abstract class BulletBase : Component, ITriggerEnter
{
    private const float NormalEpsilon = 1e-5f;

    /// <summary>The obstacle bounced off most recently; the same one is not hit twice in a row.</summary>
    [NonSerialized] public Unbreakable? lastHitUnbreakable;

    /// <summary>Per-level switches handed in at start.</summary>
    [NonSerialized] public Level.Settings? levelSettings;

    /// <summary>The bullet's scene object.</summary>
    public GameObject GameObject => gameObject;

    /// <summary>Colour of the trail and firing particles.</summary>
    public abstract Color FlyParticleColor { get; }

    /// <summary>Nominal radius, read by aiming.</summary>
    public abstract float DefaultRadius { get; }

    /// <summary>Impulse that pushes the two pieces of a cut apart.</summary>
    public abstract float SeparatingForce { get; }

    public abstract bool Alive { get; }

    /// <summary>World position.</summary>
    public abstract Vector3 Position { get; }

    public abstract Vector3 Velocity { get; }

    /// <summary>Damage of a blow; zero while stuck in a part.</summary>
    public abstract float Damage { get; }

    /// <summary>Momentum handed to a struck part.</summary>
    public abstract Vector3 Impulse { get; }

    /// <summary>Still homing towards its target.</summary>
    public abstract bool Targeting { get; }

    public abstract EnemyPart? ImpaledPart { get; }

    /// <summary>Stuck in a part.</summary>
    public abstract bool Impaled { get; }

    public abstract float ShockFactor { get; }

    /// <summary>Pitch of the throw sound at scale 1.</summary>
    public abstract float BasePitch { get; }

    /// <summary>Projectiles per shot.</summary>
    public abstract int ProjectileCount { get; }

    /// <summary>Share of the aim line each projectile of a shot covers.</summary>
    public abstract float AimLineWidth { get; }

    public abstract bool IsBeam { get; }

    public abstract bool IsExplosive { get; }

    public abstract bool UseGravity { get; }

    /// <summary>Spread of multi-projectile shots; above 0 a shot aims at the middle of its line.</summary>
    public abstract float FireDirectionSpreading { get; }

    /// <summary>Where the bullet is heading, in world space.</summary>
    public abstract Vector3 GetTargetPoint();

    /// <summary>Ends the bullet's life.</summary>
    public abstract void Kill();

    /// <summary>Launches the bullet from <paramref name="gunPoint"/> along <paramref name="initialDirection"/>.</summary>
    /// <param name="target">Part homed at, or none; then <paramref name="localTargetPoint"/> is a world point.</param>
    /// <param name="upVector">Up axis of the bullet and normal of its cutting plane.</param>
    /// <param name="mesh">Mesh shown unless the template keeps its own; none selects the default star.</param>
    /// <param name="forUi">Shown in the selection overlay: the interface colliders are on.</param>
    public abstract void ManualStart(Level.Settings? levelSettings, EnemyPart? target, Vector3 localTargetPoint,
        Vector3 upVector, Vector3 gunPoint, Vector3 initialDirection, ParticleRenderer? particleRenderer, Mesh? mesh,
        float scale, bool forUi);

    public abstract void ManualFixedUpdate(float deltaTime);

    public abstract void ManualUpdate(float deltaTime);

    /// <summary>The cutting plane: through the bullet's position, normal along its up axis.</summary>
    public abstract Plane GetPlane();

    /// <summary>Reacts to a blow on a part; reports the impulse factor and what the blow did.</summary>
    public abstract void OnHitEnemy(out float forceFactorOut, out Enemy.DamageType damageTypeOut, float damageRatio,
        Transform targetTransform, Vector3 normal, EnemyPart part);

    public abstract void OnHitUnbreakable(Vector3 normal);

    /// <summary>Closest distance a launch along <paramref name="initialDirection"/> comes to a moving target.</summary>
    public abstract float SimulateError(Vector3 firePoint, Vector3 initialDirection, Vector3 targetPoint,
        Vector3 targetVelocity, int iteration);

    public abstract void Explode();

    /// <summary>Every renderer below the bullet shows <paramref name="material"/>.</summary>
    public abstract void OverrideMaterial(Material material);

    /// <summary>Decides what the trigger touched and hands the hit to the virtual operations.</summary>
    public void OnTriggerEnter(Collider other)
    {
        var t = other.transform;
        if (IsExplosive)
        {
            if (Main.GetOwner<EnemyPart>(t) != null || Main.GetOwner<Unbreakable>(t) != null || Main.GetOwner<CannonBall>(t) != null)
                Explode();
            return;
        }

        var part = Main.GetOwner<EnemyPart>(t);
        if (part != null)
        {
            HitPart(part, other);
            return;
        }

        var unbreakable = Main.GetOwner<Unbreakable>(t);
        if (unbreakable != null)
        {
            if (unbreakable != lastHitUnbreakable)
                HitUnbreakable(unbreakable, other);
            return;
        }

        if (levelSettings != null && levelSettings.controlVersion >= 26)
            Main.GetOwner<CannonBall>(t)?.OnHitBullet(Position);
    }

    private void HitPart(EnemyPart part, Collider other)
    {
        if (part.IsBulletRegistered(this))
            return;
        var position = Position;
        var hitPoint = other.ClosestPoint(position);
        var n = position - hitPoint;
        if (n == Vector3.Zero)
            n = position - other.transform.position;
        n = NormalizeOrZero(n);
        var u = NormalizeOrZero(Velocity);
        var damage = Damage;
        var effective = damage * MathF.Max(-Vector3.Dot(n, u), 0);
        // The momentum is taken before the hit: a bounce reverses the velocity, and the struck part must
        // still be pushed away from the bullet, not pulled towards it.
        var impulse = Impulse;
        var ratio = part.Damage(this, GetPlane(), SeparatingForce, damage, out var newPiece);
        OnHitEnemy(out var forceFactor, out var type, ratio, part.BodyTransform, n, part);
        part.AddForceAtPosition(n * (Vector3.Dot(n, impulse) * forceFactor), hitPoint, ForceMode.Impulse);
        part.PostDamage(effective, type, ShockFactor);
        if (newPiece != null)
        {
            part.CutByImpaled();
            newPiece.CutByImpaled();
        }
    }

    private void HitUnbreakable(Unbreakable unbreakable, Collider other)
    {
        var position = Position;
        var v = Velocity;
        var dir = NormalizeOrZero(v);
        Vector3 n;
        if (dir != Vector3.Zero && other.Raycast(position - v * 10, dir, out var hit, 1000))
            n = hit.normal;
        else
            n = NormalizeOrZero(other.ClosestPoint(position) - position);
        OnHitUnbreakable(n);
        lastHitUnbreakable = unbreakable;
    }

    /// <summary>Unit vector of v, or zero when v is shorter than 1e-5.</summary>
    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        var l = v.Length();
        return l > NormalEpsilon ? v / l : Vector3.Zero;
    }
}
