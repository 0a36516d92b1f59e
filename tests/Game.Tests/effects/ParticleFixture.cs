/*
 * Gives derived effect tests a scene, a camera with known view values and a particle renderer
 * factory. xUnit builds a new instance for each test and disposes it afterwards, so no test
 * inherits another's particles.
 */
using System.Numerics;
using Engine;

/// <summary>A fresh engine with a scene and a camera looking down +z from the origin.</summary>
public class ParticleFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// scene is created.
    /// </summary>
    private readonly FreshEngine engine = new();
    public readonly Scene Scene;
    public readonly Camera Camera;

    public ParticleFixture()
    {
        Scene = SceneManager.CreateScene("Effects");
        var go = new GameObject("Camera", Scene);
        Camera = go.AddComponent<Camera>();
        Camera.fieldOfView = 60;
        Camera.nearClipPlane = 0.5f;
        Camera.farClipPlane = 100;
    }

    public ParticleRenderer Particles(int count = 100, float airResistance = 1, float decay = 1)
    {
        var p = new GameObject("Particles", Scene).AddComponent<ParticleRenderer>();
        p.camera = Camera;
        p.ManualStart(new ParticleRenderer.Settings { particleCount = count, airResistance = airResistance, decay = decay });
        return p;
    }

    public static Color32 Red => new(255, 32, 4, 255);

    public void Dispose() => engine.Dispose();
}
