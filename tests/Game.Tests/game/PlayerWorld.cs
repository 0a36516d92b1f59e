/*
 * Sets up the world that player tests share and gives them the means to start and step it. The
 * constructor builds the camera, Main, the level and the rig, but the player does nothing until
 * StartLevel passes a bullet template and version switches to Main and the level. Changes to a
 * template therefore belong before StartLevel. Afterwards Tick advances the game. The test runner
 * creates a new instance for each test case, so the objects in these fields are not carried from
 * one test to the next.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A floor, a camera behind the thrower, a level holding a <see cref="Player"/> rig of ten jointed boxes, and a
/// root object that is never started (aiming is driven directly). Bullets come from detached templates.
/// </summary>
public class PlayerWorld : BulletWorld
{
    public static readonly Vector3 CameraPosition = new(0, 1.5f, -2);

    public readonly Camera Camera;
    public readonly Main Main;
    public readonly Level TheLevel;
    public readonly Player Player;
    /// <summary>
    /// The material as authored. The started player draws with a clone, so tests compare against
    /// this one to show that fading leaves it untouched.
    /// </summary>
    public readonly Material BodyMaterial;

    public PlayerWorld()
    {
        Floor();
        var cam = new GameObject("Camera", Scene) { tag = Camera.MainCameraTag };
        cam.transform.position = CameraPosition;
        Camera = cam.AddComponent<Camera>();

        Main = new GameObject("Main", Scene).AddComponent<Main>();
        Main.mainCamera = Camera;
        Main.lineRenderer = new GameObject("Aim Line", Scene).AddComponent<LineRenderer>();
        Main.particleRenderer = Particles;

        TheLevel = new GameObject("Level", Scene).AddComponent<Level>();
        BodyMaterial = new Material(Shader.Find("Standard")) { name = "Body" };
        // The channels differ from one another and alpha is not 1, so a test can tell which
        // channel changed and whether it was scaled or overwritten.
        BodyMaterial.SetColor(Material.BaseColorProperty, new Color(0.5f, 0.6f, 0.7f, 0.8f));
        BodyMaterial.SetColor(Material.EmissionColorProperty, new Color(0.2f, 0.4f, 0.6f, 1));
        // Comes last because it needs the level's transform as parent and the finished material.
        Player = Rig(TheLevel.transform, BodyMaterial);
    }

    /// <summary>Starts the level (and so the player) with this bullet template and these switches.</summary>
    public void StartLevel(GameObject bulletTemplate, int targetingVersion = 29, int controlVersion = 32)
    {
        // The targeting version goes into both the settings and the level table, so the two agree.
        // Main is prepared before the level starts, since the level receives Main as an argument.
        var settings = new Level.Settings(1, 0, false, 8, false, controlVersion, 1, targetingVersion, 0);
        Main.UseForAiming(new LevelTable { targetingVersion = targetingVersion, soundVersion = 3 }, TheLevel, bulletTemplate, settings);
        TheLevel.ManualStart(Main, Main.playerSettings, bulletTemplate, settings, null, 1);
    }

    /// <summary>A detached star template, as a loaded bullet template is.</summary>
    public static GameObject StarTemplate(float speed = 20, float guide = 0, int guideVersion = 0, float life = 3)
    {
        // Created without a scene, which is what keeps the template out of the running world.
        var go = new GameObject("Star");
        var b = go.AddComponent<Bullet>();
        var body = go.AddComponent<Rigidbody>();
        // Kinematic, without gravity and with a trigger as collider, so physics neither drops the
        // star nor bounces it off what it meets.
        body.isKinematic = true;
        body.useGravity = false;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        // The bullet finds its collider and mesh filter through fields, which have to be filled by
        // hand here. The mesh filter holds no mesh.
        b.collider = sphere;
        b.meshFilter = go.AddComponent<MeshFilter>();
        b.speed = speed;
        b.guide = guide;
        b.guideVersion = guideVersion;
        b.life = life;
        b.particleCountPerSec = 0;
        return go;
    }

    /// <summary>One player tick and one physics step, as the level and the root object run them.</summary>
    public void Tick(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            // The level goes first, so that forces and moves set in this tick enter the physics
            // step that follows. The pointer is passed as up, so ticking never throws.
            TheLevel.ManualFixedUpdate(Dt, false, Vector2.Zero);
            World.Simulate(Dt);
        }
    }

    /// <summary>
    /// The boxes are siblings under the root, and only joints hold them together: hips to head and
    /// upper legs, those to the lower legs, head to upper arms, those to the lower arms. A body
    /// must exist before another is joined to it, which fixes the order of the lines. Sizes and
    /// anchors belong together: the upper leg spans y 0.45 to 0.85 and hangs from 0.85, the
    /// underside of the hips. Moving one box means moving its anchors too.
    /// </summary>
    private Player Rig(Transform parent, Material material)
    {
        var root = new GameObject("Player", Scene);
        root.transform.SetParent(parent, false);
        var player = root.AddComponent<Player>();
        player.hips = Box(root, "Hips", new Vector3(0, 0.95f, 0), new Vector3(0.3f, 0.2f, 0.2f), null, Vector3.Zero);
        // Of the ten boxes only the hips carry a renderer, so the fade tests look at this one.
        player.renderer = player.hips.gameObject.AddComponent<MeshRenderer>();
        player.renderer.sharedMaterial = material;
        player.head = Box(root, "Head", new Vector3(0, 1.45f, 0), new Vector3(0.25f, 0.6f, 0.2f), player.hips, new Vector3(0, 1.1f, 0));
        player.upperLegL = Box(root, "UpperLegL", new Vector3(-0.1f, 0.65f, 0), new Vector3(0.1f, 0.4f, 0.1f), player.hips, new Vector3(-0.1f, 0.85f, 0));
        player.upperLegR = Box(root, "UpperLegR", new Vector3(0.1f, 0.65f, 0), new Vector3(0.1f, 0.4f, 0.1f), player.hips, new Vector3(0.1f, 0.85f, 0));
        player.lowerLegL = Box(root, "LowerLegL", new Vector3(-0.1f, 0.225f, 0), new Vector3(0.1f, 0.45f, 0.1f), player.upperLegL, new Vector3(-0.1f, 0.45f, 0));
        player.lowerLegR = Box(root, "LowerLegR", new Vector3(0.1f, 0.225f, 0), new Vector3(0.1f, 0.45f, 0.1f), player.upperLegR, new Vector3(0.1f, 0.45f, 0));
        player.upperArmL = Box(root, "UpperArmL", new Vector3(-0.25f, 1.5f, 0), new Vector3(0.08f, 0.3f, 0.08f), player.head, new Vector3(-0.2f, 1.65f, 0));
        player.upperArmR = Box(root, "UpperArmR", new Vector3(0.25f, 1.5f, 0), new Vector3(0.08f, 0.3f, 0.08f), player.head, new Vector3(0.2f, 1.65f, 0));
        player.lowerArmL = Box(root, "LowerArmL", new Vector3(-0.25f, 1.2f, 0), new Vector3(0.08f, 0.3f, 0.08f), player.upperArmL, new Vector3(-0.25f, 1.35f, 0));
        player.lowerArmR = Box(root, "LowerArmR", new Vector3(0.25f, 1.2f, 0), new Vector3(0.08f, 0.3f, 0.08f), player.upperArmR, new Vector3(0.25f, 1.35f, 0));
        var gun = new GameObject("GunPoint");
        gun.transform.SetParent(player.lowerArmR.transform, false);
        // Half the forearm's length below its centre: 1.2 - 0.15 puts the hand at height 1.05.
        gun.transform.localPosition = new Vector3(0, -0.15f, 0);
        player.gunPointBase = gun.transform;
        return player;
    }

    /// <summary>
    /// Makes one body of mass 1 and, if a parent is given, joins it there at a point in world
    /// space. Without a parent, as for the hips, the body stays free and the anchor is ignored.
    /// </summary>
    private static Rigidbody Box(GameObject root, string name, Vector3 position, Vector3 size, Rigidbody? parent, Vector3 anchorWorld)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        // Must be set before the anchor is computed, which is relative to it. For the head at
        // height 1.45 an anchor at 1.1 becomes -0.35.
        go.transform.position = position;
        // The size goes to the collider and not to the scale, so local anchors keep world units.
        go.AddComponent<BoxCollider>().size = size;
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1;
        if (parent != null)
        {
            var joint = go.AddComponent<ConfigurableJoint>();
            joint.connectedBody = parent;
            joint.anchor = go.transform.InverseTransformPoint(anchorWorld);
        }
        return body;
    }
}
