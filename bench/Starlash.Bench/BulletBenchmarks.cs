/*
 * Times two parts of the throwing-star game code in one bench scene: a physics tick over 64 live
 * bullets, and a single target-distance query against a field of 32 boxes. Setup builds both
 * worlds once for each GuideVersion value, and Cleanup resets the engine afterwards. The
 * benchmarks do not rebuild anything, so bullet positions and the tick counter carry over from one
 * invocation to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Starlash.Bench;

/// <summary>
/// One physics tick of 64 flying throwing stars (flight, steering, spin, trail) and one aimed throw's target
/// search along the line; the per-tick paths must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BulletBenchmarks
{
    private const float Dt = 1f / 120;
    private readonly List<Bullet> bullets = new();
    private Main main = null!;
    private Scene scene = null!;
    private int tick;

    [Params(0, 43)]
    public int GuideVersion { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Engine state is shared by the whole process, so it is cleared before the scene is made,
        // not after.
        EngineState.Reset();
        Log.ConsoleOutput = false;
        scene = SceneManager.CreateScene("Bench");
        SceneManager.SetActiveScene(scene);
        var particles = new GameObject("Particles", scene).AddComponent<ParticleRenderer>();
        particles.ManualStart(new ParticleRenderer.Settings { particleCount = 4096 });
        var mesh = ShurikenMesh.CreateDefault();
        for (var i = 0; i < 64; i++)
        {
            var go = new GameObject("Star" + i, scene);
            var b = go.AddComponent<Bullet>();
            b.speed = 30;
            b.guide = 60;
            b.guideVersion = GuideVersion;
            b.rotationPerSecond = 4;
            b.life = float.MaxValue;
            b.meshFilter = go.AddComponent<MeshFilter>();
            // Targets repeat every 8 stars (x from -4 to 3) and the last vector every 5 (x from -2
            // to 2), so a pairing recurs only after 40 stars. Star 13 gets 1 for both.
            var target = new Vector3(i % 8 - 4, 1, 20);
            b.ManualStart(null, null, target, Vector3.UnitY, new Vector3(0, 1, 0), new Vector3(i % 5 - 2, 0, 10), particles, mesh, 0.4f, false);
            bullets.Add(b);
        }

        // Aiming over a field of obstacles.
        var cam = new GameObject("Camera", scene) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 1.5f, -2);
        main = new GameObject("Main", scene).AddComponent<Main>();
        main.mainCamera = cam.AddComponent<Camera>();
        var level = new GameObject("Level", scene).AddComponent<Level>();
        main.UseForAiming(new LevelTable { targetingVersion = 29 }, level, null, new Level.Settings());
        for (var i = 0; i < 32; i++)
        {
            var wall = new GameObject("Wall" + i, scene);
            // The row comes from an integer division, so i / 8 must be taken before the scaling:
            // wall 13 stands at (1, 1.3, 7), in the second of four rows.
            wall.transform.position = new Vector3(i % 8 - 4, 1 + i / 8 * 0.3f, 6 + i % 3);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.2f, 0.2f);
        }
        // The first physics step over the new colliders happens here, outside the measurements.
        scene.physicsScene.Simulate(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineState.Reset();

    [Benchmark]
    public void FixedTick64Stars()
    {
        // Restart the flights now and then so the stars stay near their targets.
        if (++tick % 240 == 0)
        {
            // At 120 ticks a second this comes round every two seconds of flight. It sets back the
            // position alone; whatever else a bullet has gathered in flight carries on.
            for (var i = 0; i < bullets.Count; i++)
                bullets[i].transform.position = new Vector3(0, 1, 0);
        }
        for (var i = 0; i < bullets.Count; i++)
        {
            bullets[i].ManualFixedUpdate(Dt);
            bullets[i].ManualUpdate(Dt);
        }
    }

    [Benchmark]
    public float TargetSearch()
    {
        // The two points lie 0.6 apart and 0.9 in front of the camera, which Setup puts at z = -2.
        var p0 = new Vector3(-0.3f, 1.5f, -1.1f);
        var p1 = new Vector3(0.3f, 1.5f, -1.1f);
        return main.SearchTargetDistance(p0, p1, 0.5f);
    }
}
