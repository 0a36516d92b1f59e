using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Engine;

/// <summary>
/// One opponent of a level: an assembly of <see cref="EnemyPart"/>s held together by joints, with optional
/// eyes, cannon and walker. Its brain runs once per fixed tick (<see cref="ManualFixedUpdate"/>): it keeps the
/// body upright with PID controllers, turns the head to the player, pushes itself along, punches, goes limp
/// under shock and decides when it is dead.
/// </summary>
public partial class Enemy : Component, IEnemy, IEnemyObject, IAuthoredCheck
{
    private const float FallDeathHeight = -2;

    public Settings settings = new();
    public EnemyPart? head;

    /// <summary>The body's centre: position, balance and the part tree all start here.</summary>
    [Required]
    public EnemyPart? hips;
    public EnemyPart? upperLegL;
    public EnemyPart? upperLegR;
    public EnemyPart? lowerLegL;
    public EnemyPart? lowerLegR;
    public EnemyPart? upperArmL;
    public EnemyPart? upperArmR;
    public EnemyPart? lowerArmL;
    public EnemyPart? lowerArmR;
    public Eyes? eyes;

    /// <summary>Shown only after death.</summary>
    public GameObject? enabledOnDeath;

    public Cannon? cannon;
    public WalkerBase? walker;

    /// <summary>Base of a bird's neck.</summary>
    public Transform? birdNeckOrigin;

    private static readonly Level.Settings FallbackLevelSettings = new(1, 0, false, 0, false, 0, 1, 0, 0);

    private PidControllerRotation? headPid, hipsPid, upperLegLPid, upperLegRPid, lowerLegLPid, lowerLegRPid, shieldArmPid;
    private PidController3? movePidL, movePidR, headPosPid;
    private bool killedPlayer;
    private float initialSurfaceAreaSum;
    private float currentSurfaceAreaSum;
    private Vector3 integratedHipsAngularVelocity;
    private float integratedHipsVelocityY;
    private Vector3 smoothedHipsVelocity;
    private float shock;
    private Vector3 landNormal;
    private Level? level;
    private bool initializeEnabledOnDeathCalled;
    private float punchLTimer, punchRTimer;
    private float steepestDescentAlpha = 0.01f;
    private Vector3 lastPlayerHeadPosition;
    private Vector3 lastGunDirectionGoal;
    private bool hasHead;
    private bool sleeping;
    private int pathPointIndex;
    private float birdNeckLength;

    /// <summary>True from start until death.</summary>
    public bool Alive { get; private set; }

    /// <summary>Rough radius of the body around the hips, measured at start.</summary>
    public float ApproxRadius { get; set; }

    /// <summary>Alive and its scene object active.</summary>
    public bool Active => Alive && gameObject.activeInHierarchy;

    public bool Optional => settings.optional;

    public bool InView => settings.inView;

    public bool ZoomedOnLast => settings.zoomedOnLast;

    /// <summary>No path points left to walk through.</summary>
    public bool Approaching => settings.pathPoints == null || pathPointIndex >= settings.pathPoints.Length;

    public Vector3 Position => CenterBodyPosition;

    /// <summary>World centre of mass of the hips.</summary>
    public Vector3 CenterBodyPosition => hips != null ? hips.WorldCenterOfMass : transform.position;

    public Vector3 SmoothedVelocity => smoothedHipsVelocity;

    /// <summary>The level's switches; outside a level, neutral ones (health multiplier 1, generation 0).</summary>
    public Level.Settings LevelSettings => level?.GetSettings() ?? FallbackLevelSettings;

    public Material? DeathMaterial => settings.deathMaterial;

    public bool Sleeping => sleeping;

    /// <summary>Accumulated shock; decays over time.</summary>
    public float CurrentShock => shock;

    public Vector3 LandNormal => landNormal;

    public bool KilledPlayer => killedPlayer;

    public bool InitializeEnabledOnDeathCalled => initializeEnabledOnDeathCalled;

    /// <summary>Summed part surface area at start and after the latest cut.</summary>
    public float InitialSurfaceAreaSum => initialSurfaceAreaSum;

    public float CurrentSurfaceAreaSum => currentSurfaceAreaSum;

    public float PunchLTimer => punchLTimer;

    public float PunchRTimer => punchRTimer;

    public int PathPointIndex => pathPointIndex;

    /// <summary>Step size of the cannon-aim search.</summary>
    public float SteepestDescentAlpha => steepestDescentAlpha;

    /// <summary>Current best cannon direction.</summary>
    public Vector3 LastGunDirectionGoal => lastGunDirectionGoal;

    /// <summary>Player head position of the latest tick.</summary>
    public Vector3 LastPlayerHeadPosition => lastPlayerHeadPosition;

    /// <summary>Starts the enemy in its level: controllers, parts and their models, materials, punch timers, cannon, walker.</summary>
    public void ManualStart(Level level, IReadOnlyDictionary<string, Material>? materialSet, float loopHpMultiplier) =>
        Begin(level, materialSet, loopHpMultiplier);

