using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Starlash.Bench;

/// <summary>
/// One frame of the hit-spark pool: the step (damp, move, shrink), the vertex fill and the upload into the
/// dynamic mesh, inline and as a job on the worker pool; a steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ParticleBenchmarks
{
    private ParticleRenderer particles = null!;
    private SimpleThreadPool pool = null!;

    [Params(1000, 10000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        var scene = SceneManager.CreateScene("Bench");
        SceneManager.SetActiveScene(scene);
        var camera = new GameObject("Camera", scene).AddComponent<Camera>();
        particles = new GameObject("Particles", scene).AddComponent<ParticleRenderer>();
        particles.camera = camera;
        particles.ManualStart(new ParticleRenderer.Settings { particleCount = Count });
        for (var i = 0; i < Count; i++)
            particles.Emit(new Vector3(i % 100, i / 100, 10), Vector3.One, new Color32(255, 32, 4, 255), 0.01f);
        pool = new SimpleThreadPool(1, 128);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        pool.Wait();
        pool.Dispose();
        EngineState.Reset();
    }

    [Benchmark(Baseline = true)]
    public void Inline() => particles.ManualUpdate(1f / 60, null);

    /// <summary>The main thread's share plus the wait for the job, as the root object's frame does it.</summary>
    [Benchmark]
    public void Pooled()
    {
        pool.Wait();
        particles.ManualUpdate(1f / 60, pool);
    }
}
