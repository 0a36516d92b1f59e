using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Behavior;

/// <summary>
/// A step that reports more contacts and overlaps than the world has ever held allocates nothing of ours: the
/// per-step lists and the pooled collisions are reserved at the first step. Nor does Jitter2's own part of the step
/// when bodies meet for the first time or part again: its tables are reserved at the first step and each body's sets
/// (and the island it takes from the pool) as it is made.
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

    /// <summary>Rows of eight boxes side by side, pressed a little into the floor: contacts, islands of eight, deep overlaps.</summary>
    private static void LandInRows(List<Rigidbody> boxes)
    {
        for (var i = 0; i < boxes.Count; i++)
            boxes[i].transform.position = new Vector3(i % 8 * 0.98f + i / 8 * 20f, 0.45f, 0);
    }

    /// <summary>The same landing in a world of its own first, so that compiling the path is not counted.</summary>
    private static void WarmUp(Action<List<Rigidbody>> land)
    {
        var warm = SceneManager.CreateScene("warm-up");
        land(Pile(warm, warm.physicsScene));
        warm.physicsScene.Simulate(Dt);
        warm.physicsScene.Simulate(Dt);
    }

    [Fact]
    public void Bodies_meeting_for_the_first_time_allocate_nothing_in_the_library()
    {
        WarmUp(LandInRows);

        // On a thread that has never stepped a world: the narrow phase's scratch is made per thread.
        long library = -1;
        var touching = 0;
        var thread = new Thread(() =>
        {
            var boxes = Pile(scene, world);
            LandInRows(boxes);
            var before = world.libraryBytes;
            for (var i = 0; i < 4; i++)
                world.Simulate(Dt);
            library = world.libraryBytes - before;
            foreach (var b in boxes)
                touching += b.GetComponent<Counter>()!.enters > 0 ? 1 : 0;
        });
        thread.Start();
        thread.Join();

        Assert.Equal(Boxes, touching);
        Assert.Equal(0, library);
    }

    [Fact]
    public void Rows_parting_after_many_new_bodies_allocate_nothing_in_the_library()
    {
        // Each new body takes an island from the library's pool and each island that parts in a step takes another.
        WarmUp(LandInRows);
        var boxes = Pile(scene, world);
        LandInRows(boxes);
        for (var i = 0; i < 4; i++)
            world.Simulate(Dt);
        for (var i = 0; i < 60; i++)
            Box(new Vector3(i * 3f, 80, 30), Vector3.One).useGravity = false;
        world.Simulate(Dt);

        var before = world.libraryBytes;
        // The two end boxes of each row lifted clear: ten islands part from their rows.
        for (var i = 0; i < boxes.Count; i++)
        {
            if (i % 8 == 0 || i % 8 == 7)
                boxes[i].transform.position += new Vector3(0, 5, 0);
        }
        for (var i = 0; i < 4; i++)
            world.Simulate(Dt);

        Assert.Equal(0, world.libraryBytes - before);
    }

    [Fact]
    public void The_library_tables_reserved_by_name_are_still_there() => Assert.Empty(LibraryReserves.Missing());

    [Fact]
    public void Reporting_more_contacts_than_ever_before_allocates_nothing_of_ours()
    {
        WarmUp(Land);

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
