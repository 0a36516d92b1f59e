using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Starlash.Bench;

/// <summary>One headless frame of the player loop over 1,000 active objects with per-frame updates; it must allocate nothing.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LoopBenchmarks
{
    private sealed class Mover : Component, IUpdate
    {
        public Vector3 velocity;

        public void Update() => transform.localPosition += velocity * Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        var scene = SceneManager.CreateScene("Bench");
        for (var i = 0; i < 1000; i++)
            new GameObject("o" + i, scene).AddComponent<Mover>().velocity = new Vector3(i % 7, 1f, i % 3);
        PlayerLoop.RunFrame(1.0 / 60); // starts and first calls happen outside the measurement
    }

    [GlobalCleanup]
    public void Cleanup() => EngineState.Reset();

    [Benchmark]
    public void HeadlessFrame1000Objects() => PlayerLoop.RunFrame(1.0 / 60);
}
