using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// What rigid bodies and articulated links share: a simulated body in the scene's physics world built from
/// the colliders on its object and on descendants without a body of their own. The body's pose is written
/// to the transform after every step; moving the transform from game code teleports the body.
/// </summary>
/// <remarks>
/// Forces behave as in a conventional engine: a continuous force F applied before a step of length dt
/// changes the velocity by F·dt/m in that very step. Mass is authored; the centre of mass and the
/// inertia follow from the colliders (unit density, scaled to the mass).
/// </remarks>
public abstract class PhysicsBody : Component
{
    /// <summary>Mass in kilograms.</summary>
    public float mass = 1f;

    /// <summary>Whether the world's gravity accelerates the body.</summary>
    public bool useGravity = true;

    /// <summary>Angular speed limit in rad/s, applied before and after each step.</summary>
    public float maxAngularVelocity;

    internal PhysicsScene? world;
    internal bool inWorld;
    internal RigidBody? jbody;
    internal PhysicsBody? parentBody;
    internal bool wroteBack;
    internal int buildVersion;
    internal bool hasTriggerShapes;
    internal readonly List<Collider> colliders = new();
    internal bool shapesDirty;
    internal int depth;
    internal float builtMass = float.NaN;
    internal MotionType builtMotion = (MotionType)(-1);

    /// <summary>Centre of mass in the body frame (unscaled, rotated with the body), measured from the transform's origin.</summary>
    internal Vector3 comOffset;

    /// <summary>The pose last written to (or read from) the transform; a difference means game code moved it.</summary>
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation;

    /// <summary>The Jitter2 pose last written to the transform; valid while <see cref="poseWritten"/>.</summary>
    internal Vector3 writtenCom;
    internal Quaternion writtenOrientation;
    internal bool poseWritten;

    internal Vector3 preStepVelocity;
    internal Vector3 preStepAngularVelocity;

    /// <summary>Bodies jointed to this one whose contacts with it are ignored.</summary>
    internal readonly List<PhysicsBody> ignoredPartners = new();

    private Vector3 force;
    private Vector3 torque;
    private Vector3 acceleration;
    private Vector3 angularAcceleration;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;
    private bool accumulated;
    private Decay linearDecay;
    private Decay angularDecay;

    protected PhysicsBody(float defaultMaxAngularVelocity) => maxAngularVelocity = defaultMaxAngularVelocity;

    /// <summary>Linear drag as a rate per second.</summary>
    internal abstract float LinearDragRate { get; }

    /// <summary>Angular drag as a rate per second.</summary>
    internal abstract float AngularDragRate { get; }

    /// <summary>The motion type the authored flags ask for.</summary>
    internal abstract MotionType WantedMotion { get; }

    /// <summary>The root of the joint chain this body belongs to (articulated links only).</summary>
    internal virtual ArticulationBody? ChainRoot => null;

    /// <summary>True while the body is in a physics world.</summary>
    public bool isSimulated => jbody != null && inWorld;

    /// <summary>Linear velocity of the centre of mass in world space.</summary>
    public Vector3 velocity
    {
        get => jbody != null ? (Vector3)jbody.Velocity : pendingVelocity;
        set
        {
            if (Rejected(value, nameof(velocity)))
                return;
            if (jbody == null)
                pendingVelocity = value;
            else if (jbody.MotionType != MotionType.Static)
            {
                jbody.Velocity = value;
                Wake();
            }
        }
    }

