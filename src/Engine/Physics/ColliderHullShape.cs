using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The convex hull of a point set whose mass properties are given rather than measured: a closed mesh's are exact
/// and cost one pass over its triangles (<see cref="ClosedMeshMass"/>), where Jitter2's point cloud samples them
/// on construction. Collision is Jitter2's own, through the same vectorised support map its point cloud uses.
/// </summary>
internal sealed class ColliderHullShape : RigidBodyShape, IColliderShape
{
    private readonly VertexSupportMap support;
    private readonly JVector boxMin, boxMax;
    private readonly JSymmetricMatrix inertia;
    private readonly JVector centerOfMass;
    private readonly float mass;

    /// <param name="points">The hull's points (interior ones allowed), in the shape's frame.</param>
    /// <param name="inertia">Inertia at unit density about the frame's origin.</param>
    public ColliderHullShape(Collider owner, ReadOnlySpan<JVector> points, in JSymmetricMatrix inertia, JVector centerOfMass, float mass)
    {
        Owner = owner;
        support = new VertexSupportMap(points);
        boxMin = boxMax = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            boxMin = JVector.Min(boxMin, points[i]);
            boxMax = JVector.Max(boxMax, points[i]);
        }
        this.inertia = inertia;
        this.centerOfMass = centerOfMass;
        this.mass = mass;
    }

    public Collider Owner { get; }

    public override void SupportMap(in JVector direction, out JVector result) => support.SupportMap(direction, out result);

    public override void GetCenter(out JVector point) => support.GetCenter(out point);

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = this.inertia;
        com = centerOfMass;
        mass = this.mass;
    }

    /// <summary>The local box of the points, turned and moved: looser than the hull's own box, and no pass over the points.</summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var half = 0.5f * (boxMax - boxMin);
        var center = 0.5f * (boxMax + boxMin);
        var turn = JMatrix.CreateFromQuaternion(orientation);
        JMatrix.Absolute(turn, out var abs);
        var reach = JVector.Transform(half, abs);
        var middle = position + JVector.Transform(center, turn);
        box = new JBoundingBox(middle - reach, middle + reach);
    }
}
