/*
 * Checks the particle simulation behind ParticleRenderer: Emit writes into a ring of slots, and
 * ManualUpdate damps, moves and shrinks the particles and uploads their vertices. Without a pool
 * the step runs inside ManualUpdate; with one it runs on a worker, and its result reaches the mesh
 * at the next update. The tests read the position, velocity, radius and vertex arrays directly,
 * and the raw mesh bytes where upload timing matters.
 */
using System.Numerics;
using Engine;
using Xunit;

[Collection("Engine")]
public class ParticleRendererTests : ParticleFixture
{
    [Fact]
    public void StartParksEveryParticleInvisibly()
    {
        var p = Particles(5);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector3(0, -1000, 0), p.Positions[i]);
            Assert.Equal(p.TerminalVelocity(), p.Velocities[i]);
            Assert.Equal(0, p.Radii[i]);
            Assert.Equal(default, p.Colors[i]);
        }
        // A particle is drawn as one triangle, so 5 particles need 15 vertices.
        Assert.Equal(15, p.Mesh!.vertexCount);
    }

    [Fact]
    public void RingOverwritesTheOldestParticle()
    {
        var p = Particles(100);
        // There is one emit more than there are slots: number 100 wraps to slot 100 % 100 = 0 and
        // replaces the oldest particle, while slot 1 keeps its own.
        for (var i = 0; i < 101; i++)
            p.Emit(new Vector3(i, 0, 0), Vector3.Zero, Red, 1);
        Assert.Equal(new Vector3(100, 0, 0), p.Positions[0]);
        Assert.Equal(new Vector3(1, 0, 0), p.Positions[1]);
        Assert.Equal(1, p.NextIndex);
    }

    [Fact]
    public void EmitWhileHiddenOrNotStartedChangesNothing()
    {
        var p = Particles(4);
        p.Hide();
        p.Emit(Vector3.One, Vector3.One, Red, 1);
        Assert.Equal(0, p.NextIndex);
        Assert.Equal(new Vector3(0, -1000, 0), p.Positions[0]);

        // A count of zero must leave the renderer inert: neither Emit nor ManualUpdate may index
        // the empty ring or divide by its length.
        var none = new GameObject("None", Scene).AddComponent<ParticleRenderer>();
        none.ManualStart(new ParticleRenderer.Settings { particleCount = 0 });
        none.Emit(Vector3.One, Vector3.One, Red, 1);
        none.ManualUpdate(0.1f, null);
        Assert.Equal(0, none.NextIndex);
    }

    [Theory]
    // dt, airResistance, decay, expected speed factor, expected radius factor
    [InlineData(0.1f, 1f, 1f, 0.9f, 0.9f)]
    [InlineData(0.5f, 2f, 3f, 0f, 0f)]    // dt · rates ≥ 1: stops and vanishes in one step
    [InlineData(0.1f, 20f, 0f, 0f, 1f)]
    [InlineData(0.1f, 0f, -1f, 1f, 1f)]   // a negative decay does not grow particles
    public void StepDampsMovesAndShrinks(float dt, float air, float decay, float k, float s)
    {
        var p = Particles(3, air, decay);
        p.Emit(new Vector3(1, 2, 3), new Vector3(10, 0, -10), Red, 0.5f);
        p.ManualUpdate(dt, null);
        // The factors are 1 − dt · rate held within 0 to 1. With dt 0.5 and decay 3 that would be
        // −0.5, so the radius becomes 0; with decay −1 and dt 0.1 it would be 1.1, so it stays 1.
        Assert.Equal(new Vector3(10, 0, -10) * k, p.Velocities[0]);
        // The move uses the velocity after damping. In the first case x goes from 1 to 1 + 0.1 ·
        // 0.9 · 10 = 1.9.
        var expected = new Vector3(1, 2, 3) + dt * k * new Vector3(10, 0, -10);
        Assert.Equal(expected.X, p.Positions[0].X, 5);
        Assert.Equal(expected.Z, p.Positions[0].Z, 5);
        Assert.Equal(0.5f * s, p.Radii[0], 6);
        // No gravity acts on a moving spark.
        Assert.Equal(2, p.Positions[0].Y, 6);
        Assert.Equal(p.Positions[0], p.Vertices[0].position);
        Assert.Equal(p.Radii[0], p.Vertices[2].radius);
    }

    [Fact]
    public void ClearParksAllAndRestartsAtSlotZero()
    {
        var p = Particles(4);
        p.Emit(Vector3.One, Vector3.One, Red, 1);
        p.Emit(Vector3.One, Vector3.One, Red, 1);
        p.Clear();
        Assert.Equal(0, p.NextIndex);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(new Vector3(0, -1000, 0), p.Positions[i]);
            Assert.Equal(Vector3.Zero, p.Velocities[i]);
        }
        // After Clear the next emit must land in slot 0, although two slots had been used before.
        p.Emit(Vector3.UnitX, Vector3.Zero, Red, 1);
        Assert.Equal(Vector3.UnitX, p.Positions[0]);
    }

    [Fact]
    public void PooledStepRunsOnAWorkerAndIsDrawnOneFrameLater()
    {
        using var pool = new SimpleThreadPool(1, 4);
        var p = Particles(2);
        p.Emit(Vector3.Zero, new Vector3(0, 0, 10), Red, 1);
        p.ManualUpdate(0.1f, pool);
        // An emit while the job may still run waits for it, so the job's step is not lost or torn.
        p.Emit(Vector3.One, Vector3.Zero, Red, 1);
        Assert.Equal(0.9f, p.Positions[0].Z, 5);
        Assert.Equal(Vector3.One, p.Positions[1]);
        Assert.Equal(p.Positions[0], p.Vertices[0].position);
        pool.Wait();
        // Byte 8 is where the z of the first vertex starts, after the four-byte x and y.
        var raw = p.Mesh!.GetRawVertexData();
        Assert.Equal(0f, BitConverter.ToSingle(raw[8..]));     // uploaded before the job ran
        p.ManualUpdate(0.1f, pool);
        pool.Wait();
        // This update uploads the first step's 0.9 and then queues the second, which takes z on to
        // 0.9 + 0.1 · 8.1 = 1.71 in the arrays but not yet in the mesh.
        Assert.Equal(0.9f, BitConverter.ToSingle(p.Mesh.GetRawVertexData()[8..]), 5);
    }

    [Fact]
    public void SteadyStateFramesDoNotAllocate()
    {
        var p = Particles(500);
        for (var i = 0; i < 500; i++)
            p.Emit(new Vector3(i, 0, 5), Vector3.One, Red, 0.1f);
        // A few updates run before measuring, so that one-time allocations are not counted against
        // the steady state.
        for (var i = 0; i < 3; i++)
            p.ManualUpdate(0.016f, null);
        var bytes = Allocations.Fewest(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                p.Emit(Vector3.Zero, Vector3.One, Red, 0.1f);
                p.ManualUpdate(0.016f, null);
            }
        });
        Assert.Equal(0, bytes);
    }
}
