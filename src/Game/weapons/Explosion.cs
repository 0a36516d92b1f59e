using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Engine;

/// <summary>
/// The expanding, fading ball left by an explosive bullet or a cannon ball that hit something. It grows at a
/// constant rate, its energy decays, its glow follows the energy spread over the sphere, and every collider its
/// trigger sphere reaches gets an impulse by the share of the energy that reaches it. Explosions of a bullet
/// also damage and cut enemy parts; those without one only push rigid bodies.
/// </summary>
public class Explosion : Component, ITriggerEnter
{
    /// <summary>The visible sphere; its material needs an emission colour.</summary>
    public Renderer? renderer;

    /// <summary>Growth of the radius per second, in units of the initial radius.</summary>
    public float speed = 1;

    /// <summary>Energy decay rate per second.</summary>
    public float energyDecay = 4;

    /// <summary>Seconds until the explosion ends.</summary>
    public float life = 2;

    /// <summary>Impulse per unit of received energy.</summary>
    public float forceFactor;

    /// <summary>Damage per unit of received energy; 0 = no damage.</summary>
    public float damageFactor;

    public float shockMultiplier;
    public float separatingForce;
    public Color particleColor = new(0, 0, 0, 1);
    [Range(0, 4096)]
    public int particleCount;
    public float particleRadius;

    /// <summary>Damage at or below this is ignored.</summary>
    public float damageThreshold = 0.01f;

    /// <summary>Authored but not used.</summary>
    public Rigidbody? body;

    private Material? materialInstance;
    private float initialRadius;
    private float time;
    private Color initialColor;
    private BulletBase? owner;
    private float initialEnergy;
    private float energy;
    private float radius;

    /// <summary>The exploding bullet, or none for a cannon ball's explosion.</summary>
    public BulletBase? Owner => owner;

    public float Time => time;

    public float Energy => energy;

    public float Radius => radius;

    public bool Alive => time < life;

    public void ManualStart(BulletBase? owner, ParticleRenderer? particleRenderer)
    {
        this.owner = owner;
        if (renderer != null && renderer.sharedMaterial != null)
        {
            materialInstance = new Material(renderer.sharedMaterial) { name = "ExplosionMaterial_cloned" };
            renderer.sharedMaterial = materialInstance;
        }
        initialRadius = 0.5f * transform.localScale.X;
        if (owner != null)
            initialRadius *= owner.transform.localScale.X;
        energy = radius = initialEnergy = initialRadius;
        initialColor = materialInstance?.GetColor(Material.EmissionColorProperty) ?? Color.black;

        if (particleRenderer == null)
            return;
        var centre = transform.position;
        for (var i = 0; i < particleCount; i++)
        {
            particleRenderer.Emit(centre + Bullet.InsideUnitSphere() * initialRadius,
                Bullet.InsideUnitSphere() * (initialRadius * speed), particleColor, particleRadius);
        }
    }

    public void ManualUpdate(float deltaTime)
    {
        time += deltaTime;
        var k = energyDecay * deltaTime;
        if (k >= 0)
            energy *= 1 - MathF.Min(k, 1);
        radius += initialRadius * speed * deltaTime;
        // The sphere is authored with a diameter of one scale unit (its radius is half its scale, as at
        // start), so the scale that shows this radius is twice it.
        var r = 2 * radius;
        if (owner != null)
        {
            var ownerScale = owner.transform.localScale.X;
            if (ownerScale != 0)
                r /= ownerScale;
        }
        transform.localScale = new Vector3(r);
        if (materialInstance != null && initialEnergy > 0 && radius > 0)
        {
            var b = energy / initialEnergy / (4 * MathF.PI * radius * radius);
            materialInstance.SetColor(Material.EmissionColorProperty, new Color(b * initialColor.r, b * initialColor.g, b * initialColor.b, 1));
        }
    }

    /// <summary>Share of the energy a collider receives at distance d: the part of the sphere a disc of radius 0.5 covers.</summary>
    public static float ReceivedShare(float d) => 0.5f * (1 - d / MathF.Sqrt(d * d + 0.25f));

    /// <summary>The growing sphere reached a collider: push it, and with an owning bullet damage and cut the part it belongs to.</summary>
    public void OnTriggerEnter(Collider other)
    {
        var centre = transform.position;
        var p = other.ClosestPoint(centre);
        var dir = p - centre;
        if (dir == Vector3.Zero)
        {
            p = other.transform.position;
            dir = p - centre;
        }
        var d = dir.Length();
        var e = energy * ReceivedShare(d);
        var unit = d > 0 ? dir / d : Vector3.Zero;
        var impulse = unit * (e * forceFactor);

        var part = Main.GetOwner<EnemyPart>(other.transform);
        if (owner == null || part == null || damageFactor <= 0)
        {
            other.attachedRigidbody?.AddForceAtPosition(impulse, p, ForceMode.Impulse);
            return;
        }
        if (part.IsBulletRegistered(owner))
            return;
        var damage = e * damageFactor;
        if (!(damage > damageThreshold))
            return;

        var normal = BulletBase.NormalizeOrZero(Vector3.Cross(unit, MathUtility.SphereSurfaceDistribution()));
        var plane = new Plane(normal, -Vector3.Dot(normal, centre));
        part.Damage(owner, plane, separatingForce, damage, out var newPiece);
        part.AddForceAtPosition(impulse, p, ForceMode.Impulse);
        part.PostDamage(damage, Enemy.DamageType.Deflect, shockMultiplier);
        if (newPiece != null)
        {
            part.CutByImpaled();
            newPiece.CutByImpaled();
        }
    }
}
