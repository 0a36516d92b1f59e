using System.Numerics;
using Engine;

/// <summary>
/// The thrower: a small articulated body that stands at its spot, keeps upright and facing forward with PID
/// controllers, throws the bullets aiming has computed, recoils from each throw, fades out near the camera and
/// falls over when something lethal hits it. It owns and steps the bullets it has thrown.
/// </summary>
public partial class Player : Component, ICameraGoalPlayer
{
    private const float MaxAngularVelocity = 314.15927f;

    /// <summary>Marks the hand that throws.</summary>
    public Transform? gunPointBase;

    public Rigidbody? head;
    public Rigidbody? hips;
    public Rigidbody? upperLegL;
    public Rigidbody? upperLegR;
    public Rigidbody? lowerLegL;
    public Rigidbody? lowerLegR;
    public Rigidbody? upperArmL;
    public Rigidbody? upperArmR;
    public Rigidbody? lowerArmL;
    public Rigidbody? lowerArmR;

    /// <summary>The body's mesh renderer.</summary>
    public Renderer? renderer;

    private Mesh? bulletMesh;
    private GameObject? bulletTemplate;
    private readonly List<BulletBase> bullets = new();
    private PidController3? positionPid;
    private Settings settings = new();
    private Vector3 basePosition;
    private BulletBase? lastBullet;
    private Level.Settings levelSettings = new();
    private Material? materialInstance;
    // Every renderer that wears the body material (the body is drawn part by part).
    private readonly List<Renderer> bodyRenderers = new();
    private Color baseColor;
    private Color emissionColor;
    private PidControllerRotation? headPid;
    private PidControllerRotation? hipsPid;
    private PidControllerRotation? upperLegLPid;
    private PidControllerRotation? upperLegRPid;
    private PidControllerRotation? lowerLegLPid;
    private PidControllerRotation? lowerLegRPid;

    /// <summary>True from start until the first <see cref="Die"/>.</summary>
    public bool Alive { get; private set; } = true;

    /// <summary>Template of the bullet in use.</summary>
    public GameObject? BulletTemplate => bulletTemplate;

    /// <summary>World centre of mass of the head body.</summary>
    public Vector3 HeadPosition => head != null ? head.worldCenterOfMass : transform.position;

    public Quaternion HeadRotation => head != null ? head.rotation : transform.rotation;

    /// <summary>Bullets thrown and still alive, in throw order.</summary>
    public IReadOnlyList<BulletBase> Bullets => bullets;

    /// <summary>The most recent bullet, or none.</summary>
    public BulletBase? LastBullet => lastBullet;

    /// <summary>The private copy of the body material.</summary>
    public Material? MaterialInstance => materialInstance;

    public void ManualStart(Settings settings, Level.Settings levelSettings, GameObject? bulletTemplate,
        IReadOnlyDictionary<string, Material>? materialSet)
    {
        this.settings = settings;
        this.levelSettings = levelSettings;
        Alive = true;
        this.bulletTemplate = bulletTemplate;
        bullets.Clear();

        bulletMesh = CreateBulletMesh();

        positionPid = new PidController3(settings.positionPid);
        if (hips != null)
            basePosition = hips.position;

        var toRoot = Quaternion.Inverse(transform.rotation);
        headPid = Controller(settings.headPid, head, toRoot);
        hipsPid = Controller(settings.hipsPid, hips, toRoot);
        upperLegLPid = Controller(settings.upperLegPid, upperLegL, toRoot);
        upperLegRPid = Controller(settings.upperLegPid, upperLegR, toRoot);
        lowerLegLPid = Controller(settings.lowerLegPid, lowerLegL, toRoot);
        lowerLegRPid = Controller(settings.lowerLegPid, lowerLegR, toRoot);

        SetMaxAngularVelocity(head);
        SetMaxAngularVelocity(hips);
        SetMaxAngularVelocity(upperLegL);
        SetMaxAngularVelocity(upperLegR);
        SetMaxAngularVelocity(lowerLegL);
        SetMaxAngularVelocity(lowerLegR);
        SetMaxAngularVelocity(upperArmL);
        SetMaxAngularVelocity(upperArmR);
        SetMaxAngularVelocity(lowerArmL);
        SetMaxAngularVelocity(lowerArmR);

        Main.ReplaceMaterialsInMaterialSet(gameObject, materialSet);

        if (renderer != null && renderer.sharedMaterial != null)
        {
            var shared = renderer.sharedMaterial;
            materialInstance = new Material(shared) { name = "PlayerMaterial_cloned" };
            // The body is drawn part by part; every part that wears the body material fades with it.
            var renderers = gameObject.GetComponentsInChildren<Renderer>(true);
            bodyRenderers.Clear();
            for (var i = 0; i < renderers.Count; i++)
            {
                if (renderers[i].sharedMaterial != shared)
                    continue;
                renderers[i].sharedMaterial = materialInstance;
                bodyRenderers.Add(renderers[i]);
            }
            renderer.sharedMaterial = materialInstance;
            if (!bodyRenderers.Contains(renderer))
                bodyRenderers.Add(renderer);
            baseColor = materialInstance.GetColor(Material.BaseColorProperty);
            emissionColor = materialInstance.GetColor(Material.EmissionColorProperty);
        }
    }

    /// <summary>One physics step: the bullets, then, while alive, the upright control. The pointer arguments are unused.</summary>
    public void ManualFixedUpdate(float dt, bool pointerDown, Vector2 pointerPosition)
    {
        var kept = 0;
        for (var i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            if (b == null || !Exists(b))
                continue;
            b.ManualFixedUpdate(dt);
            if (b.Alive)
                bullets[kept++] = b;
            else
                Destroy(b.gameObject);
        }
        bullets.RemoveRange(kept, bullets.Count - kept);

        if (Alive)
            ControlBody(dt);
    }

