/*
 * Turns contacts into a new flight state and produces the bullet's sounds, particles and
 * explosion. The trigger handling in BulletBase calls OnHitEnemy with the damage ratio the part
 * returned, and the outputs scale the push and label the damage. State, velocity and the impaled
 * pose set here steer the next fixed tick. ManualUpdate emits the trail and, once an explosion has
 * run its life, kills the bullet.
 */
using System.Numerics;
using Engine;

public partial class Bullet
{
    public override void OnHitEnemy(out float forceFactorOut, out Enemy.DamageType damageTypeOut, float damageRatio,
        Transform targetTransform, Vector3 normal, EnemyPart part)
    {
        forceFactorOut = 0;
        damageTypeOut = Enemy.DamageType.Unknown;
        if (state == State.Impaled)
            return;

        // Must come before the velocity changes below, because the burst is thrown back against
        // the incoming flight. A weaker blow emits an eighth: 64 becomes 8, and counts under 8
        // emit nothing.
        EmitHitBurst(damageRatio >= 1 ? hitParticleCount : hitParticleCount / 8);
        // Falls by about 6 for each doubling of distance: scale 1 at distance 10 gives -20 + 10 +
        // 0 = -10.
        var volume = -20 * MathF.Log10(CameraDistance()) + 10 + 10 * MathF.Log10(scale);
        var pitch = SharedRandom.Range(0.75f, 1.33f);

        if (damageRatio >= 1)
        {
            // Cutting some other part leaves the state alone, so a homing bullet flies on to its
            // own target.
            if (part == target)
                state = State.HasCutEnemy;
            PlaySe("刀で斬る2", volume, pitch);
            forceFactorOut = forceFactorForCut;
            damageTypeOut = Enemy.DamageType.Cut;
            return;
        }

        // With threshold 0.2, a ratio of 0.05 gives 0.75 and bounces, while exactly 0.2 gives 0
        // and sticks. A threshold of 0 yields negative infinity or NaN for ratios from 0 up, so
        // the bullet sticks.
        if ((deflectThreshold - damageRatio) / deflectThreshold > 0)
        {
            velocity = Reflect(velocity, normal) + part.Velocity;
            state = State.Deflected;
            PlaySe("刀で打ち合う3", volume, pitch);
            forceFactorOut = forceFactorForDeflect;
            damageTypeOut = Enemy.DamageType.Deflect;
        }
        else
        {
            state = State.Impaled;
            impaledPosition = targetTransform.InverseTransformPoint(transform.position);
            // The pose is kept relative to the struck body; ManualFixedUpdate multiplies it back,
            // so the bullet follows the body's movement and turning.
            impaledRotation = Quaternion.Inverse(targetTransform.rotation) * transform.rotation;
            impaledTransform = targetTransform;
            impaledPart = part;
            PlaySe("弓矢が刺さる", volume, pitch);
            forceFactorOut = forceFactorForImpale;
            damageTypeOut = Enemy.DamageType.Impale;
            if (collider != null)
                collider.enabled = false;
        }
        // Reached by bounces and sticks but not cuts; HitPart asks the part about this
        // registration before it deals damage.
        part.RegisterHitBullet(this);
    }

    public override void OnHitUnbreakable(Vector3 normal)
    {
        if (isBeam || state == State.Impaled)
            return;
        velocity = Reflect(velocity, normal);
        state = State.Deflected;
        PlaySe("刀で打ち合う3", -20 * MathF.Log10(CameraDistance()), SharedRandom.Range(0.75f, 1.33f));
    }

    public override void Explode()
    {
        if (state == State.Exploded || explosionTemplate == null)
            return;
        viewRoot?.SetActive(false);
        if (collider != null)
            collider.enabled = false;
        // Stops both flight and trail, and makes a second call return at the top, so one bullet
        // spawns a single explosion.
        state = State.Exploded;
        explosion = GameObject.Instantiate(explosionTemplate, transform);
        explosion.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        explosion.ManualStart(this, particleRenderer);
        Main.Instance?.PlaySe("爆発3", -6, SharedRandom.Range(0.75f, 1.33f), transform.position);
    }

