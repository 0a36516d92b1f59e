using System.Numerics;

namespace Engine;

/// <summary>One hit of a ray, sphere or capsule cast.</summary>
public struct RaycastHit
{
    /// <summary>Distance along the cast from its origin; 0 for a shape that overlapped at the start.</summary>
    public float distance;

    /// <summary>World point of the hit; for a cast that overlapped at the start, the cast's origin.</summary>
    public Vector3 point;

    /// <summary>Outward surface normal of the hit collider; for an overlap at the start, the reverse cast direction.</summary>
    public Vector3 normal;

    public Collider collider;

    public readonly Transform transform => collider.transform;

    /// <summary>The rigid body the collider belongs to, or none.</summary>
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The articulated link the collider belongs to, or none.</summary>
    public readonly ArticulationBody? articulationBody => collider.attachedArticulationBody;
}
