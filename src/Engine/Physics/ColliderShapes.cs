using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A Jitter2 shape that knows the collider it was built for (Jitter2 shapes carry no tag).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A primitive placed off the body's origin or turned against the body's axes.</summary>
internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider's shape with its pose in the body frame (origin at the object's pivot), before the centre of mass is known.</summary>
internal readonly struct PlacedShape(Collider owner, RigidBodyShape plain, Vector3 position, Quaternion rotation)
{
    public readonly Collider owner = owner;
    public readonly RigidBodyShape plain = plain;
    public readonly Vector3 position = position;
    public readonly Quaternion rotation = rotation;

    /// <summary>The shape to hand to Jitter2 once the body's centre of mass is known (frame origin moved to it).</summary>
    public RigidBodyShape Finish(Vector3 centerOfMass)
    {
        var offset = position - centerOfMass;
        var unturned = MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-7f;
        // A shape shared from a cache knows no collider: it always goes into a wrapper that does.
        if (unturned && offset.LengthSquared() < 1e-14f && plain is IColliderShape)
            return plain;
        // An offset wrapper moves mass and inertia by formula; shifting a point cloud would measure the hull again.
        return new ColliderTransformedShape(owner, plain, offset, JMatrix.CreateFromQuaternion(rotation));
    }
}
