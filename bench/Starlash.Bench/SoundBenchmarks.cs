/*
 * Measures the cost of one SoundManager step, alone and with a sound request before it. Setup
 * points the engine at the repository's assets, preloads the clips and starts a BGM and three
 * effects; the benchmarks then call ManualUpdate by hand on that shared manager, so its state
 * carries over between invocations.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Vornak;

namespace Starlash.Bench;

/// <summary>
/// The sound manager's per-frame step with every channel busy, and with an effect request each frame: impacts that
/// replace their quietest copy, and effects that cut off the earliest-ending one. All clips are cached, so none of
/// these may allocate.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SoundBenchmarks
{
    /// <summary>
    /// Serves as both loop count and OperationsPerInvoke, so results are reported per frame; the
    /// two must stay equal.
    /// </summary>
    private const int FramesPerInvoke = 1000;
    private const float Frame = 1f / 60;

    private static readonly string[] Names =
    [
        "ナイフを投げる", "刀で斬る2", "刀で打ち合う3", "弓矢が刺さる", "爆発3", "火炎魔法1", "壁をドンと叩く", "軽いキック1",
        "ロボットを殴る1", "男性の悲鳴", "決定ボタンを押す7", "決定ボタンを押す9", "決定ボタンを押す10", "決定ボタンを押す16",
        "キャンセル4", "ビープ音2", "シャキーン1",
    ];

    private SoundManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        // Find returns the assets folder itself, not Sounds, so assetRootPath below names the
        // subfolder.
        Resources.rootPath = RepositoryAssets.Find("Sounds");
        manager = new GameObject("Sound", SceneManager.CreateScene("sound")).AddComponent<SoundManager>();
        manager.assetRootPath = "Sounds";
        manager.ManualStart();
        manager.Preload(Names);
        PlayerLoop.RunFrame(0);
        manager.ManualUpdate(0);
        manager.PlayBgm("爆発3", -12, true);
        for (var i = 0; i < 3; i++)
            manager.PlaySe(Names[i], -6, true);
        manager.ManualUpdate(0);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineState.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void Update()
    {
        for (var i = 0; i < FramesPerInvoke; i++)
            manager.ManualUpdate(Frame);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public int ImpactEachFrame()
    {
        var sum = 0;
        for (var i = 0; i < FramesPerInvoke; i++)
        {
            // The second argument climbs from -30 to -1, then drops back to -30 every 30 frames.
            sum += manager.PlaySeIfLouder("ロボットを殴る1", -30 + i % 30, 1);
            manager.ManualUpdate(Frame);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public int EffectEachFrame()
    {
        var sum = 0;
        for (var i = 0; i < FramesPerInvoke; i++)
        {
            // Cycles through the 17 preloaded names, so consecutive requests differ and frame 17
            // starts again at the first.
            sum += manager.PlaySe(Names[i % Names.Length], -6);
            manager.ManualUpdate(Frame);
        }
        return sum;
    }
}
