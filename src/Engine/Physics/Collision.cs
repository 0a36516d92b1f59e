using System.Numerics;

namespace Engine;

/// <summary>One point of a contact, seen from the receiving side.</summary>
public struct ContactPoint
{
    /// <summary>World point on the other collider's surface.</summary>
    public Vector3 point;

    /// <summary>Unit normal pointing from the other collider towards the receiver.</summary>
    public Vector3 normal;

    /// <summary>Signed gap between the surfaces (negative while they overlap).</summary>
    public float separation;

    /// <summary>Normal impulse the solver applied at this point in the last step.</summary>
    public float impulse;

    /// <summary>The receiver's collider.</summary>
    public Collider thisCollider;

    /// <summary>The collider touched.</summary>
    public Collider otherCollider;
}

/// <summary>
/// A contact between two colliders, as reported to one of its sides. The physics world refills one instance
/// for each report: read it inside the handler, do not keep it.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] points = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;

    /// <summary>The receiver's own collider.</summary>
    public Collider thisCollider { get; internal set; } = null!;

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    /// <summary>The other side's body (rigid body or articulated link), or none for scenery.</summary>
    public PhysicsBody? body => collider.attachedBody;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public ArticulationBody? articulationBody => collider.attachedArticulationBody;

    /// <summary>
    /// Velocity of the other side minus the receiver's, at the first contact point, before the step solved the
    /// contact: a body falling onto the floor sees it pointing up.
    /// </summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>Sum of the normal impulses over all contact points, along the receiver's normal.</summary>
    public Vector3 impulse { get; internal set; }

    public int contactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>Copies the contact points into <paramref name="into"/> (cleared first) and returns their number.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        for (var i = 0; i < contactCount; i++)
            into.Add(points[i]);
        return contactCount;
    }

    internal void Reset(Collider self, Collider other)
    {
        thisCollider = self;
        collider = other;
        contactCount = 0;
        relativeVelocity = Vector3.Zero;
        impulse = Vector3.Zero;
    }

    internal void AddContact(in ContactPoint p)
    {
        if (contactCount == points.Length)
            Array.Resize(ref points, points.Length * 2);
        points[contactCount++] = p;
    }
}
