/*
 * Gives physics tests an isolated world and a way to observe its contacts. The PhysicsFixture
 * constructor creates a scene on a fresh engine and takes that scene's physics world; derived
 * tests fill it with Floor, Box and Ball, then advance it with Step. xUnit makes a new instance
 * for each test case and disposes it afterwards, so cases do not share a world. ContactRecorder is
 * added to an object under test: it logs the callbacks it receives and can run a test's own code
 * from inside a collision enter.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>A fresh engine with a loaded scene, its own physics world and small builders for bodies and scenery.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected const float Dt = 1f / 120f;

    private readonly FreshEngine engine = new();
    protected readonly Scene scene;
    protected readonly PhysicsScene world;

    protected PhysicsFixture()
    {
        scene = SceneManager.CreateScene("physics");
        world = scene.physicsScene;
    }

    /// <summary>
    /// The world goes before the engine that it was created under.
    /// </summary>
    public virtual void Dispose()
    {
        world.Dispose();
        engine.Dispose();
    }

    /// <summary>A static box whose top face is at y = 0.</summary>
    protected BoxCollider Floor(float size = 40f)
    {
        var go = new GameObject("Floor", scene);
        // The box is 1 thick, so a centre at -0.5 puts its top at 0; a unit box then rests with
        // its centre at y = 0.5.
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    protected Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name, scene);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    protected Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var go = new GameObject(name, scene);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    protected void Step(int count = 1, float dt = Dt)
    {
        for (var i = 0; i < count; i++)
            world.Simulate(dt);
    }
}

/// <summary>Records the contact and trigger calls an object receives.</summary>
public sealed class ContactRecorder : Component, ICollisionEnter, ICollisionStay, ITriggerEnter, ITriggerStay
{
    /// <summary>
    /// Collisions add to all four lists, but triggers add just to calls and others, so an index
    /// into calls does not fit normals once triggers are mixed in.
    /// </summary>
    public readonly List<string> calls = new();
    public readonly List<Vector3> normals = new();
    public readonly List<Vector3> relativeVelocities = new();
    public readonly List<Collider> others = new();
    public Action<Collision>? onEnter;

    public void OnCollisionEnter(Collision collision)
    {
        calls.Add("enter:" + collision.gameObject.name);
        Record(collision);
        // Runs last, so the call is already recorded even if the handler throws or destroys
        // something.
        onEnter?.Invoke(collision);
    }

    public void OnCollisionStay(Collision collision)
    {
        calls.Add("stay:" + collision.gameObject.name);
        Record(collision);
    }

    public void OnTriggerEnter(Collider other)
    {
        calls.Add("trigger-enter:" + other.gameObject.name);
        others.Add(other);
    }

    public void OnTriggerStay(Collider other)
    {
        calls.Add("trigger-stay:" + other.gameObject.name);
        others.Add(other);
    }

    private void Record(Collision collision)
    {
        // Keeps the first contact point alone, so a face resting on four corners still adds one
        // normal per call.
        normals.Add(collision.GetContact(0).normal);
        relativeVelocities.Add(collision.relativeVelocity);
        others.Add(collision.collider);
    }

    /// <summary>
    /// Matches from the start of the entry: "enter:" does not count "trigger-enter:Floor", and
    /// "enter:Floor" narrows the count to one partner.
    /// </summary>
    public int Count(string prefix)
    {
        var n = 0;
        foreach (var c in calls)
        {
            if (c.StartsWith(prefix, StringComparison.Ordinal))
                n++;
        }
        return n;
    }
}
