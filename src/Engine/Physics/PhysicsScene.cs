using System.Numerics;
using Jitter2;

namespace Engine;

/// <summary>
/// A scene's own physics world over a Jitter2 world. Nothing steps it automatically: its owner calls
/// <see cref="Simulate"/> (the main scene's by the game's root object, the overlay's by the overlay).
/// Contact and trigger handlers run after the step; bodies, colliders and joints they add or remove take
/// effect once all handlers have run, before <see cref="Simulate"/> returns, and what they reshape by the
/// next read of it or the next step.
/// </summary>
/// <remarks>
/// Steps are single-threaded and repeatable (see <see cref="MakeRepeatable"/>), so a scene built and stepped the
/// same way twice gives identical poses, in one process or in two.
/// Default solver settings: 4 substeps with 4 velocity and 2 relaxation iterations. Jointed chains hold
/// their anchors within about a centimetre under strong hits at 120 Hz that way; more iterations do
/// not help where more substeps do, and the cost is close to 2 substeps with (6, 4).
/// </remarks>
public sealed partial class PhysicsScene : IDisposable
{
    /// <summary>Substeps per step unless set otherwise.</summary>
    public const int DefaultSubsteps = 4;

    /// <summary>Solver iterations (velocity, relaxation) per substep unless set otherwise.</summary>
    public static readonly (int solver, int relaxation) DefaultIterations = (4, 2);

    internal readonly World jitter;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<ConfigurableJoint> joints = new();
    private Vector3 gravityValue = new(0f, -9.81f, 0f);
    private bool locked;
    private bool disposed;

    public PhysicsScene()
    {
        jitter = new World();
        jitter.SubstepCount = DefaultSubsteps;
        jitter.SolverIterations = DefaultIterations;
        jitter.Gravity = gravityValue;
        jitter.BroadPhaseFilter = new PairFilter();
        MakeRepeatable(jitter);
    }

    /// <summary>Gravity of this world (default (0, −9.81, 0)).</summary>
    public Vector3 gravity
    {
        get => gravityValue;
        set
        {
            gravityValue = value;
            jitter.Gravity = value;
        }
    }

    /// <summary>Substeps Jitter2 divides each step into.</summary>
    public int substepCount
    {
        get => jitter.SubstepCount;
        set => jitter.SubstepCount = value;
    }

    /// <summary>Velocity and relaxation iterations of the solver per substep.</summary>
    public (int solver, int relaxation) solverIterations
    {
        get => jitter.SolverIterations;
        set => jitter.SolverIterations = value;
    }

    /// <summary>Bodies currently in the world.</summary>
    public int bodyCount => bodies.Count;

    /// <summary>True once disposed (its scene unloaded).</summary>
    public bool isDisposed => disposed;

    /// <summary>
    /// Advances the world by <paramref name="step"/> seconds: forces and gravity, one Jitter2 step, poses
    /// written to the transforms, then contact and trigger handlers. A step of zero or less does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from a contact handler of this world, or after disposal.</exception>
    public void Simulate(float step)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (locked)
            throw new InvalidOperationException("A physics world cannot be stepped from its own contact handlers");
        if (!(step > 0f) || float.IsInfinity(step))
            return;
        Refresh();
        ReserveContacts();
        locked = true;
        handlersRun = 0;
        try
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                if (bodies[i].jbody != null)
                    bodies[i].PreStep(step);
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            jitter.Step(step, false);
            libraryBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            WriteBack();
            CollectContacts();
            CollectTriggers();
            Dispatch();
        }
        finally
        {
            locked = false;
        }
        // Bodies and colliders the handlers added or removed join or leave now; what they reshaped or moved is
        // picked up by the next read of it, or by the next step.
        if (handlersRun > 0)
            EnsureStructure();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        for (var i = 0; i < bodies.Count; i++)
            bodies[i].Detached();
        for (var i = 0; i < colliders.Count; i++)
            colliders[i].Detached();
        for (var i = 0; i < joints.Count; i++)
            joints[i].Detached();
        jitter.Dispose();
        disposed = true;
        // Whatever had moved to another scene while this world was mid-step goes there now.
        for (var i = 0; i < bodies.Count; i++)
            Rehome(bodies[i]);
        for (var i = 0; i < colliders.Count; i++)
            Rehome(colliders[i]);
        for (var i = 0; i < joints.Count; i++)
            Rehome(joints[i]);
        bodies.Clear();
        colliders.Clear();
        joints.Clear();
    }

    internal void AddBody(PhysicsBody b)
    {
        // Still held by a world in mid-step: it comes over once that world's handlers have run.
        if (disposed || b.inWorld || (b.world != null && b.world != this))
            return;
        b.world = this;
        b.inWorld = true;
        if (!bodies.Contains(b))
            bodies.Add(b);
        structureDirty = true;
    }

    internal void RemoveBody(PhysicsBody b)
    {
        b.inWorld = false;
        structureDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (disposed || c.inWorld || (c.world != null && c.world != this))
            return;
        c.world = this;
        c.inWorld = true;
        if (c.id == 0)
            c.id = nextColliderId++;
        if (!colliders.Contains(c))
            colliders.Add(c);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        c.inWorld = false;
        structureDirty = true;
    }

    internal void AddJoint(ConfigurableJoint j)
    {
        if (disposed || j.inWorld || (j.world != null && j.world != this))
            return;
        j.world = this;
        j.inWorld = true;
        if (!joints.Contains(j))
            joints.Add(j);
        structureDirty = true;
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        j.inWorld = false;
        structureDirty = true;
    }
}
