using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;

namespace Starlash.Bench;

/// <summary>
/// One 120 Hz step through the physics layer against the same Jitter2 world stepped directly (the baseline).
/// Both scenes are built alike and settled first; sleeping is off so every step does the full work.
/// The raw humanoid world keeps the layer's pair filter, without which the chains' own links would collide.
/// The "regular solve" rows step a raw world with Jitter2's default solver instead of the repeatable one the
/// layer uses: the price of runs that repeat exactly.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsBenchmarks
{
    private const float Dt = 1f / 120f;

    private PhysicsScene humanoidsLayer = null!;
    private PhysicsScene humanoidsRaw = null!;
    private PhysicsScene piecesLayer = null!;
    private PhysicsScene piecesRaw = null!;
    private PhysicsScene humanoidsRegular = null!;
    private PhysicsScene piecesRegular = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        humanoidsLayer = Build(Humanoids);
        humanoidsRaw = Build(Humanoids);
        piecesLayer = Build(Pieces);
        piecesRaw = Build(Pieces);
        piecesRaw.jitter.BroadPhaseFilter = null;
        humanoidsRegular = Build(Humanoids);
        humanoidsRegular.jitter.SolveMode = Jitter2.SolveMode.Regular;
        piecesRegular = Build(Pieces);
        piecesRegular.jitter.BroadPhaseFilter = null;
        piecesRegular.jitter.SolveMode = Jitter2.SolveMode.Regular;
    }

    private static void Humanoids(Scene scene)
    {
        PhysicsBenchScenes.Floor(scene);
        for (var i = 0; i < 5; i++)
            PhysicsBenchScenes.Humanoid(scene, new Vector3(0, 0.16f, i * 1.5f));
    }

    private static void Pieces(Scene scene)
    {
        PhysicsBenchScenes.Floor(scene);
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
            PhysicsBenchScenes.ConvexPiece(scene, new Vector3(i % 10 * 0.7f, 0.4f + i / 100 * 0.6f, i / 10 % 10 * 0.7f), random);
    }

    private static PhysicsScene Build(Action<Scene> fill)
    {
        var scene = SceneManager.CreateScene("Bench" + SceneManager.loadedScenes.Count);
        fill(scene);
        var world = scene.physicsScene;
        world.jitter.AllowDeactivation = false;
        for (var i = 0; i < 240; i++)
            world.Simulate(Dt);
        return world;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineState.Reset();

    [Benchmark(Baseline = true), BenchmarkCategory("5 humanoids")]
    public void HumanoidsRawJitter() => humanoidsRaw.jitter.Step(Dt, false);

    [Benchmark, BenchmarkCategory("5 humanoids")]
    public void HumanoidsLayer() => humanoidsLayer.Simulate(Dt);

    [Benchmark, BenchmarkCategory("5 humanoids")]
    public void HumanoidsRawJitterRegularSolve() => humanoidsRegular.jitter.Step(Dt, false);

    [Benchmark(Baseline = true), BenchmarkCategory("200 convex pieces")]
    public void PiecesRawJitter() => piecesRaw.jitter.Step(Dt, false);

    [Benchmark, BenchmarkCategory("200 convex pieces")]
    public void PiecesLayer() => piecesLayer.Simulate(Dt);

    [Benchmark, BenchmarkCategory("200 convex pieces")]
    public void PiecesRawJitterRegularSolve() => piecesRegular.jitter.Step(Dt, false);
}