    /// <summary>Alias of <see cref="velocity"/>.</summary>
    public Vector3 linearVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>Angular velocity in world space, rad/s.</summary>
    public Vector3 angularVelocity
    {
        get => jbody != null ? (Vector3)jbody.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (Rejected(value, nameof(angularVelocity)))
                return;
            if (jbody == null)
                pendingAngularVelocity = value;
            else if (jbody.MotionType != MotionType.Static)
            {
                jbody.AngularVelocity = value;
                Wake();
            }
        }
    }

    /// <summary>Centre of mass in the transform's local space.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            EnsureBuilt();
            var s = transform.lossyScale;
            return new Vector3(SafeDiv(comOffset.X, s.X), SafeDiv(comOffset.Y, s.Y), SafeDiv(comOffset.Z, s.Z));
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            EnsureBuilt();
            if (jbody == null)
                return transform.position + Vector3.Transform(comOffset, transform.rotation);
            world!.SyncPoseFromTransform(this);
            return jbody.Position;
        }
    }

    /// <summary>World position of the transform's origin (the pivot); setting it teleports the body.</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            transform.position = value;
            world?.SyncPoseFromTransform(this);
        }
    }

    /// <summary>World rotation; setting it teleports the body.</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            transform.rotation = value;
            world?.SyncPoseFromTransform(this);
        }
    }

    /// <summary>Velocity of the body's material at a world point: v + ω × (p − centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Applies a force at the centre of mass.</summary>
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (Rejected(f, nameof(AddForce)))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                force += f;
                accumulated = true;
                Wake();
                break;
            case ForceMode.Acceleration:
                acceleration += f;
                accumulated = true;
                Wake();
                break;
            case ForceMode.Impulse:
                if (IsDynamic)
                    velocity += f / EffectiveMass;
                break;
            case ForceMode.VelocityChange:
                if (IsDynamic)
                    velocity += f;
                break;
        }
    }

    /// <summary>Applies a force at a world point: the force at the centre of mass plus its torque about it.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Rejected(f, nameof(AddForceAtPosition)) || Rejected(worldPoint, nameof(AddForceAtPosition)))
            return;
        var r = worldPoint - worldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                AddForce(f);
                AddTorque(Vector3.Cross(r, f));
                break;
            case ForceMode.Acceleration:
                AddForce(f * EffectiveMass);
                AddTorque(Vector3.Cross(r, f * EffectiveMass));
                break;
            case ForceMode.Impulse:
                AddForce(f, ForceMode.Impulse);
                AddTorque(Vector3.Cross(r, f), ForceMode.Impulse);
                break;
            case ForceMode.VelocityChange:
                AddForce(f, ForceMode.VelocityChange);
                AddTorque(Vector3.Cross(r, f * EffectiveMass), ForceMode.Impulse);
                break;
        }
    }

    /// <summary>Applies a torque: Force (N·m), Acceleration (rad/s², inertia ignored), Impulse, VelocityChange (rad/s).</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (Rejected(t, nameof(AddTorque)))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                torque += t;
                accumulated = true;
                Wake();
                break;
            case ForceMode.Acceleration:
                angularAcceleration += t;
                accumulated = true;
                Wake();
                break;
            case ForceMode.Impulse:
                if (IsDynamic)
                    angularVelocity += InverseInertiaWorld(t);
                break;
            case ForceMode.VelocityChange:
                if (IsDynamic)
                    angularVelocity += t;
                break;
        }
    }

    /// <summary>True when the body is asleep (not simulated until something wakes it).</summary>
    public bool IsSleeping() => jbody != null && !jbody.IsActive;

    public void WakeUp() => Wake();

    /// <summary>Rebuilds shapes, mass and centre of mass now if colliders changed.</summary>
    public void ResetCenterOfMass() => EnsureBuilt();

    /// <summary>The mass the simulation uses: the authored one, kept positive (a zero mass would divide by zero).</summary>
    internal float EffectiveMass => mass > MinimumMass ? mass : MinimumMass;

    internal const float MinimumMass = 1e-4f;

    private bool IsDynamic
    {
        get
        {
            EnsureBuilt();
            return jbody != null && jbody.MotionType == MotionType.Dynamic;
        }
    }

    private Vector3 InverseInertiaWorld(Vector3 t)
    {
        if (jbody == null)
            return Vector3.Zero;
        ref var data = ref jbody.Data;
        return JVector.Transform((JVector)t, data.InverseInertiaWorld);
    }

    private void Wake()
    {
        if (jbody != null && !jbody.IsActive && jbody.MotionType != MotionType.Static)
            jbody.SetActivationState(true);
    }

    internal void EnsureBuilt() => world?.EnsureBody(this);

    protected internal override void OnEnable() => gameObject.scene?.physicsScene.AddBody(this);

    protected internal override void OnDisable() => world?.RemoveBody(this);

    /// <summary>Called by the world once the body's Jitter2 side is gone.</summary>
    internal void Detached()
    {
        jbody = null;
        world = null;
        inWorld = false;
        parentBody = null;
        colliders.Clear();
        builtMass = float.NaN;
        ClearAccumulators();
    }

    /// <summary>Keeps the velocities for a later return to a world; call before the Jitter2 body is removed.</summary>
    internal void KeepVelocity()
    {
        if (jbody == null || jbody.MotionType == MotionType.Static)
            return;
        pendingVelocity = jbody.Velocity;
        pendingAngularVelocity = jbody.AngularVelocity;
    }

    /// <summary>Called by the world when the Jitter body exists: applies velocities set before.</summary>
    internal void ApplyPending()
    {
        if (jbody == null || jbody.MotionType == MotionType.Static)
            return;
        jbody.Velocity = pendingVelocity;
        jbody.AngularVelocity = pendingAngularVelocity;
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Turns accumulated forces and drag into velocity for the coming step. Gravity stays with Jitter2, which
    /// integrates it per substep: that keeps resting and hanging bodies still, and it shows in the velocity
    /// one step later than an added force does.
    /// </summary>
    internal void PreStep(float dt)
    {
        var b = jbody!;
        if (b.MotionType != MotionType.Dynamic || !b.IsActive)
        {
            ClearAccumulators();
            preStepVelocity = b.MotionType == MotionType.Static ? Vector3.Zero : b.Velocity;
            preStepAngularVelocity = b.MotionType == MotionType.Static ? Vector3.Zero : b.AngularVelocity;
            return;
        }
        Vector3 v = b.Velocity;
        Vector3 w = b.AngularVelocity;
        if (b.AffectedByGravity != useGravity)
            b.AffectedByGravity = useGravity;
        if (accumulated)
        {
            v += (acceleration + force / EffectiveMass) * dt;
            if (torque != Vector3.Zero)
                w += InverseInertiaWorld(torque) * dt;
            w += angularAcceleration * dt;
            ClearAccumulators();
        }
        v *= linearDecay.Factor(LinearDragRate, dt);
        w *= angularDecay.Factor(AngularDragRate, dt);
        w = ClampAngular(w);
        b.Velocity = v;
        b.AngularVelocity = w;
        preStepVelocity = v;
        preStepAngularVelocity = w;
    }

    internal void PostStep()
    {
        var b = jbody!;
        if (b.MotionType != MotionType.Dynamic)
            return;
        Vector3 w = b.AngularVelocity;
        var limit = maxAngularVelocity;
        if (w.LengthSquared() > limit * limit)
            b.AngularVelocity = ClampAngular(w);
    }

    private Vector3 ClampAngular(Vector3 w)
    {
        var limit = maxAngularVelocity;
        var sq = w.LengthSquared();
        if (sq <= limit * limit)
            return w;
        return limit <= 0f ? Vector3.Zero : w * (limit / MathF.Sqrt(sq));
    }

    private void ClearAccumulators()
    {
        accumulated = false;
        force = Vector3.Zero;
        torque = Vector3.Zero;
        acceleration = Vector3.Zero;
        angularAcceleration = Vector3.Zero;
    }

    internal bool IsJointPartner(PhysicsBody other)
    {
        for (var i = 0; i < ignoredPartners.Count; i++)
        {
            if (ignoredPartners[i] == other)
                return true;
        }
        return false;
    }

    /// <summary>A NaN or infinite input would poison the whole Jitter2 island: it is refused with a warning.</summary>
    private bool Rejected(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
            return false;
        Log.Warning($"{what} on {gameObject?.name}: non-finite value {v} ignored");
        return true;
    }

    /// <summary>The velocity factor exp(−rate·dt) of a drag rate, kept while rate and step stay the same.</summary>
    private struct Decay
    {
        private float rate;
        private float dt;
        private float factor;

        public float Factor(float r, float step)
        {
            if (!(r > 0f))
                return 1f;
            if (r != rate || step != dt)
            {
                rate = r;
                dt = step;
                factor = MathF.Exp(-r * step);
            }
            return factor;
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
