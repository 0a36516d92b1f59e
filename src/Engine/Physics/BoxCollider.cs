using System.Numerics;

namespace Engine;

/// <summary>A box; its size scales with the lossy scale per axis.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in local space.</summary>
    public Vector3 center;

    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 size = Vector3.One;

    private Vector3 builtCenter;
    private Vector3 builtSize;

    private protected override bool GeometryFieldsChanged() => builtCenter != center || builtSize != size;

    private protected override void RememberGeometryFields()
    {
        builtCenter = center;
        builtSize = size;
    }

    internal override void CreateShapes(in Matrix4x4 toFrame, Quaternion rotation, Vector3 scale, bool forStaticBody, List<PlacedShape> into)
    {
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));
        into.Add(Place(new ColliderBoxShape(this, s), Vector3.Transform(center, toFrame), rotation));
    }
}
