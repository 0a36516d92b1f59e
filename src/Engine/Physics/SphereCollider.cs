using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>A sphere; its radius scales with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre in local space.</summary>
    public Vector3 center;

    public float radius = 0.5f;

    private Vector3 builtCenter;
    private float builtRadius;

    private protected override bool GeometryFieldsChanged() => builtCenter != center || builtRadius != radius;

    private protected override void RememberGeometryFields()
    {
        builtCenter = center;
        builtRadius = radius;
    }

    internal override void CreateShapes(in Matrix4x4 toFrame, Quaternion rotation, Vector3 scale, bool forStaticBody, List<PlacedShape> into)
    {
        var r = MathF.Max(radius * MaxAbs(scale), 1e-4f);
        into.Add(Place(new ColliderSphereShape(this, r), Vector3.Transform(center, toFrame), Quaternion.Identity));
    }
}