    /// <summary>Starts the enemy; <paramref name="level"/> may be none outside a level (neutral switches).</summary>
    public void Begin(Level? level, IReadOnlyDictionary<string, Material>? materialSet, float loopHpMultiplier)
    {
        Alive = true;
        this.level = level;
        sleeping = settings.startsSleeping;
        ApproxRadius = 0;
        var r = Quaternion.Inverse(transform.rotation);

        if (head != null)
        {
            headPid = new PidControllerRotation(Gains(settings.headPid), r * head.BodyTransform.rotation);
            if (settings.hasBirdHead)
            {
                headPosPid = new PidController3(Gains(settings.headPosPid));
                if (birdNeckOrigin != null)
                    birdNeckLength = Vector3.Distance(head.transform.position, birdNeckOrigin.position);
            }
        }
        if (hips != null)
            hipsPid = new PidControllerRotation(Gains(settings.hipsPid), r * hips.BodyTransform.rotation);
        if (upperLegL != null)
        {
            upperLegLPid = new PidControllerRotation(Gains(settings.upperLegPid), r * upperLegL.BodyTransform.rotation);
            movePidL = new PidController3(Gains(settings.movePid));
        }
        if (upperLegR != null)
        {
            upperLegRPid = new PidControllerRotation(Gains(settings.upperLegPid), r * upperLegR.BodyTransform.rotation);
            movePidR = new PidController3(Gains(settings.movePid));
        }
        if (lowerLegL != null)
            lowerLegLPid = new PidControllerRotation(Gains(settings.lowerLegPid), r * lowerLegL.BodyTransform.rotation);
        if (lowerLegR != null)
            lowerLegRPid = new PidControllerRotation(Gains(settings.lowerLegPid), r * lowerLegR.BodyTransform.rotation);
        if (upperArmL != null)
            shieldArmPid = new PidControllerRotation(Gains(settings.shieldArmPid), r * upperArmL.BodyTransform.rotation);

        if (hips != null)
        {
            // Parts build their models and colliders here; the radius below measures those colliders.
            EnemyPart.ManualStartRecursive(hips.transform, this, loopHpMultiplier);
            initialSurfaceAreaSum = currentSurfaceAreaSum = EnemyPart.SumSurfaceAreaRecursive(hips.transform);
            var centre = hips.WorldCenterOfMass;
            ApproxRadius = MathF.Max(ApproxRadius, Measure(head, centre));
            ApproxRadius = MathF.Max(ApproxRadius, hips.collider != null ? hips.GetBoundingRadius() : 0);
            ApproxRadius = MathF.Max(ApproxRadius, Measure(upperLegL, centre));
            ApproxRadius = MathF.Max(ApproxRadius, Measure(upperLegR, centre));
            ApproxRadius = MathF.Max(ApproxRadius, Measure(lowerLegL, centre));
            ApproxRadius = MathF.Max(ApproxRadius, Measure(lowerLegR, centre));
            ApproxRadius = MathF.Max(ApproxRadius, Measure(upperArmL, centre));
            ApproxRadius = MathF.Max(ApproxRadius, Measure(upperArmR, centre));
            ApproxRadius = MathF.Max(ApproxRadius, Measure(lowerArmL, centre));
            ApproxRadius = MathF.Max(ApproxRadius, Measure(lowerArmR, centre));
        }

        eyes?.ManualStart();
        Main.ReplaceMaterialsInMaterialSet(gameObject, materialSet);
        if (materialSet != null && settings.deathMaterial != null &&
            materialSet.TryGetValue(settings.deathMaterial.name, out var death))
            settings.deathMaterial = death;

        punchLTimer = CalcPunchTimer();
        punchRTimer = CalcPunchTimer();

        if (cannon != null)
        {
            cannon.ManualStart(this);
            if (cannon.gunPoint != null)
                lastGunDirectionGoal = cannon.gunPoint.forward;
        }
        hasHead = head != null;
        walker?.ManualStart();
    }

    private static float Measure(EnemyPart? part, Vector3 centre) =>
        part != null && part.collider != null ? part.CalcFarestDistance(centre) : 0;

    /// <summary>Authored gains, or zero gains when a template leaves a controller's gains out.</summary>
    private static PidSettings Gains(PidSettings? s) => s ?? new PidSettings();

    /// <summary>Hides the object shown on death; called once every enemy has started.</summary>
    public void InitializeEnabledOnDeath()
    {
        enabledOnDeath?.SetActive(false);
        initializeEnabledOnDeathCalled = true;
    }

    /// <summary>Seconds to the next punch: uniform in [0, 2/p] with distribution 0, exactly 1/p with distribution 1.</summary>
    public float CalcPunchTimer()
    {
        var r = SharedRandom.Value;
        return (r + (0.5f - r) * Math.Clamp(settings.punchDistribution, 0, 1)) / (settings.punchProbability * 0.5f);
    }

