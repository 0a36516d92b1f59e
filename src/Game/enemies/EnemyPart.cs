using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Engine;

/// <summary>
/// One physical, damageable and cuttable body part of an <see cref="Enemy"/>. It owns the part's body (an
/// articulated link of the enemy's chain or a free rigid body), its convex mesh collider, its render mesh and
/// the half-edge <see cref="Model"/> the mesh is generated from. Parts nest: the tree below a part moves with it.
/// </summary>
/// <remarks>
/// Public fields are authored and copied with the object; everything a cut must not inherit is private run-time
/// state. Body reads prefer the articulated link; body writes go to both bodies that are present.
/// </remarks>
public sealed partial class EnemyPart : Component, ICollisionEnter, IAuthoredCheck
{
    private const float MaxAngularSpeed = 62.831856f;
    private const float MaxSpeed = 100f;

    /// <summary>Generated primitives past this many segments cost more than any part is worth (and time to cut).</summary>
    public const int MaxDivision = 64;

    /// <summary>0 = build the model from the authored render mesh; otherwise the segment count of the generated primitive.</summary>
    [Range(0, MaxDivision)]
    public int horizontalDivision = 3;

    /// <summary>Rounding segments of a generated capsule, tube segments of a generated torus.</summary>
    [Range(0, MaxDivision)]
    public int roundingDivision = 1;

    public float roundingHeightRatio = 0.2f;

    /// <summary>Hit points before level scaling; replaced by the scaled value at start, so cuts copy that.</summary>
    public float initialHp = 1;

    /// <summary>Rate (per second) of <see cref="SmoothedVelocity"/>.</summary>
    public float velocitySmoothing = 1;

    /// <summary>Multiplies the shock passed to the enemy.</summary>
    public float shockMultiplier = 1;

    /// <summary>Damage per unit of kinetic energy lost in a collision; 0 disables impact damage.</summary>
    public float impactDamageFactor;

    /// <summary>Hit points regained per second.</summary>
    public float damageRecovery;

    /// <summary>Share of <see cref="initialHp"/> that an impact's cut damage must reach to slice the part.</summary>
    public float impactCutTreshold = 0.1f;

    /// <summary>Impulse that pushes the two pieces of an impact cut apart.</summary>
    public float impactSeparatingForce = 1;

    public Vector2 uRange = new(0, 1);
    public Vector2 vRange = new(0.05f, 0.95f);

    /// <summary>Texture coordinate of every vertex of a cut face.</summary>
    public Vector2 cutFaceUv = new(0.5f, 1);

    /// <summary>False = sharpen the model's edges after building it.</summary>
    public bool smoothMesh;

    /// <summary>&gt; 0 selects a generated torus with tube radius 0.5 × ratio.</summary>
    public float torusRadiusRatio;

    public SoundMaterial soundMaterial = SoundMaterial.Wood;

    /// <summary>Material shown when the enemy dies; none = the enemy's death material.</summary>
    public Material? deathMaterialOverride;

    /// <summary>False = keep the normal material on death.</summary>
    public bool deathMaterialEnabled = true;

    /// <summary>The body when the part is a link of the enemy's joint chain.</summary>
    public ArticulationBody? body;

    /// <summary>The body when the part is a free rigid body.</summary>
    public Rigidbody? rBody;

    /// <summary>The rigid body's joint to its parent, if any.</summary>
    public ConfigurableJoint? joint;

    /// <summary>A part without a collider is never cut and has no model.</summary>
    public MeshCollider? collider;

    /// <summary>Holder of the render mesh; its object carries the renderer.</summary>
    public MeshFilter? meshFilter;

    public Cannon? holdingCannon;

    public bool isSphere;

    /// <summary>Render the model as lines instead of shaded triangles.</summary>
    public bool wireframe;

    private Enemy? owner;
    private Model? model;
    private Mesh? dynamicMesh;
    private float hp;
    private int cutCount;
    private Vector3 lastVelocity;
    private bool splitted;
    // Made with room: a part's first blade would otherwise grow it in a frame of play.
    private readonly HashSet<BulletBase> hitBullets = new(4, ReferenceEqualityComparer.Instance);

    /// <summary>Model surface area at start (scaled by the render mesh's local-to-world determinant).</summary>
    public float InitialSurfaceArea { get; private set; }

    /// <summary>Model surface area after the latest cut of this part.</summary>
    public float CurrentSurfaceArea { get; private set; }

    /// <summary>Exponentially smoothed linear velocity; only parts the enemy updates move it.</summary>
    public Vector3 SmoothedVelocity { get; private set; }

    public Enemy? Owner => owner;

    public Model? Model => model;

    public float Hp => hp;

    public bool Alive => hp > 0;

    /// <summary>Cuts in this piece's history.</summary>
    public int CutCount => cutCount;

    /// <summary>Cuts made by every part since the process started; profiling tools read its changes.</summary>
    internal static int cutsMade;

    /// <summary>True for every piece made by a cut and for the parts below it.</summary>
    public bool Splitted => splitted;

    /// <summary>Body velocity at the end of the previous fixed tick.</summary>
    public Vector3 LastVelocity => lastVelocity;

