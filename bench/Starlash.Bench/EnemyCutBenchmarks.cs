using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Starlash.Bench;

/// <summary>
/// One slice of a generated capsule part (10 × 2 segments, as the humanoid's limbs): a fresh part is started, cut in
/// two by a tilted plane (model cut and caps, the severed copy, both meshes and convex colliders rebuilt) and both
/// pieces destroyed; the baseline starts and destroys the part without cutting it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EnemyCutBenchmarks
{
    private static readonly Plane Slice = new(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), -1.05f);

    private Scene scene = null!;
    private Enemy enemy = null!;
    private GameObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        scene = SceneManager.CreateScene("cut-bench");
        SceneManager.SetActiveScene(scene);
        enemy = new GameObject("Enemy", scene).AddComponent<Enemy>();
        enemy.Begin(null, null, 1);
        template = new GameObject("Limb");
        var view = new GameObject("View");
        view.transform.SetParent(template.transform, false);
        view.transform.localScale = new Vector3(0.17f, 0.44f, 0.17f);
        var part = template.AddComponent<EnemyPart>();
        part.horizontalDivision = 10;
        part.roundingDivision = 2;
        part.rBody = template.AddComponent<Rigidbody>();
        part.meshFilter = view.AddComponent<MeshFilter>();
        view.AddComponent<MeshRenderer>();
        part.collider = view.AddComponent<MeshCollider>();
        part.collider.convex = true;
    }

    private EnemyPart Fresh()
    {
        var go = GameObject.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity, enemy.transform);
        var part = go.GetComponent<EnemyPart>()!;
        part.ManualStart(enemy, 1);
        _ = part.WorldCenterOfMass; // builds the body and its hull, as the next physics step would
        return part;
    }

    [Benchmark(Baseline = true)]
    public void StartOnly() => GameObject.DestroyImmediate(Fresh().gameObject);

    [Benchmark]
    public void StartAndCut()
    {
        var part = Fresh();
        var piece = part.TryCut(Slice, 1, out _) ?? throw new InvalidOperationException("the plane missed");
        _ = piece.WorldCenterOfMass;
        _ = part.WorldCenterOfMass;
        GameObject.DestroyImmediate(piece.gameObject);
        GameObject.DestroyImmediate(part.gameObject);
    }
}
