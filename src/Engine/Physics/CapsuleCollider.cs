/*
 * Builds one round capsule in the body's frame from a centre, radius, height and axis. The base
 * class compares these fields with the copies taken at the last build to detect edits.
 */
using System.Numerics;

namespace Engine;

/// <summary>A capsule along a local axis: <see cref="height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Centre in local space.</summary>
    public Vector3 center;

    public float radius = 0.5f;

    public float height = 2f;

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int direction = 1;

    private Vector3 builtCenter;
    private float builtRadius;
    private float builtHeight;
    private int builtDirection;

    /// <summary>
    /// A new field that shapes the capsule must be compared here and copied in
    /// RememberGeometryFields, or editing it goes unnoticed.
    /// </summary>
    private protected override bool GeometryFieldsChanged() =>
        builtCenter != center || builtRadius != radius || builtHeight != height || builtDirection != direction;

    private protected override void RememberGeometryFields()
    {
        builtCenter = center;
        builtRadius = radius;
        builtHeight = height;
        builtDirection = direction;
    }

    internal override void CreateShapes(in Matrix4x4 toFrame, Quaternion rotation, Vector3 scale, bool forStaticBody, List<PlacedShape> into)
    {
        var a = Vector3.Abs(scale);
        float along, across;
        Quaternion yToAxis;
        switch (direction)
        {
            case 0:
                along = a.X;
                across = MathF.Max(a.Y, a.Z);
                yToAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                along = a.Z;
                across = MathF.Max(a.X, a.Y);
                yToAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            // Any other direction value also means y, the axis Jitter2 capsules lie along.
            default:
                along = a.Y;
                across = MathF.Max(a.X, a.Z);
                yToAxis = Quaternion.Identity;
                break;
        }
        var r = MathF.Max(radius * across, 1e-4f);
        // Jitter2's length excludes the caps: height 2, radius 0.5, scale (1, 3, 2) give r = 1,
        // length = 6 - 2 = 4. At zero it is a sphere.
        var length = MathF.Max(height * along - 2f * r, 0f);
        // The axis turn applies first, then the collider's rotation.
        into.Add(Place(new ColliderCapsuleShape(this, r, length), Vector3.Transform(center, toFrame), rotation * yToAxis));
    }
}
