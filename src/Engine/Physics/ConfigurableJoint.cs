using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

/// <summary>
/// A joint between the rigid body on this object and <see cref="connectedBody"/> (or the world when none).
/// Linear motion is either locked (a ball socket at the anchor) or free; each angular axis is locked,
/// limited or free. Jointed bodies do not collide with each other unless <see cref="enableCollision"/> is set.
/// Disabling or destroying the joint frees the body.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    /// <summary>The other body; none pins this body to the world.</summary>
    public PhysicsBody? connectedBody;

    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>Primary axis (twist, angular x) in local space.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>Secondary axis (swing, angular y) in local space.</summary>
    public Vector3 secondaryAxis = Vector3.UnitY;

    public ConfigurableJointMotion xMotion = ConfigurableJointMotion.Locked;
    public ConfigurableJointMotion yMotion = ConfigurableJointMotion.Locked;
    public ConfigurableJointMotion zMotion = ConfigurableJointMotion.Locked;
    public ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularYMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularZMotion = ConfigurableJointMotion.Free;

    /// <summary>Twist limits in degrees.</summary>
    public SoftJointLimit lowTwistLimit = new(-45f);
    public SoftJointLimit highTwistLimit = new(45f);

    /// <summary>Symmetric swing limits in degrees.</summary>
    public SoftJointLimit angularYLimit = new(45f);
    public SoftJointLimit angularZLimit = new(45f);

    public bool enableCollision;

    internal PhysicsScene? world;
    internal bool inWorld;
    internal PhysicsBody? body;
    private int builtBodyVersion = -1;
    private int builtConnectedVersion = -1;
    internal PhysicsBody? builtConnected;
    internal bool built;
    internal readonly List<Constraint> constraints = new();

    /// <summary>World position of the anchor.</summary>
    public Vector3 anchorWorldPosition => transform.TransformPoint(anchor);

    protected internal override void OnEnable() => gameObject.scene?.physicsScene.AddJoint(this);

    protected internal override void OnDisable() => world?.RemoveJoint(this);

    /// <summary>True when the bodies changed or were rebuilt since the constraints were made.</summary>
    internal bool Outdated()
    {
        if (!built || builtConnected != connectedBody)
            return true;
        var own = gameObject.GetComponent<PhysicsBody>();
        if (own != body || (own != null && own.buildVersion != builtBodyVersion))
            return true;
        return connectedBody != null && connectedBody.buildVersion != builtConnectedVersion;
    }

    internal void Detached()
    {
        world = null;
        inWorld = false;
        built = false;
        body = null;
        builtConnected = null;
        constraints.Clear();
    }

    internal void Build(PhysicsScene w)
    {
        Remove(w);
        body = gameObject.GetComponent<PhysicsBody>();
        // A body in another world (another scene) cannot be jointed to: the joint holds to the world meanwhile.
        var connected = connectedBody != null && connectedBody.jbody != null && connectedBody.world == w ? connectedBody : null;
        builtConnected = connectedBody;
        built = true;
        builtBodyVersion = body?.buildVersion ?? -1;
        builtConnectedVersion = connectedBody?.buildVersion ?? -1;
        if (body?.jbody == null)
            return;
        var b1 = connected?.jbody ?? w.jitter.NullBody;
        var x = Vector3.Normalize(transform.TransformDirection(axis));
        var y = transform.TransformDirection(secondaryAxis);
        y = Vector3.Normalize(y - x * Vector3.Dot(x, y));
        var linearLocked = xMotion == ConfigurableJointMotion.Locked || yMotion == ConfigurableJointMotion.Locked ||
                           zMotion == ConfigurableJointMotion.Locked;
        if (linearLocked && (xMotion != ConfigurableJointMotion.Locked || yMotion != ConfigurableJointMotion.Locked ||
                             zMotion != ConfigurableJointMotion.Locked))
            Log.Warning($"ConfigurableJoint on {gameObject.name}: partly locked linear motion is treated as locked");
        JointFactory.Spherical(w.jitter, b1, body.jbody, linearLocked ? anchorWorldPosition : null, x, y,
            new JointFactory.Dof(Lock(angularXMotion), lowTwistLimit.limit, highTwistLimit.limit),
            new JointFactory.Dof(Lock(angularYMotion), -angularYLimit.limit, angularYLimit.limit),
            new JointFactory.Dof(Lock(angularZMotion), -angularZLimit.limit, angularZLimit.limit),
            constraints);
        if (connected != null && !enableCollision)
        {
            body.ignoredPartners.Add(connected);
            connected.ignoredPartners.Add(body);
        }
    }

    internal void Remove(PhysicsScene w)
    {
        JointFactory.Remove(w.jitter, constraints);
        if (body != null && builtConnected != null)
        {
            body.ignoredPartners.Remove(builtConnected);
            builtConnected.ignoredPartners.Remove(body);
        }
        body = null;
        builtConnected = null;
        built = false;
    }

    private static ArticulationDofLock Lock(ConfigurableJointMotion m) => (ArticulationDofLock)(int)m;
}
