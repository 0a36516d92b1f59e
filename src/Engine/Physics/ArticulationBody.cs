using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

/// <summary>
/// A link of a joint chain: a body jointed to the nearest articulated link among its transform's ancestors
/// (its parent link). A link without a parent link is the chain's root; an immovable root is pinned in place.
/// Links of one chain do not collide with each other unless the root's <see cref="selfCollision"/> is set.
/// </summary>
public sealed class ArticulationBody : PhysicsBody
{
    /// <summary>Kind of joint to the parent link (ignored on the root).</summary>
    public ArticulationJointType jointType = ArticulationJointType.FixedJoint;

    /// <summary>Joint anchor in this link's local space.</summary>
    public Vector3 anchorPosition;

    /// <summary>Joint frame in this link's local space: x is the twist (hinge) axis, y and z the swing axes.</summary>
    public Quaternion anchorRotation = Quaternion.Identity;

    public ArticulationDofLock twistLock = ArticulationDofLock.LockedMotion;
    public ArticulationDofLock swingYLock = ArticulationDofLock.LockedMotion;
    public ArticulationDofLock swingZLock = ArticulationDofLock.LockedMotion;

    /// <summary>Twist limits in degrees (about the frame's x axis).</summary>
    public ArticulationDrive xDrive;

    /// <summary>Swing limits about y in degrees (the larger magnitude is used as a symmetric limit).</summary>
    public ArticulationDrive yDrive;

    /// <summary>Swing limits about z in degrees (the larger magnitude is used as a symmetric limit).</summary>
    public ArticulationDrive zDrive;

    /// <summary>On the root: the chain does not move (pinned to the world).</summary>
    public bool immovable;

    /// <summary>Linear damping, a rate per second.</summary>
    public float linearDamping = 0.05f;

    /// <summary>Angular damping, a rate per second.</summary>
    public float angularDamping = 0.05f;

    /// <summary>On the root: links of this chain collide with each other.</summary>
    public bool selfCollision;

    internal ArticulationBody? parentLink;
    internal ArticulationBody? chainRoot;
    internal RigidBody? jointedTo;
    internal readonly List<Constraint> constraints = new();
    private ArticulationBody? builtParent;
    private int builtVersion = -1;
    private int builtParentVersion = -1;

    public ArticulationBody() : base(50f) { }

    /// <summary>True when no ancestor carries an articulated link.</summary>
    public bool isRoot => (isSimulated ? parentLink : FindParentLink()) == null;

    /// <summary>World position of the joint anchor.</summary>
    public Vector3 anchorWorldPosition => transform.TransformPoint(anchorPosition);

    internal override float LinearDragRate => linearDamping;

    internal override float AngularDragRate => angularDamping;

    internal override MotionType WantedMotion =>
        immovable && parentLink == null ? MotionType.Static : MotionType.Dynamic;

    internal override ArticulationBody? ChainRoot => chainRoot;

    /// <summary>The nearest live link among the ancestors.</summary>
    internal ArticulationBody? FindParentLink()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var link = t.gameObject.GetComponent<ArticulationBody>();
            if (link != null)
                return link;
        }
        return null;
    }

    /// <summary>The topmost link reached through parent links.</summary>
    internal ArticulationBody FindRootLink()
    {
        var l = this;
        while (l.parentLink != null)
            l = l.parentLink;
        return l;
    }

    /// <summary>True when the parent link changed or either side was rebuilt since the joint was made.</summary>
    internal bool JointOutdated() =>
        builtParent != parentLink || builtVersion != buildVersion || (parentLink != null && builtParentVersion != parentLink.buildVersion);

    /// <summary>Replaces the joint to the parent link with one built from the current poses and settings.</summary>
    internal void RebuildJoint(PhysicsScene w)
    {
        RemoveJoint(w);
        var parent = parentLink;
        builtParent = parent;
        builtVersion = buildVersion;
        builtParentVersion = parent?.buildVersion ?? -1;
        if (parent?.jbody == null || jbody == null)
            return;
        var frame = transform.rotation * anchorRotation;
        var x = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, frame));
        var y = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, frame));
        var anchor = anchorWorldPosition;
        var b1 = parent.jbody;
        switch (jointType)
        {
            case ArticulationJointType.FixedJoint:
                JointFactory.Fixed(w.jitter, b1, jbody, anchor, constraints);
                break;
            case ArticulationJointType.RevoluteJoint:
                JointFactory.Revolute(w.jitter, b1, jbody, anchor, x, Dof(twistLock, xDrive), constraints);
                break;
            default:
                JointFactory.Spherical(w.jitter, b1, jbody, anchor, x, y,
                    Dof(twistLock, xDrive), Dof(swingYLock, yDrive), Dof(swingZLock, zDrive), constraints);
                break;
        }
        jointedTo = b1;
    }

    internal void RemoveJoint(PhysicsScene w)
    {
        JointFactory.Remove(w.jitter, constraints);
        jointedTo = null;
    }

    private static JointFactory.Dof Dof(ArticulationDofLock mode, ArticulationDrive d) => new(mode, d.lowerLimit, d.upperLimit);
}