    /// <summary>The mesh generated from <see cref="Model"/>, named "DynamicMesh".</summary>
    public Mesh? DynamicMesh => dynamicMesh;

    /// <summary>Projectiles that have hit this part.</summary>
    public IReadOnlyCollection<BulletBase> HitBullets => hitBullets;

    /// <summary>Body velocity; reads prefer the articulated link. A part must have one of its two bodies.</summary>
    public Vector3 Velocity => body != null ? body.velocity : rBody!.velocity;

    public Vector3 AngularVelocity => body != null ? body.angularVelocity : rBody!.angularVelocity;

    public Vector3 WorldCenterOfMass => body != null ? body.worldCenterOfMass : rBody!.worldCenterOfMass;

    public float Mass => body != null ? body.mass : rBody!.mass;

    /// <summary>The transform of the body.</summary>
    public Transform BodyTransform => body != null ? body.transform : rBody!.transform;

    /// <summary>Writes go to the articulated link and to the rigid body, whichever are present; the mode is passed on.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        body?.AddForce(force, mode);
        rBody?.AddForce(force, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        body?.AddTorque(torque, mode);
        rBody?.AddTorque(torque, mode);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        body?.AddForceAtPosition(force, position, mode);
        rBody?.AddForceAtPosition(force, position, mode);
    }

    public void SetVelocity(Vector3 v)
    {
        if (body != null)
            body.velocity = v;
        if (rBody != null)
            rBody.velocity = v;
    }

    public void SetAngularVelocity(Vector3 v)
    {
        if (body != null)
            body.angularVelocity = v;
        if (rBody != null)
            rBody.angularVelocity = v;
    }

    public void SetMass(float mass)
    {
        if (body != null)
            body.mass = mass;
        if (rBody != null)
            rBody.mass = mass;
    }

    public void SetMaxAngularVelocity(float value)
    {
        if (body != null)
            body.maxAngularVelocity = value;
        if (rBody != null)
            rBody.maxAngularVelocity = value;
    }

    /// <summary>No longer pinned: an articulated root stops being immovable, a rigid body stops being kinematic.</summary>
    public void SetDynamic()
    {
        if (body != null)
            body.immovable = false;
        if (rBody != null)
            rBody.isKinematic = false;
    }

    /// <summary>Does nothing; parts move with their bodies.</summary>
    public void ManualUpdate(float deltaTime) { }

    /// <summary>Called by the enemy each fixed tick for the parts it holds by role.</summary>
    public void ManualFixedUpdate(float deltaTime)
    {
        var v = Velocity;
        SmoothedVelocity += (v - SmoothedVelocity) * Math.Clamp(velocitySmoothing * deltaTime, 0, 1);
        if (v.Length() > MaxSpeed)
            SetVelocity(Vector3.Zero);
        if (AngularVelocity.Length() > MaxSpeed)
            SetAngularVelocity(Vector3.Zero);
        hp = MathF.Min(initialHp, hp + damageRecovery * deltaTime);
        lastVelocity = Velocity;
    }

    /// <summary>Distance from <paramref name="from"/> to the collider point opposite its closest one through the bounds' centre.</summary>
    public float CalcFarestDistance(Vector3 from)
    {
        var closest = collider!.ClosestPoint(from);
        var opposite = 2 * collider.bounds.center - closest;
        return Vector3.Distance(from, opposite);
    }

    /// <summary>Length of the collider bounds' half extents.</summary>
    public float GetBoundingRadius() => collider!.bounds.extents.Length();

    /// <summary>World position of the joint anchor; zero without a body.</summary>
    public Vector3 GetAnchorPosition()
    {
        if (body != null)
            return body.anchorWorldPosition;
        if (rBody != null && joint != null)
            return joint.anchorWorldPosition;
        return Vector3.Zero;
    }

    /// <summary>The bullet has hit this part; it is ignored by the part from now on.</summary>
    public void RegisterHitBullet(BulletBase bullet) => hitBullets.Add(bullet);

    /// <summary>The part forgets the bullet (it moved to a severed piece).</summary>
    public void UnregisterHitBullet(BulletBase bullet) => hitBullets.Remove(bullet);

    public bool IsBulletRegistered(BulletBase bullet) => hitBullets.Contains(bullet);

    /// <summary>The enemy died: death material on this part and every part and attachment below it.</summary>
    public void OnDie() => OnDieRecursive(transform);

    private static void OnDieRecursive(Transform node)
    {
        node.gameObject.GetComponent<EnemyPart>()?.SetDeathMaterial();
        node.gameObject.GetComponent<EnemyAttachment>()?.SetDeathMaterial();
        for (var i = 0; i < node.childCount; i++)
            OnDieRecursive(node.GetChild(i));
    }

    /// <summary>The override, else the owner's death material, on the renderer of the mesh filter's object.</summary>
    public void SetDeathMaterial()
    {
        if (!deathMaterialEnabled)
            return;
        var material = deathMaterialOverride ?? owner?.DeathMaterial;
        if (material == null || meshFilter == null)
            return;
        var renderer = meshFilter.GetComponent<Renderer>();
        if (renderer != null)
            renderer.sharedMaterial = material;
    }
}
