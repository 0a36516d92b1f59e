using System.Numerics;
using Engine;

/// <summary>
/// A fresh engine with a loaded scene, its own physics world, a floor and builders of enemy parts and enemies for the
/// enemy tests, the log captured.
/// </summary>
public class EnemyWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly FreshEngine engine = new();
    private readonly LogCapture log = new();
    public readonly Scene Scene;
    public readonly PhysicsScene World;

    public EnemyWorld()
    {
        Scene = SceneManager.CreateScene("enemies");
        SceneManager.SetActiveScene(Scene);
        World = Scene.physicsScene;
    }

    public List<LogEntry> Logged => log.Entries;

    public virtual void Dispose()
    {
        World.Dispose();
        log.Dispose();
        engine.Dispose();
    }

    /// <summary>A static box whose top face is at y = 0.</summary>
    public BoxCollider Floor(float size = 40)
    {
        var go = new GameObject("Floor", Scene);
        go.transform.position = new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1, size);
        return box;
    }

    /// <summary>An enemy root object with its Enemy component (not started).</summary>
    public Enemy EnemyRoot(string name = "Enemy", Vector3 position = default)
    {
        var go = new GameObject(name, Scene);
        go.transform.position = position;
        return go.AddComponent<Enemy>();
    }

    /// <summary>
    /// A part on its own object under <paramref name="parent"/>: render mesh holder, renderer, mesh collider and
    /// either a free rigid body or an articulated link. The generated primitive is a unit capsule along y.
    /// </summary>
    public EnemyPart Part(string name, Transform? parent, Vector3 position, Vector3 scale, bool articulated = false,
        float mass = 1)
    {
        var go = new GameObject(name, Scene);
        if (parent != null)
            go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.localScale = scale;
        var part = go.AddComponent<EnemyPart>();
        part.meshFilter = go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        part.collider = go.AddComponent<MeshCollider>();
        part.collider.convex = true;
        if (articulated)
        {
            part.body = go.AddComponent<ArticulationBody>();
            part.body.mass = mass;
            part.body.jointType = ArticulationJointType.SphericalJoint;
            part.body.twistLock = part.body.swingYLock = part.body.swingZLock = ArticulationDofLock.FreeMotion;
        }
        else
        {
            part.rBody = go.AddComponent<Rigidbody>();
            part.rBody.mass = mass;
        }
        return part;
    }

    /// <summary>A level with the given switches and no root object behind it (hits reach nobody).</summary>
    public Level Level(int controlVersion = 0, int failureVersion = 0, int landDetectorVersion = 0, bool headIsLethal = false,
        float hpMultiplier = 1, float selfImpactDamageFactor = 0, bool fixShockRecoveryBug = false)
    {
        var level = new GameObject("Level", Scene).AddComponent<Level>();
        var settings = new Level.Settings(1, landDetectorVersion, fixShockRecoveryBug, failureVersion, headIsLethal,
            controlVersion, hpMultiplier, 0, selfImpactDamageFactor);
        level.ManualStart(null, new Player.Settings(), null, settings, null, 1);
        return level;
    }

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++)
            World.Simulate(Dt);
    }
}

/// <summary>A projectile whose state the test sets.</summary>
public sealed class TestBullet : Bullet
{
    public bool alive = true;
    public bool impaled;
    public int kills;

    public override float SeparatingForce => separatingForce;

    public override bool Alive => alive;

    public override Vector3 Position => transform.position;

    public override bool Impaled => impaled;

    public override Plane GetPlane()
    {
        var up = transform.up;
        return new Plane(up, -Vector3.Dot(up, transform.position));
    }

    public override void Kill()
    {
        alive = false;
        kills++;
    }

    /// <summary>A bullet at <paramref name="position"/> whose cutting plane has normal <paramref name="normal"/>.</summary>
    public static TestBullet At(Scene scene, Vector3 position, Vector3 normal, bool impaled = false)
    {
        var go = new GameObject("Bullet", scene);
        go.transform.position = position;
        go.transform.rotation = MathEx.FromToRotation(Vector3.UnitY, Vector3.Normalize(normal));
        var b = go.AddComponent<TestBullet>();
        b.impaled = impaled;
        return b;
    }
}
