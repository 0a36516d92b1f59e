using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Behavior;

/// <summary>
/// A step that reports more contacts and overlaps than the world has ever held allocates nothing of ours: the
/// per-step lists and the pooled collisions are reserved at the first step. (Jitter2's own pools still grow; the
/// world counts those bytes apart.)
/// </summary>
public sealed class StepAllocationTests : PhysicsFixture
{
    private sealed class Counter : Component, ICollisionEnter, ICollisionStay, ITriggerEnter
    {
        public int enters, stays, triggers;

        public void OnCollisionEnter(Collision collision) => enters++;

        public void OnCollisionStay(Collision collision) => stays++;

        public void OnTriggerEnter(Collider other) => triggers++;
    }

    private const int Boxes = 40;

    /// <summary>Boxes high in the air, each heard, and trigger spheres where some of them will land; stepped once, untouching.</summary>
    private static List<Rigidbody> Pile(Scene scene, PhysicsScene world)
    {
        var floor = new GameObject("Floor", scene);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var boxes = new List<Rigidbody>();
        for (var i = 0; i < Boxes; i++)
        {
            var go = new GameObject("Box" + i, scene);
            go.transform.position = new Vector3(i * 2f, 50, 0);
            go.AddComponent<BoxCollider>().size = Vector3.One;
            go.AddComponent<Counter>();
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            boxes.Add(rb);
        }
        for (var i = 0; i < 8; i++)
        {
            var go = new GameObject("Trigger" + i, scene);
            go.transform.position = new Vector3(i * 4f + 0.5f, 0.5f, 0);
            var sphere = go.AddComponent<SphereCollider>();
            sphere.radius = 0.3f;
            sphere.isTrigger = true;
        }
        world.Simulate(Dt);
        return boxes;
    }

    private static void Land(List<Rigidbody> boxes)
    {
        for (var i = 0; i < boxes.Count; i++)
            boxes[i].transform.position = new Vector3(i * 2f + 0.5f, 0.49f, 0);
    }

    [Fact]
    public void Reporting_more_contacts_than_ever_before_allocates_nothing_of_ours()
    {
        // The same landing in a world of its own first, so that compiling the path is not counted.
        var warm = SceneManager.CreateScene("warm-up");
        var warmBoxes = Pile(warm, warm.physicsScene);
        Land(warmBoxes);
        warm.physicsScene.Simulate(Dt);
        warm.physicsScene.Simulate(Dt);

        var boxes = Pile(scene, world);
        Land(boxes);
        var library = world.libraryBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Simulate(Dt);
        world.Simulate(Dt);
        var ours = GC.GetAllocatedBytesForCurrentThread() - before - (world.libraryBytes - library);

        var enters = 0;
        var stays = 0;
        var triggers = 0;
        foreach (var b in boxes)
        {
            var c = b.GetComponent<Counter>()!;
            enters += c.enters;
            stays += c.stays;
            triggers += c.triggers;
        }
        Assert.Equal(Boxes, enters);
        Assert.True(stays > Boxes / 2, $"{stays} contacts continued");
        Assert.Equal(8, triggers);
        Assert.Equal(0, ours);
    }
}
