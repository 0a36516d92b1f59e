using System.Numerics;
using Engine;

/// <summary>The enemy test world plus bullets, a sound manager that remembers the last effect, and a particle pool.</summary>
public class BulletWorld : EnemyWorld
{
    public readonly SoundManager Sound;
    public readonly ParticleRenderer Particles;

    public BulletWorld()
    {
        Sound = new GameObject("Sound", Scene).AddComponent<SoundManager>();
        Sound.ManualStart();
        Particles = new GameObject("Particles", Scene).AddComponent<ParticleRenderer>();
        Particles.ManualStart(new ParticleRenderer.Settings { particleCount = 1000 });
    }

    /// <summary>
    /// A throwing star as the templates build it: trigger sphere on a kinematic body (so it also meets static
    /// obstacles), a mesh filter, no trail.
    /// </summary>
    public Bullet Star(float speed = 20, float life = 5, float guide = 0)
    {
        var go = new GameObject("Star", Scene);
        var bullet = go.AddComponent<Bullet>();
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.5f;
        bullet.collider = sphere;
        bullet.meshFilter = go.AddComponent<MeshFilter>();
        bullet.speed = speed;
        bullet.life = life;
        bullet.guide = guide;
        bullet.particleCountPerSec = 0;
        return bullet;
    }

    public static Level.Settings Settings(int controlVersion = 32) => new(1, 0, false, 8, false, controlVersion, 1, 29, 0);

    /// <summary>Launches from <paramref name="from"/> along <paramref name="dir"/> with up = y and scale 1.</summary>
    public void Launch(Bullet bullet, Vector3 from, Vector3 dir, Vector3 target, EnemyPart? targetPart = null, float scale = 1) =>
        bullet.ManualStart(Settings(), targetPart, target, Vector3.UnitY, from, dir, Particles, null, scale, false);

    /// <summary>Bullet tick then physics step, as the level and the root object do.</summary>
    public void Fly(Bullet bullet, int ticks)
    {
        for (var i = 0; i < ticks; i++)
        {
            bullet.ManualFixedUpdate(Dt);
            World.Simulate(Dt);
        }
    }

    /// <summary>A free capsule part that does not fall, started by its enemy.</summary>
    public EnemyPart StillPart(float initialHp, Vector3 position)
    {
        var enemy = EnemyRoot(position: position);
        var part = Part("Torso", enemy.transform, position, new Vector3(0.4f, 1, 0.4f));
        part.horizontalDivision = 8;
        part.initialHp = initialHp;
        part.rBody!.useGravity = false;
        enemy.hips = part;
        enemy.Begin(null, null, 1);
        return part;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
