using System.Numerics;
using Engine;

namespace Vornak;

public partial class PhysicCameraController : ICollisionEnter, ICollisionStay, ITriggerEnter, ITriggerStay
{
    public void OnCollisionEnter(Collision collision) => OnContact(collision);

    public void OnCollisionStay(Collision collision) => OnContact(collision);

    public void OnTriggerEnter(Collider other) => OnProximity(other);

    public void OnTriggerStay(Collider other) => OnProximity(other);

    /// <summary>Accumulates the touched surface's normal (unit, or zero when the normals cancel).</summary>
    private void OnContact(Collision collision)
    {
        if (collision.contactCount > 0)
            contactNormal += collision.GetContact(0).normal;
        var length = contactNormal.Length();
        contactNormal = length > 1e-5f ? contactNormal / length : Vector3.Zero;
        Colliding = true;
        NearCollision = true;
    }

    private void OnProximity(Collider other)
    {
        NearCollision = true;
        UpdateProximityNormal(other);
    }

    /// <summary>Pushes away from a nearby collider, harder the closer it is (1 / distance).</summary>
    private void UpdateProximityNormal(Collider other)
    {
        if (rigidbody == null)
            return;
        var p = rigidbody.position;
        // A triangle mesh has no closest-point query: push upwards.
        var away = other is MeshCollider { convex: false } ? Vector3.UnitY : p - other.ClosestPoint(p);
        var d2 = away.LengthSquared();
        if (d2 > 0)
            proximityNormal += away * (proximityAvoidance * Time.fixedDeltaTime / d2);
    }
}