    public override void ManualUpdate(float deltaTime)
    {
        if (state != State.Impaled && state != State.Exploded)
            EmitTrail(deltaTime);
        if (explosion != null)
        {
            explosion.ManualUpdate(deltaTime);
            if (explosion.Time >= explosion.life)
                Kill();
        }
    }

    /// <summary>v mirrored at the plane of unit normal n: v − 2(v·n)n.</summary>
    public static Vector3 Reflect(Vector3 v, Vector3 n) => v - 2 * Vector3.Dot(v, n) * n;

    private void EmitTrail(float deltaTime)
    {
        particleTimer -= deltaTime;
        var rate = particleCountPerSec * scale;
        while (particleTimer <= 0)
        {
            // Written as a negation so that a NaN rate also ends here.
            if (!(rate > 0))
            {
                // No trail at this rate; keep the timer from counting down for ever.
                particleTimer = float.MaxValue;
                return;
            }
            Vector3 point;
            if (isBeam && beamLeft != null && beamRight != null)
                point = Vector3.Lerp(beamLeft.position, beamRight.position, SharedRandom.Value);
            else
            {
                var disc = InsideUnitCircle() * (particleEmitRadius * scale);
                // TransformPoint multiplies by the transform's scale, so dividing first keeps the
                // disc at its world size: radius 0.4 at scale 2 spreads up to 0.8, not 1.6.
                point = transform.TransformPoint(new Vector3(disc.X, 0, disc.Y) / SafeScale());
            }
            particleRenderer?.Emit(point, particleVelocityFactor * (velocity + InsideUnitSphere()), FlyParticleColor, particleRadius);
            // Adding to the timer instead of resetting it carries the overshoot into the next gap,
            // so the average rate holds at any frame length.
            particleTimer += MathUtility.ExponentialDistributionInterval(rate);
        }
    }

    private void EmitHitBurst(int count)
    {
        if (particleRenderer == null)
            return;
        var position = transform.position;
        for (var i = 0; i < count; i++)
        {
            var disc = InsideUnitCircle() * particleEmitRadius;
            // TransformVector applies the scale itself, hence no scale factor on the disc. The
            // offset also serves as the outward velocity, so outer particles fly faster.
            var offset = transform.TransformVector(new Vector3(disc.X, 0, disc.Y));
            particleRenderer.Emit(position + offset, offset * hitParticleVelocityFactor - velocity + InsideUnitSphere(),
                hitParticleColor, hitParticleRadius);
        }
    }

    /// <summary>The local scale's x, for turning a world-sized disc into the bullet's local frame.</summary>
    private float SafeScale()
    {
        var s = transform.lossyScale.X;
        return MathF.Abs(s) > 1e-12f ? s : 1;
    }

    private float CameraDistance()
    {
        var position = transform.position;
        float d;
        if (Main.Instance != null)
            d = Main.Instance.DistanceFromCamera(position);
        else
        {
            var camera = Camera.main;
            // Without any camera the distance is 1, whose logarithm is 0, so the volume is not
            // attenuated.
            d = camera != null ? Vector3.Distance(camera.transform.position, position) : 1;
        }
        // A bullet at the camera itself would be infinitely loud.
        return MathF.Max(d, MinSoundDistance);
    }

    private const float MinSoundDistance = 0.01f;

    private static void PlaySe(string name, float volume, float pitch) =>
        (Main.Instance?.SoundManager ?? SoundManager.Instance)?.PlaySe(name, volume, false, true, pitch);

    private static Vector2 InsideUnitCircle()
    {
        var angle = SharedRandom.Value * 2 * MathF.PI;
        // The square root spreads points evenly over the area: a radius under 0.5 needs a draw
        // under 0.25, matching that inner disc's quarter of the area.
        var r = MathF.Sqrt(SharedRandom.Value);
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    /// <summary>Uniform point in the unit ball.</summary>
    public static Vector3 InsideUnitSphere() =>
        MathUtility.SphereSurfaceDistribution() * MathF.Cbrt(SharedRandom.Value);
}
