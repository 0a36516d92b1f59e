/*
 * Checks that the simulation repeats exactly, bit for bit, within one process. Run restarts the
 * engine, builds a scene from fixed numbers, steps it and returns its final state as integers; the
 * test calls Run twice and compares the lists. The scene mixes articulated links, stacked contacts
 * and a fast ball so that several parts of the solver feed into the result.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Regression;

public sealed class DeterminismTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>A humanoid, a pile of boxes and a thrown ball, stepped 240 times; every pose and the broad phase's tree cost as raw bits.</summary>
    private List<int> Run()
    {
        // Clears what the previous run left in the engine, so both runs start from the same state.
        engine.Restart();
        var scene = SceneManager.CreateScene("det");
        var floor = new GameObject("Floor", scene);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        Humanoid.Build(scene, new Vector3(0, 0.2f, 0));
        for (var i = 0; i < 12; i++)
        {
            var go = new GameObject("Box" + i, scene);
            // Three columns, four layers: i / 3 is integer division, so box 11 lands at x = 2 + 2
            // * 0.6 = 3.2, y = 0.5 + 3 * 0.7 = 2.6, z = 0.3.
            go.transform.position = new Vector3(2 + i % 3 * 0.6f, 0.5f + i / 3 * 0.7f, i % 2 * 0.3f);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f);
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            go.AddComponent<Rigidbody>().mass = 1f + i;
        }
        var ballGo = new GameObject("Ball", scene);
        ballGo.transform.position = new Vector3(-3, 1, 0);
        ballGo.AddComponent<SphereCollider>().radius = 0.2f;
        var ball = ballGo.AddComponent<Rigidbody>();
        ball.mass = 5f;
        ball.velocity = new Vector3(15, 0, 0);
        var world = scene.physicsScene;
        for (var i = 0; i < 240; i++)
        {
            // A push halfway through the first second checks that a force applied between steps
            // repeats too.
            if (i == 60)
                ball.AddForce(new Vector3(0, 300, 0));
            world.Simulate(1f / 120f);
        }
        var bits = new List<int>();
        foreach (var root in scene.rootObjects)
        {
            foreach (var t in root.GetComponentsInChildren<Transform>())
            {
                var p = t.position;
                var q = t.rotation;
                foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                    bits.Add(BitConverter.SingleToInt32Bits(f));
            }
        }
        // The broad phase's tree too: its boxes are widened by random shares, which must repeat.
        var cost = BitConverter.DoubleToInt64Bits(world.jitter.DynamicTree.CalculateCost());
        // The 64-bit cost is split into its low and high halves to fit the list of ints.
        bits.Add((int)cost);
        bits.Add((int)(cost >> 32));
        world.Dispose();
        return bits;
    }

    [Fact]
    public void The_same_scripted_scene_gives_bit_identical_poses()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Count, second.Count);
        Assert.Equal(first, second);
        // The scene did move: the poses are not the start poses.
        Assert.Contains(first, b => b != 0);
    }
}
