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

    /// <summary>
    /// A scenery sphere that only changed its radius or scale (an explosion growing every tick) keeps its shape and
    /// takes the new radius in place, instead of a new shape on a new static body each time.
    /// </summary>
    internal override bool TryResizeScenery()
    {
        if (shapes.Count != 1 || builtCenter != center || (center != Vector3.Zero && builtScale != transform.lossyScale))
            return false;
        var sphere = shapes[0] as SphereShape ?? (shapes[0] as TransformedShape)?.OriginalShape as SphereShape;
        if (sphere == null)
            return false;
        sphere.Radius = MathF.Max(radius * MaxAbs(transform.lossyScale), 1e-4f);
        return true;
    }

    internal override void CreateShapes(in Matrix4x4 toFrame, Quaternion rotation, Vector3 scale, bool forStaticBody, List<PlacedShape> into)
    {
        var r = MathF.Max(radius * MaxAbs(scale), 1e-4f);
        into.Add(Place(new ColliderSphereShape(this, r), Vector3.Transform(center, toFrame), Quaternion.Identity));
    }
}