    /// <summary>
    /// A hit on one of the parts: shock, waking, the surface-area and head death tests (after any blow but an
    /// impact), the level's report.
    /// </summary>
    public void Damage(float damage, DamageType type, EnemyPart part, float shockMultiplier)
    {
        Shock(damage * shockMultiplier);
        var wasAlive = Alive;
        if (type != DamageType.Impact)
        {
            sleeping = false;
            // Any blow but an impact may have cut: an explosion reports its cuts as deflections, and a body it
            // blew apart must not live on because the blow was not called a cut.
            if (hips != null)
            {
                currentSurfaceAreaSum = EnemyPart.SumSurfaceAreaRecursive(hips.transform);
                if (settings.deathThreashold >= currentSurfaceAreaSum / initialSurfaceAreaSum)
                {
                    Die();
                    type = DamageType.Kill;
                }
            }
            if (HeadLost())
            {
                Die();
                type = DamageType.Kill;
            }
        }
        if (wasAlive && !settings.optional)
            level?.OnHitEnemy(damage, type);
    }

    /// <summary>
    /// With lethal heads, the head is lost once it is cut off or cut through: a head sliced in two keeps only
    /// the piece on its neck's side, often a sliver, and an enemy with half a head must not fight on.
    /// </summary>
    private bool HeadLost() => hasHead && LevelSettings.headIsLethal && (head == null || head.CutCount > 0);

    /// <summary>Adds shock; a strong enough one snaps the eyes wide open.</summary>
    public void Shock(float amount)
    {
        shock += amount;
        if (amount >= settings.eyeShockThreshold && eyes != null)
            eyes.Shock(90, -90, 0.2f);
    }

    /// <summary>Shock decays at <see cref="Settings.shockRecovery"/> per second.</summary>
    public void UpdateShock(float deltaTime) => shock *= Math.Clamp(1 - settings.shockRecovery * deltaTime, 0, 1);

    /// <summary>Each frame: death by falling below −2 or by a lost lethal head; the eyes follow the sleeping flag.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (!gameObject.activeInHierarchy)
            return;
        if (hips != null && hips.BodyTransform.position.Y < FallDeathHeight)
            Die();
        if (HeadLost())
            Die();
        eyes?.ManualUpdate(deltaTime, sleeping);
    }

    /// <summary>Once only: eyes die, parts turn to the death material, the death object shows, the cannon stops.</summary>
    public void Die()
    {
        if (!Alive)
            return;
        Alive = false;
        eyes?.Die();
        hips?.OnDie();
        enabledOnDeath?.SetActive(true);
        cannon?.OnHolderDestroyed();
    }

    /// <summary>The cannon made a ball: the level adopts it and steps it from now on.</summary>
    public void OnFireCannonBall(CannonBall cannonBall) => level?.OnFireCannonBall(cannonBall);

    /// <summary>This enemy killed the player: its legs stop pushing and the walker's hips level out.</summary>
    public void OnKillPlayer() => killedPlayer = true;

    /// <summary>A land detector's contact normal: summed from generation 4, replaced on entering at generation 3.</summary>
    public void OnLand(Vector3 normal, bool entering)
    {
        var version = LevelSettings.landDetectorVersion;
        if (version > 3)
            landNormal += normal;
        else if (version == 3 && entering)
            landNormal = normal;
    }

    /// <summary>A part was cut off: forget whichever limb role referred to it (the hips stay).</summary>
    public void OnDestroyPart(EnemyPart part)
    {
        if (head == part) head = null;
        if (upperLegL == part) upperLegL = null;
        if (upperLegR == part) upperLegR = null;
        if (lowerLegL == part) lowerLegL = null;
        if (lowerLegR == part) lowerLegR = null;
        if (upperArmL == part) upperArmL = null;
        if (upperArmR == part) upperArmR = null;
        if (lowerArmL == part) lowerArmL = null;
        if (lowerArmR == part) lowerArmR = null;
    }

    /// <summary>An upper leg is still attached.</summary>
    public bool HasLeg() => upperLegL != null || upperLegR != null;

    /// <summary>Appends the world centres of mass of hips, head, legs and arms, skipping absent ones.</summary>
    public void CollectPartPoints(List<Vector3> points)
    {
        AddPoint(points, hips);
        AddPoint(points, head);
        AddPoint(points, upperLegL);
        AddPoint(points, upperLegR);
        AddPoint(points, lowerLegL);
        AddPoint(points, lowerLegR);
        AddPoint(points, upperArmL);
        AddPoint(points, upperArmR);
        AddPoint(points, lowerArmL);
        AddPoint(points, lowerArmR);
    }

    private static void AddPoint(List<Vector3> points, EnemyPart? part)
    {
        if (part != null)
            points.Add(part.WorldCenterOfMass);
    }

    /// <summary>Linear and angular damping of every articulated body below the enemy.</summary>
    public void SetDampings(float damping)
    {
        SetDampings(transform, damping);
    }

    private static void SetDampings(Transform node, float damping)
    {
        var b = node.gameObject.GetComponent<ArticulationBody>();
        if (b != null)
        {
            b.linearDamping = damping;
            b.angularDamping = damping;
        }
        for (var i = 0; i < node.childCount; i++)
            SetDampings(node.GetChild(i), damping);
    }
}
