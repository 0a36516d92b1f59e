using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Engine;

/// <summary>
/// A projectile with its own simple kinematics (not a rigid body): it homes on its target point with a limited
/// steering acceleration, spins, leaves a particle trail, and cuts, sticks in or bounces off what its trigger
/// touches. Authored as a template per bullet kind.
/// </summary>
public partial class Bullet : BulletBase
{
    /// <summary>Set = the bullet is explosive.</summary>
    public Explosion? explosionTemplate;

    /// <summary>A beam that widens sideways as it travels.</summary>
    public bool isBeam;

    /// <summary>Nominal radius, read by aiming.</summary>
    public float defaultRadius = 0.5f;

    /// <summary>Mass for the hit impulse.</summary>
    public float mass = 1;

    /// <summary>Maximum steering acceleration.</summary>
    public float guide;

    /// <summary>43 = time-to-target steering; anything else steers with constant strength.</summary>
    public int guideVersion;

    /// <summary>Lifetime in seconds.</summary>
    public float life;

    /// <summary>Launch speed.</summary>
    public float speed;

    /// <summary>Spin in turns per second.</summary>
    public float rotationPerSecond;

    /// <summary>Spin about the forward axis and turn it into the flight direction; false spins about up.</summary>
    public bool rotateZ;

    public float separatingForce;
    public float particleCountPerSec = 32;
    public float particleEmitRadius = 0.4f;
    public float particleVelocityFactor = 1;
    public float particleRadius = 0.01f;
    [Range(0, 4096)]
    public int hitParticleCount = 64;
    public float hitParticleRadius = 0.01f;
    public float hitParticleVelocityFactor = 100;

    /// <summary>Rate per second of the smoothed steering acceleration.</summary>
    public float accelSmoothing = 1;

    /// <summary>Damage per unit of scale.</summary>
    public float damageFactor = 1;

    public float shockFactor = 1;

    /// <summary>Damage ratio below which the bullet bounces off instead of sticking.</summary>
    public float deflectThreshold = 0.2f;

    public float forceFactorForCut = 1;
    public float forceFactorForDeflect = 1;
    public float forceFactorForImpale = 1;

    /// <summary>Keep the template's own mesh instead of the one handed in at start.</summary>
    public bool tailoredMesh;

    public float basePitch = 1;
    [Range(1, 32)]
    public int projectileCount = 1;
    public float aimLineWidth = 1;
    public bool useGravity;
    public float fireDirectionSpreading;
    public Color32 hitParticleColor = new(255, 32, 4, 255);

    public MeshFilter? meshFilter;

    /// <summary>The trigger volume that hits.</summary>
    public Collider? collider;

    /// <summary>Colliders on only while the bullet is shown in the selection overlay.</summary>
    public Collider[]? uiColliders;

    /// <summary>Parts of the look shown only in the selection overlay (the triple's extra stars).</summary>
    public GameObject[]? uiViews;

    public Transform? beamLeft;
    public Transform? beamRight;
    public Transform? beamBody;

    /// <summary>Hidden when the bullet explodes.</summary>
    public GameObject? viewRoot;

    private static readonly Color FlyColor = new(4 / 255f, 32 / 255f, 191 / 255f, 1);

    private State state;
    private EnemyPart? target;
    private Vector3 localTargetPoint;
    private float time;
    private Vector3 velocity;
    private Vector3 smoothedAccel;
    private float particleTimer;
    private ParticleRenderer? particleRenderer;
    private float scale;
    private Vector3 impaledPosition;
    private Quaternion impaledRotation = Quaternion.Identity;
    private Transform? impaledTransform;
    private EnemyPart? impaledPart;
    private Vector3 firePoint;
    private Explosion? explosion;

    public State CurrentState => state;

    public float Scale => scale;

    public float Time => time;

    public Explosion? SpawnedExplosion => explosion;

    public override Color FlyParticleColor => FlyColor;
    public override float DefaultRadius => defaultRadius;
    public override float SeparatingForce => separatingForce;
    public override bool Alive => time < life;
    public override Vector3 Position => transform.position;
    public override Vector3 Velocity => velocity;
    public override float Damage => state == State.Impaled ? 0 : scale * damageFactor;
    public override Vector3 Impulse => velocity * mass * scale * scale;
    public override bool Targeting => state == State.Targeting;
    public override EnemyPart? ImpaledPart => impaledPart;
    public override bool Impaled => state == State.Impaled;
    public override float ShockFactor => shockFactor;
    public override float BasePitch => basePitch;
    public override int ProjectileCount => projectileCount;
    public override float AimLineWidth => aimLineWidth;
    public override bool IsBeam => isBeam;
    public override bool IsExplosive => explosionTemplate != null;
    public override bool UseGravity => useGravity;
    public override float FireDirectionSpreading => fireDirectionSpreading;

    public override Vector3 GetTargetPoint() =>
        target != null ? target.transform.TransformPoint(localTargetPoint) : localTargetPoint;

    public override void Kill() => time = life;

    public override void ManualStart(Level.Settings? levelSettings, EnemyPart? target, Vector3 localTargetPoint,
        Vector3 upVector, Vector3 gunPoint, Vector3 initialDirection, ParticleRenderer? particleRenderer, Mesh? mesh,
        float scale, bool forUi)
    {
        this.levelSettings = levelSettings;
        firePoint = gunPoint;
        if (!tailoredMesh && meshFilter != null)
            meshFilter.sharedMesh = mesh ?? ShurikenMesh.CreateDefault();

        state = State.Targeting;
        this.target = target;
        this.localTargetPoint = localTargetPoint;
        this.particleRenderer = particleRenderer;
        this.scale = scale;

        var dir = NormalizeOrZero(initialDirection);
        var rotation = MathEx.LookRotation(dir, upVector);
        if (!isBeam)
            transform.localScale = new Vector3(scale);
        transform.SetLocalPositionAndRotation(gunPoint, rotation);
        velocity = dir * speed;

        if (uiColliders != null)
        {
            for (var i = 0; i < uiColliders.Length; i++)
            {
                if (uiColliders[i] != null)
                    uiColliders[i].enabled = forUi;
            }
        }
        if (uiViews != null)
        {
            for (var i = 0; i < uiViews.Length; i++)
                uiViews[i]?.SetActive(forUi);
        }
    }

    public override Plane GetPlane()
    {
        var n = NormalizeOrZero(transform.up);
        return new Plane(n, -Vector3.Dot(n, transform.position));
    }

    public override void OverrideMaterial(Material material)
    {
        var renderers = gameObject.GetComponentsInChildren<Renderer>(true);
        for (var i = 0; i < renderers.Count; i++)
            renderers[i].sharedMaterial = material;
    }
}
