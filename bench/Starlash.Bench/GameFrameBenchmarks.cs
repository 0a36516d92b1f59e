using BenchmarkDotNet.Attributes;
using Engine;

namespace Starlash.Bench;

/// <summary>
/// The root object's per-tick hit-stop work with requests waiting (must allocate nothing), and one headless
/// frame of the whole game scene while the level flow runs (level loads every few seconds included).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private readonly HitStop hitStop = new();
    private readonly LevelTable.HitStopSettings settings = new()
    {
        killFactor = 0.05f, cutFactor = 0.03f, delay = 0.05f, decay = 3, minSlowScale = 0.1f, maxPower = 2.5f,
        adaptiveTimeScaleEnabled = true,
    };

    private string? dataFolder;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        dataFolder = Path.Combine(Path.GetTempPath(), "starlash-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        PlayerPrefs.Initialize(dataFolder);
        Resources.rootPath = RepositoryAssets.Find();
        GameScene.Build();
        for (var i = 0; i < 10; i++)
            PlayerLoop.RunFrame(1.0 / 60);
    }


    [GlobalCleanup]
    public void Cleanup()
    {
        EngineState.Reset();
        if (dataFolder != null)
            Directory.Delete(dataFolder, true);
    }

    [Benchmark]
    public float HitStopTick()
    {
        if (hitStop.hitStopRequests.Count < 8)
            hitStop.Request(settings, 10, Enemy.DamageType.Cut, true);
        hitStop.ApplyRequests(1f / 120);
        var k = hitStop.TimeScale(settings);
        var dt = HitStop.AdaptiveStep(k);
        hitStop.Accumulate(k, dt);
        hitStop.Decay(dt, settings.decay);
        return k;
    }

    [Benchmark]
    public void GameSceneFrame() => PlayerLoop.RunFrame(1.0 / 60);
}