    /// <summary>One rendered frame: the bullets, and from control version 26 the fade near the camera.</summary>
    public void ManualUpdate(float dt, float distanceFromCamera, int controlVersion)
    {
        for (var i = 0; i < bullets.Count; i++)
        {
            if (bullets[i] != null && Exists(bullets[i]))
                bullets[i].ManualUpdate(dt);
        }

        if (controlVersion < 26 || materialInstance == null)
            return;
        var f = FadeAt(distanceFromCamera);
        materialInstance.SetColor(Material.BaseColorProperty, new Color(baseColor.r, baseColor.g, baseColor.b, baseColor.a * f));
        materialInstance.SetColor(Material.EmissionColorProperty,
            new Color(emissionColor.r * f, emissionColor.g * f, emissionColor.b * f, emissionColor.a));
        // Faded out, the body is not drawn at all.
        for (var i = 0; i < bodyRenderers.Count; i++)
            bodyRenderers[i].enabled = f > 0;
    }

    /// <summary>
    /// The body's share of its colours at <paramref name="distance"/> from the camera: none within
    /// <see cref="FadeStart"/>, all from <see cref="FadeEnd"/>. The camera often sits just behind or in the head,
    /// and backs off to about one and a half units when enemies come close: the body must be gone by then, or it
    /// fills the middle of the picture.
    /// </summary>
    public static float FadeAt(float distance) => Math.Clamp((distance - FadeStart) / (FadeEnd - FadeStart), 0, 1);

    public const float FadeStart = 2.5f;
    public const float FadeEnd = 4.5f;

    /// <summary>Stand upright facing forward; the arms are left to physics.</summary>
    private void ControlBody(float dt)
    {
        var forward = transform.forward;
        forward.Y = 0;
        var goal = MathEx.LookRotation(BulletBase.NormalizeOrZero(forward), Vector3.UnitY);

        Turn(head, headPid, goal, dt);
        Turn(hips, hipsPid, goal, dt);
        if (hips != null && positionPid != null)
            hips.AddForce(positionPid.Update(hips.position, basePosition, dt, 1, 0));
        Turn(upperLegL, upperLegLPid, goal, dt);
        Turn(upperLegR, upperLegRPid, goal, dt);
        Turn(lowerLegL, lowerLegLPid, goal, dt);
        Turn(lowerLegR, lowerLegRPid, goal, dt);
    }

    /// <summary>Something lethal hit the player: every call pushes the body over, only the first screams.</summary>
    public void Die()
    {
        hips?.AddForce(transform.TransformDirection(new Vector3(0, 10, -20)), ForceMode.Impulse);
        if (!Alive)
            return;
        PlaySe("男性の悲鳴", -6, SharedRandom.Range(0.75f, 1.33f));
        Alive = false;
    }

    /// <summary>Switches to another bullet kind; the star mesh is rebuilt for it.</summary>
    public void ChangeBullet(GameObject? template)
    {
        if (template == bulletTemplate)
            return;
        bulletTemplate = template;
        bulletMesh = CreateBulletMesh();
    }

    /// <summary>Radius a bullet thrown along an aim line of this on-screen length would have.</summary>
    public float CalcBulletRadiusFromScreenLength(float screenLength) =>
        settings.bulletScaleFactor * screenLength * (TemplateBullet()?.DefaultRadius ?? 0);

    /// <summary>The vector in the player's frame, turned and scaled into world space.</summary>
    public Vector3 CalcForwardVector(Vector3 baseVector) => transform.TransformVector(baseVector);

    /// <summary>Where the latest bullet is heading while it still homes; none otherwise.</summary>
    public Vector3? GetLastBulletTarget() =>
        lastBullet != null && Exists(lastBullet) && lastBullet.Targeting ? lastBullet.GetTargetPoint() : null;

    /// <summary>Appends the world centres of mass of hips, head, legs and arms.</summary>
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

    /// <summary>Not destroyed, nor waiting for destruction at the end of the frame.</summary>
    private static bool Exists(BulletBase b) => !b.IsDestroyRequested && !b.gameObject.IsDestroyRequested;

    private BulletBase? TemplateBullet() => bulletTemplate != null ? bulletTemplate.GetComponent<BulletBase>() : null;

    private static Mesh CreateBulletMesh() => ShurikenMesh.Create(0.5f, 0.2f, 0.1f, 0.05f);

    private static PidControllerRotation? Controller(PidSettings gains, Rigidbody? body, Quaternion toRoot) =>
        body == null ? null : new PidControllerRotation(gains, toRoot * body.rotation);

    private static void Turn(Rigidbody? body, PidControllerRotation? pid, Quaternion goal, float dt)
    {
        if (body != null && pid != null)
            body.AddTorque(pid.Update(body.rotation, goal, dt, 1, 0));
    }

    private static void SetMaxAngularVelocity(Rigidbody? body)
    {
        if (body != null)
            body.maxAngularVelocity = MaxAngularVelocity;
    }

    private static void AddPoint(List<Vector3> points, Rigidbody? body)
    {
        if (body != null)
            points.Add(body.worldCenterOfMass);
    }

    private static void PlaySe(string name, float volume, float pitch) =>
        (Main.Instance?.SoundManager ?? SoundManager.Instance)?.PlaySe(name, volume, false, true, pitch);
}
