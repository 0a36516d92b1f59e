using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Starlash.Bench;

/// <summary>
/// One fixed tick of the shipped humanoid enemy standing on a floor: the brain alone (ten controllers, the
/// parts' fixed updates), beside the brain with the physics step of its eleven links.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EnemyBenchmarks
{
    private const float Tick = 1f / 120;
    private static readonly Vector3 PlayerHead = new(0, 1.5f, 10);

    private Scene scene = null!;
    private Enemy enemy = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        Engine.Resources.rootPath = AssetsFolder();
        scene = SceneManager.CreateScene("enemy-bench");
        SceneManager.SetActiveScene(scene);
        var floor = new GameObject("Floor", scene);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var level = new GameObject("Level", scene).AddComponent<Level>();
        level.ManualStart(null, new Player.Settings(), null, new Level.Settings(1, 8, true, 8, true, 45, 1, 12, 0), null, 1);
        var template = Engine.Resources.Load<GameObject>("Enemies/Humanoid") ?? throw new InvalidOperationException("no humanoid template");
        enemy = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, null).GetComponent<Enemy>()!;
        enemy.ManualStart(level, null, 1);
        enemy.InitializeEnabledOnDeath();
        // Settle on the floor so the feet report ground and the controllers are in their working range.
        for (var i = 0; i < 240; i++)
            TickAndStep();
    }

    [Benchmark(Baseline = true)]
    public void BrainTick() => enemy.ManualFixedUpdate(Tick, PlayerHead, true);

    [Benchmark]
    public void TickAndStep()
    {
        enemy.ManualFixedUpdate(Tick, PlayerHead, true);
        scene.physicsScene.Simulate(Tick);
    }

    private static string AssetsFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "assets"));
}
